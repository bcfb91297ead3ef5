using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Storage;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>
/// Everything the player keeps between runs, one key of the key-value store per value, written at
/// once on every set; plus the values that live only for the current run and the operations that
/// several screens share (upgrade formulas, owned items, the day record, the weapon showcase).
/// </summary>
public partial class DataModel : Singleton<DataModel>
{
    // ---- keys ----
    private const string KEY_TOTAL_GOLD = "TotalGold";
    private const string KEY_KEY_NUM = "KeyNum";
    private const string KEY_SPEED_LEVEL = "PlayerSpeedLevel";
    private const string KEY_POWER_LEVEL = "PlayerPowerLevel";
    private const string KEY_SPEED_ADV_INFO = "PlayerSpeedLevelAdvInfo";
    private const string KEY_POWER_ADV_INFO = "PlayerPowerLevelAdvInfo";
    private const string KEY_CURRENT_LEVEL = "CurrentLevel";
    private const string KEY_TRUE_CURRENT_LEVEL = "TrueCurrentLevel";
    private const string KEY_TRUE_REWARD_LEVEL = "TrueRewardLevel";
    private const string KEY_CUR_WEAPON = "CurWeapon";
    private const string KEY_CUR_SKIN = "CurSkin";
    private const string KEY_CUR_TARGET = "CurTarget";
    private const string KEY_WEAPONS_GOT = "WeaponsGot";
    private const string KEY_HIGH_WEAPONS_GOT = "HighWeaponsGot";
    private const string KEY_SKINS_GOT = "SkinsGot";
    private const string KEY_HIGH_SKINS_GOT = "HighSkinsGot";
    private const string KEY_NEW_UNLOCK_WEAPON = "NewUnlockWeapon";
    private const string KEY_NEW_UNLOCK_SKIN = "NewUnlockSkin";
    private const string KEY_LASK_LUCKY_ID = "LaskLuckyId";
    private const string KEY_BUFFER_GOLDEN = "WeaponBufferGolden";
    private const string KEY_BUFFER_COM1 = "WeaponBufferCom1";
    private const string KEY_BUFFER_COM2 = "WeaponBufferCom2";
    private const string KEY_OVER_NEW_PLAYER_STAGE = "OverNewPlayerStage";
    private const string KEY_DAY3 = "Day3";
    private const string KEY_DAY6 = "Day6";
    private const string KEY_DAY9 = "Day9";
    private const string KEY_RECORD_DAY = "dd";
    private const string KEY_RECORD_MONTH = "mm";
    private const string KEY_RECORD_YEAR = "yy";
    private const string KEY_VIBRATE = "Vibrate";

    // The weapon and skin every player owns from the first start.
    internal const int FIRST_WEAPON = 0;
    internal const int FIRST_SKIN = 14;
    private const string NEVER_SET = "-1";
    private const char LIST_SEPARATOR = '_';

    // The throw route's base values (its code defaults): base flight speed and power, and what a
    // full charge adds at upgrade level 1.
    private const float ROUTE_SPEED = 15f;
    private const float ROUTE_POWER = 10f;
    private const float ROUTE_CHARGE_ADD_SPEED = 1f;
    private const float ROUTE_CHARGE_ADD_POWER = 1f;

    private const float UPGRADE_STEP = 0.5f;
    private const float UPGRADE_BASE_COST = 100f;
    private const float UPGRADE_COST_STEP = 50f;

    private const string SHOWCASE_NAME = "Market_ShowModel";
    private const string SILHOUETTES_NAME = "Black_advancedWeapon";
    private const string HIPS_BONE = "mixamorig:Hips";
    private static readonly Vector3 ShowcaseWeaponPosition = new(0f, 55.5f, 0f);
    private static readonly Vector3 ShowcaseSkinPosition = new(0f, 54.5f, 0f);
    private const float SHOWCASE_SKIN_SCALE = 0.1f;
    private const string SHOWCASE_LAYER = "Showcase";
    private const string SHOWCASE_CAMERA_NAME = "Showcase_Camera";
    // From the model towards the camera: in front (the −Z side) and a little above.
    private static readonly Vector3 ShowcaseViewDirection = new(0f, 0.35f, -1f);
    private const float SHOWCASE_FRAME_MARGIN = 1.1f;
    // Advanced weapon id → index of its silhouette under "Black_advancedWeapon".
    private static readonly Dictionary<int, int> SilhouetteIndex = new() { [1] = 0, [4] = 1, [6] = 2, [9] = 3, [10] = 4 };
    private const int SILHOUETTE_COUNT = 5;

