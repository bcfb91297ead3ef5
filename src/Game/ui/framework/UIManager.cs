using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Base;
using TavikFramework.UI.Base;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace TavikFramework.Mono;

/// <summary>
/// Loads windows by name (their template paths), keeps them loaded, and shows and closes them by
/// their node type and show mode: pop-ups coexist (Parallel), stack over each other (Stack) or
/// freeze every other pop-up (Unique), with the modal mask behind the top one. Also runs the
/// full-screen fade cover of scene transitions. Misuse raises exceptions with the reason.
/// </summary>
public class UIManager : Singleton<UIManager>, IManager, IUIManager
{
    private const string FADE_IMAGE = "Image_fadeBG";
    private const string UI_CAMERA = "UICamera";

    /// <summary>Replace the built-in fade-in: (seconds, callback when done).</summary>
    public Action<float, Action?>? FadeStartAction;
    /// <summary>Replace the built-in fade-out: (seconds, callback when done).</summary>
    public Action<float, Action?>? FadeHideAction;

    private bool _useFading = true;
    /// <summary>
    /// Stack-mode pop-ups, with the latest shown on top. A window occurs at most once, because
    /// LoadStackUI takes out an old entry before pushing.
    /// </summary>
    private Stack<BaseUI>? _stackCurrentUI;
    private Dictionary<string, BaseUI>? _dictLoadedAllUIs;
    /// <summary>
    /// Holds Parallel and Unique pop-ups only. A window frozen by a Unique one stays here with
    /// IsShowing false, so being in this map does not mean being visible.
    /// </summary>
    private Dictionary<string, BaseUI>? _dictCurrentShowUIs;

    public Transform? TransRoot { get; set; }
    public Transform? TransNormal { get; set; }
    public Transform? TransFixed { get; set; }
    public Transform? TransPopUp { get; set; }
    public Transform? TransGlobal { get; set; }

    /// <summary>From a window name to its template (or null).</summary>
    public Func<string, GameObject?>? LoadResourceFunc;

    /// <summary>The UI camera, for converting screen points onto UI rectangles.</summary>
    public Camera? UICam { get; set; }

    private Image? _fadeImage;
    public Image? FadeImage => _fadeImage;

    /// <summary>The callbacks pending at the end of a fade-out.</summary>
    public Action? DelHideCallBack;

    /// <summary>
    /// Scratch space for the reordering in LoadStackUI; it is empty again when that loop ends.
    /// </summary>
    private Stack<BaseUI> _backStack = new();

    // Windows that could not be shown through TryShow; each was logged once and is skipped from then on.
    private readonly HashSet<string> _skippedUIs = new();

    /// <summary>The modal mask's image.</summary>
    public Image? MaskImage => UIMaskManager.Instance.Mask;

    public bool UseFading
    {
        get => _useFading;
        set
        {
            // Switching fading off also deactivates the cover object, so a cover that is up
            // disappears at once rather than fading.
            if (_fadeImage.IsAlive()) _fadeImage!.GameObject.SetActive(value);
            _useFading = value;
        }
    }

    // ---- install ----

    public void Install()
    {
        _stackCurrentUI = new Stack<BaseUI>();
        _skippedUIs.Clear();
        _dictLoadedAllUIs = new Dictionary<string, BaseUI>();
        _dictCurrentShowUIs = new Dictionary<string, BaseUI>();

        var root = GameObject.FindWithTag(UISysDefine.SYS_TAG_ROOTCANVAS);
        TransRoot = root?.Transform;
        TransNormal = NodeTool.FindTheChildNode(root, UISysDefine.SYS_TAG_NORMALCANVAS);
        TransFixed = NodeTool.FindTheChildNode(root, UISysDefine.SYS_TAG_FIXEDCANVAS);
        TransPopUp = NodeTool.FindTheChildNode(root, UISysDefine.SYS_TAG_POPUPCANVAS);
        TransGlobal = NodeTool.FindTheChildNode(root, UISysDefine.SYS_TAG_GLOBALCANVAS);

        var fadeNode = NodeTool.FindTheChildNode(TransGlobal?.GameObject, FADE_IMAGE);
        _fadeImage = fadeNode?.GameObject.GetComponent<Image>();
        if (_fadeImage == null) Log.Warning(FADE_IMAGE + " 未定义");
        else if (!_fadeImage.GameObject.ActiveInHierarchy) Log.Warning(FADE_IMAGE + " 未启用");

        UICam = NodeTool.FindTheChildNode(root, UI_CAMERA)?.GameObject.GetComponent<Camera>();

        if (root.IsAlive()) EngineObject.DontDestroyOnLoad(root);
    }

