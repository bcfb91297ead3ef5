/*
 * Supplies what the template tests share: a temporary content root that replaces
 * Application.ContentRoot while it lives, and small component, value and asset types for JSON
 * files to name. Test files refer to these types and their fields by name, and some tests rely on
 * their default values, so a rename or a new default changes what the tests check. The two asset
 * types must have Register called before files with their extensions can be loaded through
 * Resources.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>A throwaway content root (…/content) with the given files; restores the real one on dispose.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// ContentRoot is global state. If two instances are alive at once they must be disposed in
    /// reverse order, or a root that has already been deleted is put back.
    /// </summary>
    private readonly string _previous;
    /// <summary>
    /// The parent of the content folder. It gives WriteOutside a place that is outside the root yet
    /// still removed on dispose.
    /// </summary>
    private readonly string _top;
    public readonly string Root;

    public TempContent(params (string Path, string Text)[] files)
    {
        // The random part keeps test runs from meeting in one folder.
        _top = Path.Combine(Path.GetTempPath(), "tl-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        // Write builds its paths from Root, so Root has to be assigned before this loop.
        foreach (var (p, t) in files) Write(p, t);
        _previous = Application.ContentRoot;
        // The switch comes last, so an exception while the files are written leaves the
        // application's root as it was.
        Application.ContentRoot = Root;
    }

    /// <summary>Writes a file relative to the content root ("Resources/Props/Desk.json").</summary>
    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a file next to (outside) the content root.</summary>
    public void WriteOutside(string relative, string text) => File.WriteAllText(Path.Combine(_top, relative), text);

    public void Dispose()
    {
        Application.ContentRoot = _previous;
        // A file still in use raises IOException, and leftover temporary files should not fail a
        // test whose checks have passed.
        try { Directory.Delete(_top, true); } catch (IOException) { }
    }
}

/// <summary>
/// The order matters: a file may give the number, so 2 means Furious, and the error for an unknown
/// name lists the members in this order.
/// </summary>
public enum TplMood { Calm, Angry, Furious }

[Serializable]
public struct TplRange
{
    public float Min;
    public float Max;
}

[Serializable]
public class TplSettings
{
    public string Title = "untitled";
    /// <summary>
    /// Not zero, so that a test can tell a kept default from a cleared field when the JSON leaves
    /// Count out.
    /// </summary>
    public int Count = 1;
    public TplRange Range;
    public List<Transform> Points = new();
}

/// <summary>Counts its callbacks and holds references of every kind.</summary>
public class TplProbe : Behaviour
{
    /// <summary>
    /// Shared by all instances and never reset here, so a test sets it to 0 before it counts.
    /// </summary>
    public static int Awakes;
    public string Label = "";
    public GameObject? Self;
    public Transform? Target;
    public TplLight? Light;
    public GameObject? Forward;
    public GameObject? Top;
    public Transform? Up;
    public GameObject? Sibling;
    public GameObject? Prefab;
    public TplAsset? Mat;
    public List<TplAsset> Mats = new();
    /// <summary>
    /// NonSerialized keeps the field out of files: naming AwakeCount in JSON gives a "no saved
    /// field" error.
    /// </summary>
    [NonSerialized] public int AwakeCount;
    [NonSerialized] public string? LabelAtAwake;
    [NonSerialized] public Transform? TargetAtAwake;
    /// <summary>
    /// Keeps the values seen at this moment, so a test can tell whether references were already in
    /// place when Awake ran.
    /// </summary>
    protected internal override void Awake() { AwakeCount++; Awakes++; LabelAtAwake = Label; TargetAtAwake = Target; }
}

public class TplLight : Behaviour
{
    public float Intensity = 1;
    /// <summary>
    /// Private, but SerializeField makes it settable from a file. Lamp writes 7, which the default
    /// 3 can't be mistaken for.
    /// </summary>
    [SerializeField] private int secret = 3;
    public int Secret => secret;
}

public class TplBossWord : Behaviour
{
    public string[] Works = Array.Empty<string>();
    public List<Transform> StopPos = new();
    public static int Destroyed;
    protected internal override void OnDestroy() => Destroyed++;
}

public class TplValues : Component
{
    public int Count;
    /// <summary>
    /// Tested with 9007199254740993, which is 2^53 + 1 and would lose its last digit if it passed
    /// through a double.
    /// </summary>
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string? Text;
    public TplMood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Four;
    /// <summary>
    /// Files give three angles in degrees for this field, not four components.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Color Hex;
    public int[] Numbers = Array.Empty<int>();
    public List<float> Weights = new();
    public TplRange Range;
    public TplSettings Settings = new();
    public int? Maybe;
}

/// <summary>A tiny asset type with its own extension (".tpa": the file's text).</summary>
public sealed class TplAsset : Asset
{
    /// <summary>
    /// Static, so names from earlier tests stay in the list until a test clears it.
    /// </summary>
    public static readonly List<string> Unloaded = new();
    public string Text = "";
    public TplAsset? Next;
    protected override void OnUnload() => Unloaded.Add(Name);

    public static void Register() =>
        Resources.RegisterType(".tpa", typeof(TplAsset), src => new TplAsset { Text = src.ReadAllText().Trim() });
}

/// <summary>An asset made of parts (".tps": one part per line), like an atlas and its sprites.</summary>
public sealed class TplSheet : Asset, IAssetContainer
{
    private readonly List<EngineObject> _parts = new();
    public IReadOnlyList<EngineObject> SubAssets => _parts;

    public static void Register() =>
        Resources.RegisterType(".tps", typeof(TplSheet), src =>
        {
            var sheet = new TplSheet();
            // Trimming removes the carriage return of Windows line ends and drops blank lines:
            // "a\r\n\r\n b" gives the parts "a" and "b".
            foreach (var line in src.ReadAllText().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                sheet._parts.Add(new TplAsset { Name = line, Text = line });
            return sheet;
        });
}
