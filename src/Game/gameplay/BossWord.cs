using System.Numerics;
using Engine.Core;
using Engine.Physics;
using TavikFramework;
using UIMain = Assets.Scripts.UI.UIMain;

namespace Assets.Scripts;

/// <summary>
/// The boss's speech bubbles: sayings in turn (or at random) from the first touch-down, a shout at
/// the first crash, silence once it goes down.
/// </summary>
public class BossWord : Behaviour
{
    public List<string> Works = new();
    public string ExclamationMark = "";
    public float IntervalTime = 1f;
    public float ContinuedTime = 2f;
    public float UpDir = 0.3f;
    public bool IsRandom;
    public List<Rigidbody> DropOuts = new();
    public List<Collider> DropOutsColls = new();

    private Transform? _anchor;
    private Vector3 _anchorScale = Vector3.One;
    private float _showTime;
    private float _intervalTime;
    private string? _text;
    private bool _isShow;
    private bool _isExclamation;
    private bool _silenced;
    private int _index;

    /// <summary>The saying on show, or null between sayings.</summary>
    internal string? CurrentText => _isShow ? _text : null;
    internal bool HasShouted => _isExclamation;
    internal Transform? Anchor => _anchor;

    protected override void Awake()
    {
        _anchor = Obstacle.LiveChild(Transform, "Boss_Word");
        if (_anchor == null) return;
        _anchorScale = _anchor.LocalScale;
        // The bubble's anchor follows the boss's x only, so it must not turn and sway with it.
        _anchor.SetParent(null, true);
    }

    protected override void Start()
    {
        var ui = UIMain.Instance;
        if (!ui.IsAlive()) return;
        ui!.IsShowBossWords = false;
        if (!PlayerController.Instance.IsMoveBegan) ui.HideBossWords();
    }

    protected override void OnDestroy()
    {
        if (_anchor.IsAlive()) Destroy(_anchor!.GameObject);
    }

    /// <summary>Per frame, from the boss's switcher: talk, and keep the bubble over the boss.</summary>
    public void ThisUpdate()
    {
        if (!PlayerController.Instance.IsMoveBegan) return;
        if (!_isExclamation) ShowWork();
        if (!_anchor.IsAlive()) return;
        var p = _anchor!.Position;
        _anchor.Position = new Vector3(Transform.Position.X, p.Y, p.Z);
        var ui = UIMain.Instance;
        if (ui.IsAlive()) ui!.ShowBossWordsPos(_anchor.Position, UpDir);
    }

    /// <summary>The next saying when its time has come.</summary>
    public void ShowWork()
    {
        if (_silenced || PlayerController.Instance._isMouseUp) return;
        float dt = Time.DeltaTime;
        if (_showTime > 0f)
        {
            _showTime -= dt;
            return;
        }
        if (_intervalTime > 0f)
        {
            if (_isShow) Hide();
            _intervalTime -= dt;
            return;
        }
        if (Works.Count == 0) return;
        string key;
        if (IsRandom) key = Works[Engine.Core.Random.Range(0, Works.Count)];
        else
        {
            if (_index >= Works.Count) _index = 0;
            key = Works[_index++];
        }
        _text = DataModel.Instance.GetLanguage(key);
        var ui = UIMain.Instance;
        var at = AnchorPosition();
        if (ui.IsAlive()) ui!.ShowBossWords(at, _text, UpDir);
        if (_anchor.IsAlive()) _anchor!.LocalScale = _anchorScale;
        _isShow = true;
        _showTime = ContinuedTime;
        _intervalTime = IntervalTime;
    }

    /// <summary>The boss went down: no bubble from now on.</summary>
    public void DestoryWork()
    {
        _silenced = true;
        _isShow = false;
        var ui = UIMain.Instance;
        if (!ui.IsAlive()) return;
        ui!.HideBossWords();
        ui.IsShowBossWords = true;
    }

    /// <summary>The first crash: the boss shouts, turns and stops walking.</summary>
    public void ShowExclamation()
    {
        var ui = UIMain.Instance;
        if (_isShow) Hide();
        var text = DataModel.Instance.GetLanguage(ExclamationMark);
        if (ui.IsAlive()) ui!.ShowBossWords(AnchorPosition() + new Vector3(0f, UpDir, 0f), text, UpDir);
        _isExclamation = true;
        Obstacle.SetState(GameObject, 14);
        var sw = GetComponent<SwitchAnimator>();
        if (sw.IsAlive()) sw!.Dead = true;
        AudioManager.Instance.PlaySE("Sounds/Grunt_what_male_3A");
        LDebug.Log("播放Boss声音");
    }

    private Vector3 AnchorPosition() => _anchor.IsAlive() ? _anchor!.Position : Transform.Position;

    private void Hide()
    {
        _isShow = false;
        var ui = UIMain.Instance;
        if (ui.IsAlive()) ui!.HideBossWords();
    }
}