    public void Uninstall()
    {
        if (_stackCurrentUI != null)
            while (_stackCurrentUI.Count > 0) _stackCurrentUI.Pop().Close(true);
        if (_dictLoadedAllUIs != null)
        {
            // The names are copied first because each destroying Close removes its entry from the
            // map being walked.
            var names = _dictLoadedAllUIs.Keys.ToList();
            for (int i = names.Count - 1; i >= 0; i--) Close(names[i], true);
        }
        _dictLoadedAllUIs?.Clear();
        _dictCurrentShowUIs?.Clear();
        _stackCurrentUI?.Clear();
        _dictLoadedAllUIs = null;
        _dictCurrentShowUIs = null;
        _stackCurrentUI = null;
        TransRoot = TransNormal = TransFixed = TransPopUp = TransGlobal = null;
        LoadResourceFunc = null;
        Resources.UnloadUnusedAssets();
    }

    // ---- show and close ----

    public IBaseUI Show(string uiName)
    {
        if (string.IsNullOrEmpty(uiName)) throw new InvalidOperationException("UI--uiName 为 Null");
        RequireInstalled();
        // LoadUI returns null only when the UI root is gone; its other failures throw their own
        // messages.
        var baseUI = LoadUIToAndFromAllList(uiName) ?? throw new InvalidOperationException("UI--baseUI 加载失败");

        // An entry in UIModelBehavior wins over the type the window set for itself when choosing
        // whether to clear the stack and how to show.
        var type = UIModelBehavior.Instance.GetBehavior(uiName) ?? baseUI.CurrentUIType;
        // Clearing comes before showing, so a stacked window that asks for it empties the stack
        // first and then becomes its only entry.
        if (type.isClearPopUp) ClearPopUpStackArray();

        if (type.uiNodeType == UINodeTypeEnum.PopUp)
        {
            switch (type.uiShowMode)
            {
                case UIShowModeEnum.Unique: LoadUniqueUI(uiName); break;
                case UIShowModeEnum.Stack: LoadStackUI(uiName); break;
                case UIShowModeEnum.Parallel: LoadParallelUI(uiName); break;
                default: throw Unregistered(type.uiShowMode);
            }
        }
        else if (baseUI.IsShowing) baseUI.OnShow();
        else baseUI.Show(false);
        return baseUI;
    }

    /// <summary>
    /// Show for a caller that can go on without the window: a window that cannot be shown (its
    /// template damaged or missing) is logged the first time and skipped, then and on every later
    /// call; null when it was skipped.
    /// </summary>
    public IBaseUI? TryShow(string uiName)
    {
        if (_skippedUIs.Contains(uiName)) return null;
        try { return Show(uiName); }
        catch (InvalidOperationException e)
        {
            _skippedUIs.Add(uiName);
            LDebug.LogError($"窗口 {uiName} 无法打开，已跳过: {e.Message}", LogColor.red);
            return null;
        }
    }

    public void Close(string uiName, bool isDestroy = false)
    {
        if (string.IsNullOrEmpty(uiName) || _dictLoadedAllUIs == null) return;
        // A name that was never loaded is ignored, so callers may close a window without checking
        // that it exists.
        if (!_dictLoadedAllUIs.TryGetValue(uiName, out var baseUI))
        {
            _dictLoadedAllUIs.Remove(uiName);
            return;
        }

        var type = baseUI.CurrentUIType;
        if (type.uiNodeType is UINodeTypeEnum.Normal or UINodeTypeEnum.Fixed)
        {
            if (baseUI.IsShowing) baseUI.Close(false, false);
        }
        else
        {
            switch (type.uiShowMode)
            {
                case UIShowModeEnum.Unique: UnLoadUniqueUI(uiName, isDestroy); break;
                case UIShowModeEnum.Stack: UnLoadStackUI(isDestroy); break;
                case UIShowModeEnum.Parallel: UnLoadParallelUI(uiName, isDestroy); break;
                default: throw Unregistered(type.uiShowMode);
            }
        }

        if (isDestroy && _dictLoadedAllUIs.ContainsKey(uiName))
        {
            baseUI.Close(true, false);
            // With the entry gone, the next Show of this name instantiates a new clone instead of
            // reusing this one.
            _dictLoadedAllUIs.Remove(uiName);
        }
    }