    /// <summary>Outcome status of the current level.</summary>
    public enum _stauts
    {
        first = 0,
        second = 1,
    }

    // ---- cached fields (they start at their sentinels so the first read comes from the store) ----
    private int _totalGold = -1;
    private int _playerSpeedLevel = -1;
    private int _playerPowerLevel = -1;
    private string _playerSpeedLevelAdvInfo = NEVER_SET;
    private string _playerPowerLevelAdvInfo = NEVER_SET;
    private int _currentLevel = -1;
    private int _trueCurrentLevel = -1;
    private int _trueRewardLevel = -1;
    private string? _weaponsGot;
    private string? _highWeaponsGot;
    private string? _skinsGot;
    private string? _highSkinsGot;
    private bool _ownedListsLoaded;

    // ---- values of this run only ----

    /// <summary>Speed bonus of the current charge.</summary>
    public float ChargeSpeed;
    /// <summary>Extra power of the current throw; nothing sets it back during a run.</summary>
    public float ChargePower;
    /// <summary>Victories left since the last interstitial attempt.</summary>
    public int SuccTimes;
    /// <summary>Whether the current level's outcome window has opened.</summary>
    public _stauts losepop = _stauts.first;
    /// <summary>The level table row being played.</summary>
    public Level? CurrentLevelInfo { get; set; }

    /// <summary>Working copies of the owned items; the keys are only rewritten from these.</summary>
    public List<int> unlockedWeaponsList = new();
    public List<int> unlockedHighweaponsList = new();
    public List<int> unlockedSkinList = new();
    public List<int> unlockedHighSkinList = new();

    /// <summary>One listener: the gold display. Raised on every set of <see cref="TotalGold"/>.</summary>
    public Action? UpdateGoldNumEventHandler;
    /// <summary>One listener: the upgrade buttons. Raised on every set of either upgrade level.</summary>
    public Action? UpdateUpLevelEventHandler;
    /// <summary>Raised after a reward item has been granted.</summary>
    public event Action? DelUpdateItemsNum;

    // ---- stored values ----

    public int TotalGold
    {
        get => CachedInt(ref _totalGold, KEY_TOTAL_GOLD, 0);
        set
        {
            SetInt(ref _totalGold, KEY_TOTAL_GOLD, value);
            UpdateGoldNumEventHandler?.Invoke();
        }
    }

    public int KeyNum
    {
        get => PlayerPrefs.GetInt(KEY_KEY_NUM, 0);
        set => PlayerPrefs.SetInt(KEY_KEY_NUM, value);
    }

    public int PlayerSpeedLevel
    {
        get => CachedInt(ref _playerSpeedLevel, KEY_SPEED_LEVEL, 1);
        set
        {
            SetInt(ref _playerSpeedLevel, KEY_SPEED_LEVEL, value);
            UpdateUpLevelEventHandler?.Invoke();
        }
    }

    public int PlayerPowerLevel
    {
        get => CachedInt(ref _playerPowerLevel, KEY_POWER_LEVEL, 1);
        set
        {
            SetInt(ref _playerPowerLevel, KEY_POWER_LEVEL, value);
            UpdateUpLevelEventHandler?.Invoke();
        }
    }

    /// <summary>"-1", or "L,U": the level number when written and the speed level at which the ad upgrade is offered.</summary>
    public string PlayerSpeedLevelAdvInfo
    {
        get => CachedNeverSet(ref _playerSpeedLevelAdvInfo, KEY_SPEED_ADV_INFO);
        set => _playerSpeedLevelAdvInfo = StoreString(KEY_SPEED_ADV_INFO, value);
    }

    /// <summary>Same as <see cref="PlayerSpeedLevelAdvInfo"/> for the power upgrade.</summary>
    public string PlayerPowerLevelAdvInfo
    {
        get => CachedNeverSet(ref _playerPowerLevelAdvInfo, KEY_POWER_ADV_INFO);
        set => _playerPowerLevelAdvInfo = StoreString(KEY_POWER_ADV_INFO, value);
    }

    /// <summary>The level number the player is on, from 1; bonus levels do not count.</summary>
    public int CurrentLevel
    {
        get => CachedInt(ref _currentLevel, KEY_CURRENT_LEVEL, 1);
        set => SetInt(ref _currentLevel, KEY_CURRENT_LEVEL, value);
    }

