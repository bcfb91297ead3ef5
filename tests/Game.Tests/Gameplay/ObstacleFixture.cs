using System.Numerics;
using Assets.Scripts;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;

namespace Game.Tests.Gameplay;

/// <summary>
/// A level built in code for what the weapon meets: a controller, a weapon in flight (tagged and on
/// the "Weapon" layer, with a body, a box, a sound source) and makers for obstacles, panes and a boss
/// with a ragdoll, speech and a switcher.
/// </summary>
public abstract class ObstacleFixture : GameTestBase
{
    protected readonly PlayerController Pc;
    protected readonly GameObject WeaponObj;
    protected readonly Weapon W;
    protected readonly AudioSource WeaponAudio;
    protected readonly AnimatorController States = new();

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-obst-" + Guid.NewGuid().ToString("N"));

    protected ObstacleFixture()
    {
        ContentSetup.Install();
        PlayerPrefs.Open(_dir);
        // the buffer table says which buffers take the golden slot
        DataModel.Instance.LoadWeaponBufferCSVCallBack(ContentTables.Text("WeaponBuffer.csv"));
        States.AddParameter("PlayerState", AnimatorParameterType.Int);
        Pc = new GameObject("Controller").AddComponent<PlayerController>();
        Pc.ImpactGlassDir = Vector3.UnitZ;

        WeaponObj = MakeWeapon("Stapler");
        W = WeaponObj.GetComponent<Weapon>()!;
        WeaponAudio = WeaponObj.GetComponent<AudioSource>()!;
        Pc._weapon = W;
    }

    /// <summary>A weapon in flight at speed 15, as each throw gets a new one.</summary>
    protected static GameObject MakeWeapon(string name)
    {
        var go = new GameObject(name) { Tag = "Weapon", Layer = LayerMask.NameToLayer("Weapon") };
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        go.AddComponent<AudioSource>();
        var w = go.AddComponent<Weapon>();
        w.RigidBody = body;
        w.Speed = 15f;
        go.SetActive(true);
        return go;
    }

    protected Rigidbody WeaponBody => WeaponObj.GetComponent<Rigidbody>()!;

    /// <summary>An obstacle with a body and a box, set up by <paramref name="setup"/> before it wakes.</summary>
    protected static Obstacle MakeObstacle(string name, Vector3 position, string tag = "Untagged", Action<Obstacle>? setup = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        go.Transform.Position = position;
        go.SetActive(false);
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        var ob = go.AddComponent<Obstacle>();
        ob.InteractiveType = InteractiveType.Obstacle;
        setup?.Invoke(ob);
        go.SetActive(true);
        return ob;
    }

    /// <summary>A pane in the glass list: a thin drawn box with a shatter, under a parent holding "FX_Celebrate".</summary>
    protected Obstacle MakePane(float z, Action<Obstacle>? setup = null)
    {
        var root = new GameObject("GlassPane" + z);
        root.Transform.Position = new Vector3(0, 1, z);
        var fx = new GameObject("FX_Celebrate", root.Transform);
        fx.AddComponent<ParticleSystem>();
        var glass = new GameObject("Glass", root.Transform) { Tag = "Success" };
        glass.SetActive(false);
        glass.AddComponent<MeshFilter>().mesh = Mesh.CreateBox(new Vector3(2f, 2f, 0.05f));
        glass.AddComponent<MeshRenderer>();
        glass.AddComponent<Rigidbody>().isKinematic = true;
        glass.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 0.05f);
        glass.AddComponent<MeshShatter>();
        glass.AddComponent<BreakableWindow>();
        var ob = glass.AddComponent<Obstacle>();
        ob.IsFinalTarget = true;
        setup?.Invoke(ob);
        glass.SetActive(true);
        return ob;
    }

    /// <summary>Crumble pieces for <paramref name="ob"/>, waiting inactive under it.</summary>
    protected static List<Rigidbody> GivePieces(Obstacle ob, int n)
    {
        var list = new List<Rigidbody>();
        for (int i = 0; i < n; i++)
        {
            var piece = new GameObject("Piece" + i, ob.Transform);
            piece.SetActive(false);
            piece.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            list.Add(piece.AddComponent<Rigidbody>());
        }
        ob.CrushFragments = list;
        return list;
    }

    protected sealed class BossParts
    {
        public required GameObject Go;
        public required Obstacle Ob;
        public required Animator Anim;
        public required Transform Hips;
        public required Rigidbody Bone;
        public required Rigidbody Hat;
        public required BossWord Word;
        public required SwitchAnimator Switch;
    }

    /// <summary>The boss: box body, animator, speech, switcher, sound, a ragdoll bone under "Root/mixamorig:Hips" and a hat it sheds.</summary>
    protected BossParts MakeBoss(Vector3 position)
    {
        var go = new GameObject("Boss") { Tag = "Boss" };
        go.Transform.Position = position;
        go.SetActive(false);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = States;
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeRotation;
        go.AddComponent<AudioSource>();
        var root = new GameObject("Root", go.Transform);
        var hips = new GameObject("mixamorig:Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var bone = hips.AddComponent<Rigidbody>();
        var boneBox = hips.AddComponent<BoxCollider>();
        var hat = new GameObject("Hat", hips.Transform);
        hat.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var hatBody = hat.AddComponent<Rigidbody>();
        hatBody.isKinematic = true;
        hatBody.useGravity = false;
        hatBody.constraints = RigidbodyConstraints.FreezeAll;
        new GameObject("Boss_Word", go.Transform).Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var word = go.AddComponent<BossWord>();
        word.DropOuts.Add(hatBody);
        var sw = go.AddComponent<SwitchAnimator>();
        var ob = go.AddComponent<Obstacle>();
        ob.InteractiveType = InteractiveType.Obstacle;
        ob.BuWaWaRigidbodys.Add(bone);
        ob.BuWaWaColliders.Add(boneBox);
        go.SetActive(true);
        return new BossParts { Go = go, Ob = ob, Anim = anim, Hips = hips.Transform, Bone = bone, Hat = hatBody, Word = word, Switch = sw };
    }

    /// <summary>The weapon touches <paramref name="ob"/> head-on, coming along +z.</summary>
    protected void Hit(Obstacle ob) => Hit(ob, WeaponObj);

    protected static void Hit(Obstacle ob, GameObject weapon) => ob.Contact(weapon, ob.Transform.Position - new Vector3(0, 0, 0.1f), Vector3.UnitZ);

    protected static int State(GameObject go) => go.GetComponent<Animator>()!.GetInteger("PlayerState");

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
