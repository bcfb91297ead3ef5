/*
 * Supplies the window manager tests with a UI root and window templates built in code.
 * UIRootFixture creates the nodes, mask, fade image and camera that the manager looks up, and
 * keeps the templates in a dictionary whose Load method becomes the manager's loader. Showing a
 * name clones its template, and the clone's ProbeWindow writes each life-cycle call to the static
 * Calls list, which tests read with Take. Create the fixture first, then call its Install.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests;

/// <summary>A window that records its life cycle; its type comes from its saved fields, so templates choose it.</summary>
public sealed class ProbeWindow : BaseUI
{
    /// <summary>
    /// Shared by all probe windows, so the order of calls between different windows can be checked.
    /// Test classes clear it in their constructors.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// These fields are public so that cloning carries them from the template to the shown window.
    /// </summary>
    public string label = "";
    public UINodeTypeEnum node = UINodeTypeEnum.PopUp;
    public UIShowModeEnum mode = UIShowModeEnum.Parallel;
    public UITransparentEnum mask = UITransparentEnum.NoPenetratingMiddle;
    public bool backClosable;

    public override bool IsBackClosable => backClosable;

    public Canvas? WindowCanvas => _rootCanvas;
    public bool CanvasOn => _rootCanvas != null && _rootCanvas.Enabled;

    private void Note(string what) => Calls.Add(label + ":" + what);

    /// <summary>
    /// Copies the saved choices into the window's type. This has to happen on waking, before the
    /// manager uses the type to pick the node, show mode and mask.
    /// </summary>
    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = node;
        CurrentUIType.uiShowMode = mode;
        CurrentUIType.uiTransparent = mask;
        Note("OnAwake");
    }

    public override void OnShow() => Note("OnShow");
    public override void OnStart() => Note("OnStart");
    public override void OnClose() => Note("OnClose");
    public override void Dispose() => Note("Dispose");
    /// <summary>
    /// The flag is False when the window is opened and True when it comes back from under another
    /// one; in OnDisabled, True likewise means frozen rather than closed.
    /// </summary>
    public override void OnEnabled(bool replay) => Note($"OnEnabled({replay})");
    public override void OnDisabled(bool freeze) => Note($"OnDisabled({freeze})");
}

/// <summary>A UI root like the first scene's, and window templates made in code.</summary>
public sealed class UIRootFixture
{
    public const string Main = "Win/Main", Market = "Win/Market", Lose = "Win/Lose", Sign = "Win/Sign",
        Tip = "Win/Tip", Unique = "Win/Unique", Loading = "Win/Loading", Guide = "Win/Guide", Bare = "Win/Bare";

    public readonly GameObject Root;
    public readonly Transform PopUp;
    public readonly Image? Fade;
    public readonly Image Mask;
    public readonly Camera? UICamera;

    private readonly GameObject _shelf;
    private readonly Dictionary<string, GameObject> _templates = new();

    /// <summary>
    /// Builds the objects Install searches for, so the switches must be chosen here. Without
    /// fadeImage the node is left out altogether and Fade is null; without uiCamera, UICamera is
    /// null.
    /// </summary>
    public UIRootFixture(bool fadeImage = true, bool uiCamera = true, float cameraDepth = 1f)
    {
        Root = new GameObject("Canvas_Root") { Tag = "Canvas_Root" };
        Root.AddComponent<RectTransform>();
        Root.AddComponent<Canvas>();
        Node("Canvas_RootNormal");
        Node("Canvas_RootFixed");
        PopUp = Node("Canvas_RootPopUp");
        var global = Node("Canvas_RootGlobal");

        var maskGo = new GameObject("Panel_Mask", PopUp);
        Mask = maskGo.AddComponent<Image>();
        // The mask starts off and lets touches through, so a test that finds it on knows the
        // manager did it.
        Mask.Enabled = false;
        Mask.RaycastTarget = false;
        if (fadeImage)
        {
            Fade = new GameObject("Image_fadeBG", global).AddComponent<Image>();
            Fade.Color = new Color(0, 0, 0, 0);
            Fade.RaycastTarget = false;
        }
        if (uiCamera)
        {
            var cam = new GameObject("UICamera", Root.Transform) { Tag = "UICamera" };
            UICamera = cam.AddComponent<Camera>();
            UICamera.Depth = cameraDepth;
        }

        // Templates live under an inactive object: active themselves, never awake until cloned.
        _shelf = new GameObject("Templates");
        _shelf.SetActive(false);
        Add(Main, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingTotal);
        Add(Market, UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle, backClosable: true);
        Add(Lose, UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle);
        Add(Sign, UINodeTypeEnum.PopUp, UIShowModeEnum.Stack, UITransparentEnum.NoPenetratingMiddle, backClosable: true);
        Add(Tip, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingMiddle);
        Add(Unique, UINodeTypeEnum.PopUp, UIShowModeEnum.Unique, UITransparentEnum.NoPenetratingLow);
        Add(Loading, UINodeTypeEnum.Fixed, UIShowModeEnum.Parallel, UITransparentEnum.NoPenetratingLow);
        Add(Guide, UINodeTypeEnum.PopUp, UIShowModeEnum.Parallel, UITransparentEnum.Penetrating);
        // Bare gets no window component and is registered by hand, because Add would attach a
        // ProbeWindow. It serves the test of a prefab without one.
        var bare = new GameObject("Bare", _shelf.Transform);
        bare.AddComponent<RectTransform>();
        bare.AddComponent<Canvas>();
        _templates[Bare] = bare;
    }

    /// <summary>
    /// Makes a template and registers it under its full name; using a name again replaces the
    /// dictionary entry. Tests may add more templates after Install, since Load looks in the
    /// dictionary at call time.
    /// </summary>
    public GameObject Add(string name, UINodeTypeEnum node, UIShowModeEnum mode, UITransparentEnum mask, bool backClosable = false)
    {
        // Keeps what follows the first slash: "Win/Main" has it at index 3, so the name is "Main".
        // Without a slash IndexOf gives -1 and the whole name is kept.
        var go = new GameObject(name[(name.IndexOf('/') + 1)..], _shelf.Transform);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<Image>();
        var w = go.AddComponent<ProbeWindow>();
        w.label = go.Name;
        w.node = node;
        w.mode = mode;
        w.mask = mask;
        w.backClosable = backClosable;
        _templates[name] = go;
        return go;
    }

    /// <summary>
    /// Null for an unknown name is passed on to the manager, which turns it into its load error.
    /// </summary>
    public GameObject? Load(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>Installs the manager on this root with these templates.</summary>
    public UIManager Install()
    {
        var m = UIManager.Instance;
        m.Install();
        m.LoadResourceFunc = Load;
        return m;
    }

    private Transform Node(string name)
    {
        var go = new GameObject(name, Root.Transform);
        go.AddComponent<RectTransform>().StretchToParent();
        return go.Transform;
    }

    /// <summary>
    /// Gives null for a window that is not loaded, as the exclamation mark only silences the
    /// compiler; a loaded window of another type fails the cast.
    /// </summary>
    public static ProbeWindow Window(string name) => (ProbeWindow)UIManager.Instance.GetUIByName(name)!;

    /// <summary>The calls recorded since the last take, then forgets them.</summary>
    public static List<string> Take()
    {
        // Copies before clearing, since Calls is one shared list and the caller would otherwise be
        // handed an emptied one.
        var list = ProbeWindow.Calls.ToList();
        ProbeWindow.Calls.Clear();
        return list;
    }
}