    /// <summary>ID of the level row chosen for the current level; 0 or less = none yet.</summary>
    public int TrueCurrentLevel
    {
        get => CachedInt(ref _trueCurrentLevel, KEY_TRUE_CURRENT_LEVEL, -1);
        set => SetInt(ref _trueCurrentLevel, KEY_TRUE_CURRENT_LEVEL, value);
    }

    /// <summary>Index of the bonus level being played among its chapter's rows; -1 = not in one.</summary>
    public int TrueRewardLevel
    {
        get => CachedInt(ref _trueRewardLevel, KEY_TRUE_REWARD_LEVEL, -1);
        set => SetInt(ref _trueRewardLevel, KEY_TRUE_REWARD_LEVEL, value);
    }

    public int CurWeapon
    {
        get => PlayerPrefs.GetInt(KEY_CUR_WEAPON, FIRST_WEAPON);
        set => PlayerPrefs.SetInt(KEY_CUR_WEAPON, value);
    }

    public int CurSkin
    {
        get => PlayerPrefs.GetInt(KEY_CUR_SKIN, FIRST_SKIN);
        set => PlayerPrefs.SetInt(KEY_CUR_SKIN, value);
    }

    public int CurTarget
    {
        get => PlayerPrefs.GetInt(KEY_CUR_TARGET, 0);
        set => PlayerPrefs.SetInt(KEY_CUR_TARGET, value);
    }

    /// <summary>Owned ordinary weapons, ids joined by "_"; "-1" until the first start repairs it.</summary>
    public string WeaponsGot
    {
        get => CachedNonEmpty(ref _weaponsGot, KEY_WEAPONS_GOT, NEVER_SET);
        set => _weaponsGot = StoreString(KEY_WEAPONS_GOT, value);
    }

    public string HighWeaponsGot
    {
        get => CachedNonEmpty(ref _highWeaponsGot, KEY_HIGH_WEAPONS_GOT, "");
        set => _highWeaponsGot = StoreString(KEY_HIGH_WEAPONS_GOT, value);
    }

    public string SkinsGot
    {
        get => CachedNonEmpty(ref _skinsGot, KEY_SKINS_GOT, NEVER_SET);
        set => _skinsGot = StoreString(KEY_SKINS_GOT, value);
    }

    public string HighSkinsGot
    {
        get => CachedNonEmpty(ref _highSkinsGot, KEY_HIGH_SKINS_GOT, "");
        set => _highSkinsGot = StoreString(KEY_HIGH_SKINS_GOT, value);
    }

    /// <summary>Advanced weapons won and not yet selected, ids joined by ","; "" = none.</summary>
    public string NewUnlockWeapon
    {
        get => PlayerPrefs.GetString(KEY_NEW_UNLOCK_WEAPON, "");
        set => PlayerPrefs.SetString(KEY_NEW_UNLOCK_WEAPON, value);
    }

    public string NewUnlockSkin
    {
        get => PlayerPrefs.GetString(KEY_NEW_UNLOCK_SKIN, "");
        set => PlayerPrefs.SetString(KEY_NEW_UNLOCK_SKIN, value);
    }

    /// <summary>ID of the last lucky-box grand prize; -1 = none yet.</summary>
    public int LaskLuckyId
    {
        get => PlayerPrefs.GetInt(KEY_LASK_LUCKY_ID, -1);
        set => PlayerPrefs.SetInt(KEY_LASK_LUCKY_ID, value);
    }

    public int WeaponBufferGolden
    {
        get => PlayerPrefs.GetInt(KEY_BUFFER_GOLDEN, -1);
        set => PlayerPrefs.SetInt(KEY_BUFFER_GOLDEN, value);
    }

    public int WeaponBufferCom1
    {
        get => PlayerPrefs.GetInt(KEY_BUFFER_COM1, -1);
        set => PlayerPrefs.SetInt(KEY_BUFFER_COM1, value);
    }

    public int WeaponBufferCom2
    {
        get => PlayerPrefs.GetInt(KEY_BUFFER_COM2, -1);
        set => PlayerPrefs.SetInt(KEY_BUFFER_COM2, value);
    }

    /// <summary>Finished tutorial stages joined by "-", in the order finished; "-1" = none.</summary>
    public string OverNewPlayerStage
    {
        get => PlayerPrefs.GetString(KEY_OVER_NEW_PLAYER_STAGE, NEVER_SET);
        set => PlayerPrefs.SetString(KEY_OVER_NEW_PLAYER_STAGE, value);
    }

