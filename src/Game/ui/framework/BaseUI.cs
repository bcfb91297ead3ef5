using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace TavikFramework.Mono;

/// <summary>
/// Base of every window. The window manager shows, freezes and closes it; the engine's own
/// callbacks reach the subclass as <see cref="OnAwake"/>, <see cref="OnStart"/>,
/// <see cref="OnEnabled"/>, <see cref="OnDisabled"/> and <see cref="OnUpdate"/>. The window's
/// object carries a canvas: the window is drawn only while that canvas is enabled.
/// </summary>
public abstract class BaseUI : Behaviour, IBaseUI
{
    private UIType _uiType = new();
    private Coroutine? _waitForStartFunc;

    /// <summary>The canvas on the window's own object.</summary>
    protected Canvas? _rootCanvas;

    /// <summary>The rectangle of the window's own object.</summary>
    protected RectTransform? _rootRectTransform;

    /// <summary>The window counts as shown.</summary>
    public bool IsShowing { get; set; }

    public UIType CurrentUIType { get => _uiType; set => _uiType = value; }

    /// <summary>The window has passed its first-run step.</summary>
    public bool IsStarted { get; set; }

    /// <summary>The window's name (its template path), set by the manager when it loads the window.</summary>
    public string AssetsName { get; set; } = "";

    // ---- the window's own steps ----

    /// <summary>Called at the end of every close.</summary>
    public virtual void OnClose() { }

    /// <summary>Called whenever the window is shown or shown again; windows refresh their content here.</summary>
    public abstract void OnShow();

    /// <summary>Called just before the window is destroyed.</summary>
    public virtual void Dispose() { }

    public virtual void OnAdapter() { }

    /// <summary>The creation step: set <see cref="CurrentUIType"/> and look up the widgets.</summary>
    public abstract void OnAwake();

    /// <summary><paramref name="replay"/> false when the object is enabled, true when the manager re-shows the window or a parallel pop-up above it has closed.</summary>
    public virtual void OnEnabled(bool replay) { }

    /// <summary><paramref name="freeze"/> false when the object is disabled, true when the manager freezes the window or a parallel pop-up comes up over it.</summary>
    public virtual void OnDisabled(bool freeze) { }

    /// <summary>Called once, when the window first runs.</summary>
    public virtual void OnStart() { }

    /// <summary>Called every frame while the window's object is active.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Whether the back key may close this window: only windows the player can close themselves.</summary>
    public virtual bool IsBackClosable => false;

    /// <summary>The hook for a back action: closes this window by its name.</summary>
    public virtual void OnBackPushed()
    {
        Log.Info("关闭ui:" + AssetsName);
        UIManager.Instance.Close(AssetsName, false);
    }

    // ---- called by the manager ----

    public void Show(bool replay = false)
    {
        IsShowing = true;
        CheckMask();
        if (replay) OnEnabled(true);
        else GameObject.SetActive(true);

        if (IsStarted)
        {
            OnShow();
            SetCanvasEnabled(true);
        }
        else
        {
            StopWaitForStart();
            _waitForStartFunc = StartCoroutine(nameof(IWaitToOnShow), IWaitToOnShow());
        }
    }

    /// <summary>Puts the modal mask right behind this window when it is a pop-up.</summary>
    public void CheckMask()
    {
        if (CurrentUIType.uiNodeType == UINodeTypeEnum.PopUp)
            UIMaskManager.Instance.SetMaskWindow(GameObject, CurrentUIType.uiTransparent);
    }

    public void Close(bool isDestroy = false, bool freeze = false)
    {
        SetCanvasEnabled(false);
        if (freeze)
        {
            OnDisabled(true);
        }
        else
        {
            GameObject.SetActive(false);
            if (CurrentUIType.uiNodeType == UINodeTypeEnum.PopUp && IsShowing)
                UIMaskManager.Instance.CancelMaskWindow();
        }
        IsShowing = false;
        StopWaitForStart();
        OnClose();
        if (isDestroy) DoDestroy();
    }

    public void DoDestroy()
    {
        Dispose();
        IsStarted = false;
        EngineObject.Destroy(GameObject);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The first show waits for the first-run step, so <see cref="OnShow"/> always sees a started window.</summary>
    public IEnumerator IWaitToOnShow()
    {
        yield return new WaitUntil(() => IsStarted);
        _waitForStartFunc = null;
        OnShow();
        SetCanvasEnabled(true);
    }

    // ---- engine steps ----

    protected sealed override void Awake()
    {
        _rootCanvas = GetComponent<Canvas>();
        _rootRectTransform = Transform as RectTransform;
        if (_rootRectTransform != null)
        {
            _rootRectTransform.AnchorMin = Vector2.Zero;
            _rootRectTransform.AnchorMax = Vector2.One;
            _rootRectTransform.OffsetMin = Vector2.Zero;
            _rootRectTransform.OffsetMax = Vector2.Zero;
        }
        SetCanvasEnabled(false);
        OnAwake();
    }

    protected sealed override void Start()
    {
        OnStart();
        IsStarted = true;
    }

    protected sealed override void OnEnable() => OnEnabled(false);

    protected sealed override void OnDisable() => OnDisabled(false);

    protected sealed override void Update() => OnUpdate();

    private void SetCanvasEnabled(bool on)
    {
        if (_rootCanvas.IsAlive()) _rootCanvas!.Enabled = on;
    }

    private void StopWaitForStart()
    {
        if (_waitForStartFunc == null) return;
        StopCoroutine(_waitForStartFunc);
        _waitForStartFunc = null;
    }
}
