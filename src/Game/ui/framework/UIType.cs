/// <summary>The layer node of the UI root a window is placed under.</summary>
public enum UINodeTypeEnum
{
    Normal = 0,
    Fixed = 1,
    PopUp = 2,
}

/// <summary>How a pop-up window is shown relative to the other pop-up windows.</summary>
public enum UIShowModeEnum
{
    Parallel = 0,
    Stack = 1,
    Unique = 2,
}

/// <summary>The modal mask put behind a pop-up window: its tint and whether touches pass below it.</summary>
public enum UITransparentEnum
{
    NoPenetratingLow = 0,
    NoPenetratingMiddle = 1,
    NoPenetratingTotal = 2,
    Penetrating = 3,
}

/// <summary>How a window is placed and shown; each window fills its own in its creation step.</summary>
public class UIType
{
    /// <summary>Showing closes every stacked pop-up first; closing (parallel and unique modes) closes them afterwards.</summary>
    public bool isClearPopUp = false;
    public UINodeTypeEnum uiNodeType = UINodeTypeEnum.Normal;
    public UIShowModeEnum uiShowMode = UIShowModeEnum.Parallel;
    public UITransparentEnum uiTransparent = UITransparentEnum.Penetrating;
}

/// <summary>Names and tags of the UI root and its nodes.</summary>
public static class UISysDefine
{
    public static readonly string SYS_TAG_ROOTCANVAS = "Canvas_Root";
    public static readonly string SYS_TAG_NORMALCANVAS = "Canvas_RootNormal";
    public static readonly string SYS_TAG_FIXEDCANVAS = "Canvas_RootFixed";
    public static readonly string SYS_TAG_POPUPCANVAS = "Canvas_RootPopUp";
    public static readonly string SYS_TAG_GLOBALCANVAS = "Canvas_RootGlobal";
    public static readonly string SYS_TAG_UICAMERA = "UICamera";
}