    /// <summary>Weapon offered as the third day's sign-in prize; -1 = none.</summary>
    public int Day3
    {
        get => PlayerPrefs.GetInt(KEY_DAY3, -1);
        set => PlayerPrefs.SetInt(KEY_DAY3, value);
    }

    public int Day6
    {
        get => PlayerPrefs.GetInt(KEY_DAY6, -1);
        set => PlayerPrefs.SetInt(KEY_DAY6, value);
    }

    public int Day9
    {
        get => PlayerPrefs.GetInt(KEY_DAY9, -1);
        set => PlayerPrefs.SetInt(KEY_DAY9, value);
    }

    /// <summary>Day of month of the last recorded date.</summary>
    public int RecordDay
    {
        get => PlayerPrefs.GetInt(KEY_RECORD_DAY, 1);
        set => PlayerPrefs.SetInt(KEY_RECORD_DAY, value);
    }

    public int RecordMonth
    {
        get => PlayerPrefs.GetInt(KEY_RECORD_MONTH, 1);
        set => PlayerPrefs.SetInt(KEY_RECORD_MONTH, value);
    }

    public int RecordYear
    {
        get => PlayerPrefs.GetInt(KEY_RECORD_YEAR, 1970);
        set => PlayerPrefs.SetInt(KEY_RECORD_YEAR, value);
    }

    public bool GetUseVibrate() => PlayerPrefs.GetInt(KEY_VIBRATE, 1) == 1;

    public void SetUseVibrate(bool use) => PlayerPrefs.SetInt(KEY_VIBRATE, use ? 1 : 0);

    // ---- derived values ----

    public float PlayerSpeed => (PlacedRoute()?.Speed ?? ROUTE_SPEED) + ChargeSpeed;
    public float PlayerPower => (PlacedRoute()?.Power ?? ROUTE_POWER) + ChargePower;

    // The route's tuning values when a route is placed in a loaded scene; its code defaults otherwise.
    private static Bezier? PlacedRoute() => Bezier.Placed;
    public float Impact => PlayerSpeed + PlayerPower;

    // ---- start-up ----

    /// <summary>The start-up entry point: stored defaults, the table loads, the owned lists.</summary>
    public void LoadConfigs()
    {
        LoadCSVs();
        LoadWeaponMatUnlock();
        // The sign-in calendar advances on a day change before the new date is recorded.
        SignDataModel.Instance.LoadConfig();
        GameManager.Instance.DelZeroTime += ZeroReset;
    }

    /// <summary>Repairs the values a first start leaves unset.</summary>
    public void InitValue()
    {
        if (CurWeapon == -1) CurWeapon = FIRST_WEAPON;
        if (CurSkin == -1) CurSkin = FIRST_SKIN;
        if (WeaponsGot == NEVER_SET) WeaponsGot = FIRST_WEAPON.ToString(CultureInfo.InvariantCulture);
        if (SkinsGot == NEVER_SET) SkinsGot = FIRST_SKIN.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rebuilds the four owned lists from their stored strings.</summary>
    public void LoadWeaponMatUnlock()
    {
        unlockedWeaponsList = ParseOwned(KEY_WEAPONS_GOT, WeaponsGot);
        unlockedHighweaponsList = ParseOwned(KEY_HIGH_WEAPONS_GOT, HighWeaponsGot);
        unlockedSkinList = ParseOwned(KEY_SKINS_GOT, SkinsGot);
        unlockedHighSkinList = ParseOwned(KEY_HIGH_SKINS_GOT, HighSkinsGot);
        _ownedListsLoaded = true;
    }

    // ---- owned items ----

    public void SetWeaponMatUnlock(int id) => Grant(OwnedKind.Weapon, id);
    public void SetHighweaponsUnlock(int id) => Grant(OwnedKind.HighWeapon, id);
    public void SetSkinMatUnlock(int id) => Grant(OwnedKind.Skin, id);
    public void SetHighSkinsUnlock(int id) => Grant(OwnedKind.HighSkin, id);

    private enum OwnedKind { Weapon, HighWeapon, Skin, HighSkin }

    private void Grant(OwnedKind kind, int id)
    {
        // A grant before start-up read the lists must not rewrite a key from an empty list.
        if (!_ownedListsLoaded)
        {
            InitValue();
            LoadWeaponMatUnlock();
        }
        var list = kind switch
        {
            OwnedKind.Weapon => unlockedWeaponsList,
            OwnedKind.HighWeapon => unlockedHighweaponsList,
            OwnedKind.Skin => unlockedSkinList,
            _ => unlockedHighSkinList,
        };
        if (!list.Contains(id))
        {
            list.Add(id);
            bool weapon = kind is OwnedKind.Weapon or OwnedKind.HighWeapon;
            int total = weapon
                ? unlockedWeaponsList.Count + unlockedHighweaponsList.Count
                : unlockedSkinList.Count + unlockedHighSkinList.Count;
            StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture,
                weapon ? "unlock_weapon_num_{0}" : "unlock_skin_num_{0}", total));
        }
        var text = string.Join(LIST_SEPARATOR, list.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        switch (kind)
        {
            case OwnedKind.Weapon: WeaponsGot = text; break;
            case OwnedKind.HighWeapon: HighWeaponsGot = text; break;
            case OwnedKind.Skin: SkinsGot = text; break;
            default: HighSkinsGot = text; break;
        }
    }

