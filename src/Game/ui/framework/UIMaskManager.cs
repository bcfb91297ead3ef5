using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TavikFramework;

/// <summary>
/// The modal mask: one full-screen image ("Panel_Mask") kept right behind the top pop-up window,
/// tinting what lies below and swallowing its touches in one of four strengths. While a pop-up
/// is up the UI camera is drawn later (its depth raised).
/// </summary>
public class UIMaskManager : SingletonMono<UIMaskManager>
{
    private const string MASK_PANEL = "Panel_Mask";
    private const float DEPTH_RAISE = 100f;
    private const float MIDDLE_ALPHA = 175f / 255f;

    /// <summary>Told after every change whether the mask image is enabled.</summary>
    public Action<bool>? MaskEnableEventHandler;

    private Transform? _transScriptNode;
    private GameObject? _rootCanvas;
    private GameObject? _topPanel;
    private GameObject? _maskPanel;
    private Image? _maskImage;
    private Camera? _uiCamera;
    private float _oriUICameraDepth;
    // The window the mask was last put behind; null once it was taken away.
    private GameObject? _maskOwner;
#pragma warning disable CS0169 // kept for a mask button that nothing wires up
    private Button? _maskBtn;
#pragma warning restore CS0169

    // Only r, g and b are used; the strength decides the alpha.
    private static Color _color = new(0f, 0f, 0f, 0f);

    static UIMaskManager() => Runtime.RegisterReset(() => _color = new Color(0f, 0f, 0f, 0f));

    /// <summary>The mask image.</summary>
    public Image? Mask => _maskImage;

    protected override void Awake()
    {
        _rootCanvas = GameObject.FindWithTag(UISysDefine.SYS_TAG_ROOTCANVAS);
        if (!_rootCanvas.IsAlive())
        {
            Log.Error($"UIMaskManager: no object is tagged \"{UISysDefine.SYS_TAG_ROOTCANVAS}\"; pop-up windows get no mask");
            return;
        }
        _transScriptNode = NodeTool.FindTheChildNode(_rootCanvas, UISysDefine.SYS_TAG_GLOBALCANVAS);
        if (_transScriptNode != null)
        {
            Transform.SetParent(_transScriptNode, false);
            NodeTool.AddChildNodeToParentNode(_transScriptNode, Transform);
        }
        _topPanel = _rootCanvas;
        _maskPanel = NodeTool.FindTheChildNode(_rootCanvas, MASK_PANEL)?.GameObject;
        if (_maskPanel.IsAlive())
        {
            _maskPanel!.SetActive(true);
            _maskImage = _maskPanel.GetComponent<Image>();
        }
        else Log.Error($"UIMaskManager: the UI root has no \"{MASK_PANEL}\"; pop-up windows get no mask");

        _uiCamera = GameObject.FindWithTag(UISysDefine.SYS_TAG_UICAMERA)?.GetComponent<Camera>();
        if (_uiCamera.IsAlive()) _oriUICameraDepth = _uiCamera!.Depth;
    }

    /// <summary>Puts the mask directly behind <paramref name="displayUIForms"/> with the given strength.</summary>
    public void SetMaskWindow(GameObject displayUIForms, UITransparentEnum transparent = UITransparentEnum.NoPenetratingTotal)
    {
        ArgumentNullException.ThrowIfNull(displayUIForms);
        if (_topPanel.IsAlive()) _topPanel!.Transform.SetAsLastSibling();
        SetMaskEnable(transparent);
        MaskEnableEventHandler?.Invoke(IsMaskEnabled);
        if (_maskPanel.IsAlive()) _maskPanel!.Transform.SetAsLastSibling();
        displayUIForms.Transform.SetAsLastSibling();
        _maskOwner = displayUIForms;
        if (_uiCamera.IsAlive()) _uiCamera!.Depth += DEPTH_RAISE;
    }

    /// <summary>Takes the mask away completely, even when other pop-ups remain shown.</summary>
    public void CancelMaskWindow()
    {
        _maskOwner = null;
        if (_topPanel.IsAlive()) _topPanel!.Transform.SetAsFirstSibling();
        if (_maskImage.IsAlive())
        {
            if (_maskImage!.Enabled) _maskImage.Enabled = false;
            _maskImage.RaycastTarget = false;
        }
        MaskEnableEventHandler?.Invoke(IsMaskEnabled);
        if (_uiCamera.IsAlive()) _uiCamera!.Depth = _oriUICameraDepth;
    }

    /// <summary>
    /// Switches the mask off when it lies behind <paramref name="window"/> or behind no window
    /// still up. A window shown over it later keeps its mask, whatever order the first frames
    /// run in: the main screen is never masked, but what covers it stays modal.
    /// </summary>
    public void HideMaskOf(GameObject? window)
    {
        if (_maskOwner.IsAlive() && _maskOwner != window && _maskOwner!.ActiveInHierarchy) return;
        if (_maskImage.IsAlive() && _maskImage!.Enabled) _maskImage.Enabled = false;
    }

    /// <summary>Applies a strength to the mask image; an unknown value changes nothing.</summary>
    public void SetMaskEnable(UITransparentEnum transparent = UITransparentEnum.NoPenetratingTotal)
    {
        if (!_maskImage.IsAlive()) return;
        float alpha;
        switch (transparent)
        {
            case UITransparentEnum.NoPenetratingLow: alpha = 1f; break;
            case UITransparentEnum.NoPenetratingMiddle: alpha = MIDDLE_ALPHA; break;
            case UITransparentEnum.NoPenetratingTotal: alpha = 0f; break;
            case UITransparentEnum.Penetrating:
                if (_maskImage!.Enabled) _maskImage.Enabled = false;
                _maskImage.RaycastTarget = false;
                return;
            default: return;
        }
        _maskImage!.Enabled = true;
        _maskImage.Color = new Color(_color.R, _color.G, _color.B, alpha);
        _maskImage.RaycastTarget = true;
    }

    /// <summary>Sets the tint's r, g and b; the alpha given is ignored.</summary>
    public static void SetMaskColor(Color color) => _color = new Color(color.R, color.G, color.B, _color.A);

    private bool IsMaskEnabled => _maskImage.IsAlive() && _maskImage!.Enabled;
}