    /// <summary>The loaded window of that name, or null.</summary>
    public BaseUI? GetUIByName(string name) =>
        name != null && _dictLoadedAllUIs != null && _dictLoadedAllUIs.TryGetValue(name, out var ui) ? ui : null;

    /// <summary>
    /// The back action: the window on top gets its back handling when it can be closed. A window
    /// that lets touches through is looked past; one that blocks them and cannot be closed (a
    /// victory or defeat window) ends the search, so nothing under it is closed.
    /// </summary>
    public void OnEscapeCallback()
    {
        if (_stackCurrentUI == null || _dictCurrentShowUIs == null) return;
        var shown = new List<BaseUI>(_dictCurrentShowUIs.Values);
        if (_stackCurrentUI.Count > 0) shown.Add(_stackCurrentUI.Peek());
        // The window drawn last is on top: showing a pop-up moves it to the end of its siblings.
        foreach (var ui in shown.Where(u => u.IsAlive() && u.IsShowing).OrderByDescending(u => u.Transform.GetSiblingIndex()))
        {
            if (ui.IsBackClosable)
            {
                ui.OnBackPushed();
                return;
            }
            if (ui.CurrentUIType.uiTransparent != UITransparentEnum.Penetrating) return;
        }
    }

    // ---- loading ----

    private BaseUI? LoadUIToAndFromAllList(string uiName) =>
        _dictLoadedAllUIs!.TryGetValue(uiName, out var loaded) ? loaded : LoadUI(uiName);

    /// <summary>
    /// Instantiates the template, checks it, puts it on its layer and only then registers it. Every
    /// failure after cloning destroys the clone before leaving, so a failed load adds no entry and
    /// a later Show tries again.
    /// </summary>
    private BaseUI? LoadUI(string uiName)
    {
        GameObject? template = !string.IsNullOrEmpty(uiName) && LoadResourceFunc != null ? LoadResourceFunc(uiName) : null;
        if (!template.IsAlive()) throw new InvalidOperationException("未指定UI预制件加载方法或UI预制件路径指定错误 ==>" + uiName);

        var clone = EngineObject.Instantiate(template!);
        // A clone that cannot become a window is not left lying about.
        if (!TransRoot.IsAlive())
        {
            EngineObject.Destroy(clone);
            Log.Error("窗体加载失败！");
            return null;
        }

        var baseUI = clone.GetComponent<BaseUI>();
        if (baseUI == null)
        {
            EngineObject.Destroy(clone);
            throw new InvalidOperationException(string.Format("UI预制件 {0} 未挂载方法 {1} ", clone.Name, uiName));
        }
        baseUI.AssetsName = uiName;

        // The layer is chosen here once, so the window must have set its node type by the time
        // cloning is done; changing it later does not move the window.
        var nodeType = baseUI.CurrentUIType.uiNodeType;
        var node = nodeType switch
        {
            UINodeTypeEnum.Normal => TransNormal,
            UINodeTypeEnum.Fixed => TransFixed,
            UINodeTypeEnum.PopUp => TransPopUp,
            _ => null,
        };
        // Only a value outside the enum is refused. A defined type whose layer node was not found
        // goes on with a null parent.
        if (node == null && !Enum.IsDefined(nodeType))
        {
            EngineObject.Destroy(clone);
            throw Unregistered(nodeType);
        }
        // Local layout kept: the window stretches over its layer node.
        clone.Transform.SetParent(node, false);

        _dictLoadedAllUIs![uiName] = baseUI;
        return baseUI;
    }

    private void LoadParallelUI(string uiName)
    {
        // This has to precede showing, so the stacked top hears that it is covered before the new
        // window's OnShow runs.
        NotifyStackTopCovered(uiName);
        if (_dictCurrentShowUIs!.TryGetValue(uiName, out var shown))
        {
            // A window already in play is only refreshed; one that a Unique pop-up froze is still
            // in the map but not showing, so it is shown again in full.
            if (shown.IsShowing) shown.OnShow();
            else shown.Show(false);
            return;
        }
        if (!_dictLoadedAllUIs!.TryGetValue(uiName, out var baseUI)) return;
        _dictCurrentShowUIs[uiName] = baseUI;
        baseUI.Show(false);
    }