    /// <summary>
    /// The ids of an owned-item string. A damaged piece is dropped with a warning and the rest kept;
    /// the stored text stays as it is until the next grant rewrites it from the list.
    /// </summary>
    private static List<int> ParseOwned(string key, string text)
    {
        var ids = new List<int>();
        if (text.Length == 0) return ids;
        List<string>? bad = null;
        foreach (var piece in text.Split(LIST_SEPARATOR))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
            else (bad ??= new()).Add(piece);
        }
        if (bad != null)
            LDebug.LogWarning($"\"{key}\" = \"{text}\": 无法解析的部分 {string.Join(", ", bad.Select(b => $"\"{b}\""))} 已忽略, 保留 {ids.Count} 项", LogColor.yellow);
        return ids;
    }

    /// <summary>Grants one sign-in reward: type 1 an ordinary weapon, type 0 gold, anything else nothing.</summary>
    public void ResolvePureItem(ChapterReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        switch (reward.rewardType)
        {
            case 1: SetWeaponMatUnlock(reward.rewardNum); break;
            case 0: TotalGold += reward.rewardNum; break;
        }
        UpdateItemsNum();
    }

    public void UpdateItemsNum() => DelUpdateItemsNum?.Invoke();

    // ---- buffers, days, level status ----

    /// <summary>Forgets the chosen buffers when a chapter's buffer choice opens.</summary>
    public void ClearBuffer()
    {
        WeaponBufferGolden = -1;
        WeaponBufferCom1 = -1;
        WeaponBufferCom2 = -1;
        var weapon = PlayerController.Instance.Weapon;
        if (weapon == null) return;
        foreach (var child in weapon.Transform.Children.ToArray())
            if (BufferKinds.IsEffectName(child.Name))
                PlayerController.Instance.ReDestroy(child.GameObject);
    }

    /// <summary>Records the day, month and year of a new local date.</summary>
    public void ZeroReset(DateTime localTime)
    {
        RecordDay = localTime.Day;
        RecordMonth = localTime.Month;
        RecordYear = localTime.Year;
    }

    /// <summary>Forgets the third and sixth days' prize weapons (the ninth day's stays).</summary>
    public void ResetDay()
    {
        Day3 = -1;
        Day6 = -1;
    }

    public void reset() => losepop = _stauts.first;

    // ---- upgrades ----

    /// <summary>Gold cost of the next upgrade from <paramref name="level"/> (speed and power alike).</summary>
    public int UpLevelExpend(int level)
    {
        if (level < 2) return (int)UPGRADE_BASE_COST;
        return (int)(UPGRADE_BASE_COST + UPGRADE_COST_STEP * (level - 1));
    }

    /// <summary>The speed bonus of a full charge at the current speed level.</summary>
    public float GetSpeedByPlayerLevel()
    {
        float value = PlacedRoute()?.ChargeAddSpeed ?? ROUTE_CHARGE_ADD_SPEED;
        return GetSpeedValue(ref value, PlayerSpeedLevel);
    }

    /// <summary>The power bonus of a full charge at the current power level.</summary>
    public float GetPowerByPlayerLevel()
    {
        float value = PlacedRoute()?.ChargeAddPower ?? ROUTE_CHARGE_ADD_POWER;
        return GetPowerValue(ref value, PlayerPowerLevel);
    }

    public float GetSpeedValue(ref float value, int level) => AddUpgradeSteps(ref value, level);

    public float GetPowerValue(ref float value, int level) => AddUpgradeSteps(ref value, level);

    // Half a point per level above the first; 0.5 × n is exact in single precision, so one
    // multiplication equals adding the halves one by one.
    private static float AddUpgradeSteps(ref float value, int level)
    {
        if (level >= 2) value += UPGRADE_STEP * (level - 1);
        return value;
    }

    // ---- showcase ----

    /// <summary>
    /// Shows the model of an advanced weapon or skin in the showcase, alone and turning: the item's
    /// clone is made on its first showing and reused after, and the showcase camera frames it.
    /// </summary>
    public void GetWeaponID(int clickWeaponID)
    {
        var showcase = GameObject.Find(SHOWCASE_NAME);
        if (!showcase.IsAlive()) return;
        var row = WeaponsConfigs?.FirstOrDefault(w => (w.WeaponType == 1 || w.WeaponType == 3) && w.ID == clickWeaponID);
        if (row == null)
        {
            LDebug.LogWarning($"武器表中没有高级武器或皮肤 {clickWeaponID}", LogColor.yellow);
            return;
        }
        var models = showcase!.Transform;
        string cloneName = ShowcaseCloneName(row.ID);
        GameObject? model = null;
        for (int i = 0; i < models.ChildCount; i++)
        {
            var child = models.GetChild(i).GameObject;
            if (model == null && child.Name == cloneName) model = child;
            else child.SetActive(false);
        }
        HideSilhouettes();
        if (model == null)
        {
            var template = Resources.Load<GameObject>(row.Prefab);
            if (template == null)
            {
                LDebug.LogWarning($"找不到武器模型 \"{row.Prefab}\" (ID {clickWeaponID})", LogColor.yellow);
                return;
            }
            model = EngineObject.Instantiate(template, models);
            model.Name = cloneName;
            PrepareShowcaseModel(model, row.WeaponType == 3);
        }
        model.SetActive(true);
        FrameShowcase(model);
    }

    private static string ShowcaseCloneName(int id) => $"ShowModel_{id.ToString(CultureInfo.InvariantCulture)}";

    // Once per clone: placed, on the showcase layer (only the showcase camera sees it), held still
    // by physics and turning slowly.
    private static void PrepareShowcaseModel(GameObject model, bool skin)
    {
        var t = model.Transform;
        if (!skin)
        {
            t.LocalPosition = ShowcaseWeaponPosition;
            t.Rotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        else
        {
            // A character skin: it must not be taken for a scene character, and stands facing the camera.
            model.Tag = GameObject.Untagged;
            t.LocalPosition = ShowcaseSkinPosition;
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            t.LocalScale = new Vector3(SHOWCASE_SKIN_SCALE);
            if (t.ChildCount > 0)
            {
                // The ragdoll bones must not act in the showcase; our figures hang their meshes on
                // those bones, so the bones stay shown and only their colliders go off.
                var hips = t.GetChild(0).Find(HIPS_BONE);
                if (hips != null)
                    foreach (var c in hips.GameObject.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true)) c.Enabled = false;
            }
        }
        int layer = LayerMask.NameToLayer(SHOWCASE_LAYER);
        if (layer >= 0) SetLayerRecursively(t, layer);
        foreach (var body in model.GetComponentsInChildren<Engine.Physics.Rigidbody>(includeInactive: true)) body.IsKinematic = true;
        foreach (var trail in model.GetComponentsInChildren<Engine.Effects.TrailRenderer>(includeInactive: true)) trail.Enabled = false;
        if (model.GetComponent<Assets.Scripts.Rotate>() == null) model.AddComponent<Assets.Scripts.Rotate>();
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    private static void HideSilhouettes()
    {
        var silhouettes = GameObject.Find(SILHOUETTES_NAME);
        if (!silhouettes.IsAlive()) return;
        var black = silhouettes!.Transform;
        int count = Math.Min(SILHOUETTE_COUNT, black.ChildCount);
        for (int i = 0; i < count; i++) black.GetChild(i).GameObject.SetActive(false);
    }

    // Aims the showcase camera at the model from its front, far enough that the model fits the
    // view whichever way it has turned (its drawn parts' reach around the vertical it turns about).
    private static void FrameShowcase(GameObject model)
    {
        var camObj = GameObject.Find(SHOWCASE_CAMERA_NAME);
        var cam = camObj.IsAlive() ? camObj!.GetComponent<Engine.Rendering.Camera>() : null;
        if (cam == null) return;
        var pivot = model.Transform.Position;
        float low = float.MaxValue, high = float.MinValue, reach = 0f;
        foreach (var r in model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
        {
            var b = r.Bounds;
            low = MathF.Min(low, b.Min.Y);
            high = MathF.Max(high, b.Max.Y);
            var flat = new Vector2(b.Center.X - pivot.X, b.Center.Z - pivot.Z);
            reach = MathF.Max(reach, flat.Length() + new Vector2(b.Extents.X, b.Extents.Z).Length());
        }
        if (low > high) { low = high = pivot.Y; reach = 0.25f; }
        var centre = new Vector3(pivot.X, (low + high) * 0.5f, pivot.Z);
        // The turning model stays inside a cylinder of this reach and height; frame its bounding sphere.
        float half = (high - low) * 0.5f;
        float radius = MathF.Max(MathF.Sqrt(reach * reach + half * half), 0.05f);
        float halfFov = cam.FieldOfView * 0.5f * MathF.PI / 180f;
        float distance = radius / MathF.Sin(halfFov) * SHOWCASE_FRAME_MARGIN;
        var from = centre + Vector3.Normalize(ShowcaseViewDirection) * distance;
        cam.Transform.Position = from;
        cam.Transform.LookAt(centre);
        cam.NearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
        cam.FarClipPlane = distance + radius * 2f;
    }

    /// <summary>
    /// Hides every showcase model and silhouette: a window that showed one hides it as it closes,
    /// so no model turns (and no skin's bodies stay in the physics world) through the levels after.
    /// </summary>
    public static void HideShowcase()
    {
        foreach (var name in new[] { SHOWCASE_NAME, SILHOUETTES_NAME })
        {
            var go = GameObject.Find(name);
            if (!go.IsAlive()) continue;
            var t = go!.Transform;
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
        }
    }

    /// <summary>Shows the dark silhouette of one advanced weapon in the showcase.</summary>
    public void ShowBlackAdvanWeapon(int clickWeaponID)
    {
        var showcase = GameObject.Find(SHOWCASE_NAME);
        var silhouettes = GameObject.Find(SILHOUETTES_NAME);
        if (!showcase.IsAlive() || !silhouettes.IsAlive()) return;
        var models = showcase!.Transform;
        int hide = Math.Min(WeaponsConfigs?.Count ?? 0, models.ChildCount);
        for (int i = 0; i < hide; i++) models.GetChild(i).GameObject.SetActive(false);
        if (!SilhouetteIndex.TryGetValue(clickWeaponID, out int shown)) return;
        var black = silhouettes!.Transform;
        int count = Math.Min(SILHOUETTE_COUNT, black.ChildCount);
        for (int i = 0; i < count; i++) black.GetChild(i).GameObject.SetActive(i == shown);
    }

    /// <summary>Drops the values read from the store, so the next reads see what it holds now (after a replay's overlay ends).</summary>
    public void ForgetStoredValues()
    {
        _totalGold = _playerSpeedLevel = _playerPowerLevel = _currentLevel = _trueCurrentLevel = _trueRewardLevel = -1;
        _playerSpeedLevelAdvInfo = _playerPowerLevelAdvInfo = NEVER_SET;
        _weaponsGot = _highWeaponsGot = _skinsGot = _highSkinsGot = null;
    }

    // ---- cache rules ----

    // Sentinel -1: a negative field means "not read yet", so a negative stored value is re-read every time.
    private static int CachedInt(ref int field, string key, int defaultValue)
    {
        if (field < 0) field = PlayerPrefs.GetInt(key, defaultValue);
        return field;
    }

    private static string CachedNeverSet(ref string field, string key)
    {
        if (field == NEVER_SET) field = PlayerPrefs.GetString(key, NEVER_SET);
        return field;
    }

    private static string CachedNonEmpty(ref string? field, string key, string defaultValue)
    {
        if (string.IsNullOrEmpty(field)) field = PlayerPrefs.GetString(key, defaultValue);
        return field;
    }

    private static void SetInt(ref int field, string key, int value)
    {
        field = value;
        PlayerPrefs.SetInt(key, value);
    }

    private static string StoreString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        PlayerPrefs.SetString(key, value);
        return value;
    }
}