    private void LoadStackUI(string uiName)
    {
        var stack = _stackCurrentUI!;
        // The old top is frozen, not closed: its canvas goes off while its object stays active and
        // it keeps its place. Showing the top window again skips this.
        if (stack.Count > 0 && stack.Peek().AssetsName != uiName) stack.Peek().Close(false, true);

        if (!_dictLoadedAllUIs!.TryGetValue(uiName, out var baseUI)) throw new InvalidOperationException("UIManager catch an error");
        if (baseUI.IsShowing) baseUI.OnShow();
        else baseUI.Show(false);

        // Moves a window that is already stacked to the top. With A, B, C from bottom to top,
        // showing A pops C and B into _backStack and drops A; B and then C are pushed back, and
        // the final push gives B, C, A.
        if (stack.Contains(baseUI))
        {
            // Take it out from where it is; the others keep their order.
            while (stack.Count > 0)
            {
                var ui = stack.Pop();
                if (ui != baseUI) _backStack.Push(ui);
            }
            while (_backStack.Count > 0) stack.Push(_backStack.Pop());
        }
        stack.Push(baseUI);
    }

    private void LoadUniqueUI(string uiName)
    {
        if (_dictCurrentShowUIs!.TryGetValue(uiName, out var shown))
        {
            if (shown.IsShowing) shown.OnShow();
            else shown.Show(false);
            return;
        }
        // Everything in play is frozen before the new window joins the map, so it does not freeze
        // itself. The loops run over copies because OnClose is overridable and may call back into
        // the manager.
        foreach (var ui in _dictCurrentShowUIs.Values.ToList()) ui.Close(false, true);
        foreach (var ui in _stackCurrentUI!.ToArray()) ui.Close(false, true); // top first

        if (!_dictLoadedAllUIs!.TryGetValue(uiName, out var baseUI)) return;
        _dictCurrentShowUIs[uiName] = baseUI;
        baseUI.Show(false);
    }

    // ---- closing by mode ----

    private void UnLoadParallelUI(string uiName, bool isDestroy)
    {
        var baseUI = TakeFromShown(uiName, isDestroy);
        if (baseUI == null) return;
        baseUI.Close(isDestroy, false);
        // Clearing before the check below means an emptied stack has no top left to wake.
        if (baseUI.CurrentUIType.isClearPopUp) ClearPopUpStackArray();

        var stack = _stackCurrentUI!;
        // Undoes NotifyStackTopCovered. The top kept its canvas on while covered, so it needs no
        // Show, only the enable hook, fresh content and the mask put back behind it.
        if (stack.Count > 0 && stack.Peek().AssetsName != uiName)
        {
            var top = stack.Peek();
            top.OnEnabled(true);
            top.OnShow();
            top.CheckMask();
        }
    }

    // Closing any stacked window closes the stack's top.
    private void UnLoadStackUI(bool isDestroy)
    {
        var stack = _stackCurrentUI!;
        // With A below B, closing pops B and re-shows A, which was frozen when B came up. With a
        // single entry there is nothing beneath to bring back.
        if (stack.Count >= 2)
        {
            stack.Pop().Close(isDestroy, false);
            stack.Peek().Show(true);
        }
        else if (stack.Count == 1)
        {
            stack.Pop().Close(isDestroy, false);
        }
    }

    private void UnLoadUniqueUI(string uiName, bool isDestroy)
    {
        var baseUI = TakeFromShown(uiName, isDestroy);
        if (baseUI == null) return;
        baseUI.Close(isDestroy, false);
        // Stacked windows cleared here are out of the stack before the loops below, so they are
        // not revived.
        if (baseUI.CurrentUIType.isClearPopUp) ClearPopUpStackArray();

        // Replay is true because freezing left these objects active: enabling them again would not
        // fire OnEnable, so Show calls OnEnabled(true) itself.
        foreach (var ui in _dictCurrentShowUIs!.Values.ToList()) ui.Show(true);
        foreach (var ui in _stackCurrentUI!.ToArray()) ui.Show(true); // top first
    }

    /// <summary>Closes every stacked window (top first) and empties the stack; false when it was empty.</summary>
    private bool ClearPopUpStackArray()
    {
        if (_stackCurrentUI == null || _stackCurrentUI.Count == 0) return false;
        // Closed without destroying: the windows stay in the loaded map and can be shown again
        // without a new clone.
        foreach (var ui in _stackCurrentUI.ToArray()) ui.Close(false, false);
        _stackCurrentUI.Clear();
        return true;
    }

    // Out of the shown map; a window not shown there is closed only when it is being destroyed.
    private BaseUI? TakeFromShown(string uiName, bool isDestroy)
    {
        // Removal also finds frozen windows, since freezing leaves them in the map. Null tells the
        // caller to stop, so closing a window that is not in play wakes nothing beneath it.
        if (_dictCurrentShowUIs!.Remove(uiName, out var shown)) return shown;
        if (!isDestroy) return null;
        return _dictLoadedAllUIs!.TryGetValue(uiName, out var loaded) ? loaded : null;
    }

    // A parallel pop-up coming up over the stacked top only tells it; the top stays visible.
    private void NotifyStackTopCovered(string uiName)
    {
        var stack = _stackCurrentUI!;
        // The name check keeps a window from being told that it covers itself.
        if (stack.Count > 0 && stack.Peek().AssetsName != uiName) stack.Peek().OnDisabled(true);
    }

    /// <summary>
    /// Install creates the three collections and Uninstall nulls them, so the show helpers can use
    /// them without null checks once Show has passed this point.
    /// </summary>
    private void RequireInstalled()
    {
        if (_dictLoadedAllUIs == null || _dictCurrentShowUIs == null || _stackCurrentUI == null)
            throw new InvalidOperationException("UIManager.Install() has not run: there is no UI root to show windows on");
    }

    private static InvalidOperationException Unregistered(object value) => new("未登记的UI类型--" + value);

    // ---- the fade cover ----

    public void ShowFade(float time, Action? callBack = null)
    {
        if (UseFading && FadeReady)
        {
            var image = _fadeImage!;
            // Touches are blocked from the start of the fade, not only once the cover is opaque.
            image.RaycastTarget = true;
            if (FadeStartAction != null)
            {
                // A replacement takes over the callback too: nothing here calls it, so the
                // replacement must.
                FadeStartAction(time, callBack);
                return;
            }
            // Ends a fade still running on the image, so two tweens do not pull its alpha in
            // opposite directions.
            Tweens.Kill(image);
            image.DOFade(1f, time);
            // The callback hangs on its own delay of the same length, not on the tween finishing.
            if (callBack != null) Tool.DelayPlayFunction(time, callBack);
        }
        else callBack?.Invoke();
    }

    public void HideFade(float time, Action? callBack = null)
    {
        if (UseFading && FadeReady)
        {
            var image = _fadeImage!;
            if (FadeHideAction != null)
            {
                // Captured now, so the action in place at this call is used even if the field
                // changes during the delay.
                var hide = FadeHideAction;
                DelHideCallBack += () =>
                {
                    if (image.IsAlive()) image.RaycastTarget = false;
                    hide(time, callBack);
                };
            }
            else
            {
                Tweens.Kill(image);
                image.DOFade(0f, time);
                // Touches stay blocked until the fade time has passed, and the image is checked
                // again because it may have been destroyed meanwhile.
                Tool.DelayPlayFunction(time, () => { if (image.IsAlive()) image.RaycastTarget = false; });
                if (callBack != null) DelHideCallBack += callBack;
            }
            // Added last so that it runs after the callbacks before it. Delegates are immutable,
            // so nulling the field does not cut short the list being invoked; it only lets the
            // next fade-out start from empty.
            DelHideCallBack += () => DelHideCallBack = null;
            Tool.DelayPlayFunction(time, DelHideCallBack);
        }
        else callBack?.Invoke();
    }

    /// <summary>
    /// When this is false, both fades call back at once, so a transition still goes on without a
    /// usable cover image.
    /// </summary>
    private bool FadeReady => _fadeImage.IsAlive() && _fadeImage!.GameObject.ActiveInHierarchy;
}
