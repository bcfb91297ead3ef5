using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace TavikFramework.TavikTool;

public partial class TavikTool
{
    /// <summary>
    /// A world position seen by <paramref name="mainCam"/>, placed on the plane of the
    /// <paramref name="uiCanvas"/> rectangle as <paramref name="uiCam"/> sees the same screen point
    /// (world space of the UI); the zero vector when that plane is not hit.
    /// </summary>
    public static Vector3 World2UIPos(Vector3 targetWorldPos, Camera mainCam, Camera? uiCam, RectTransform uiCanvas)
    {
        ArgumentNullException.ThrowIfNull(mainCam);
        ArgumentNullException.ThrowIfNull(uiCanvas);
        var screen = RectTransformUtility.WorldToScreenPoint(mainCam, targetWorldPos);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(uiCanvas, screen, uiCam, out var world) ? world : Vector3.Zero;
    }

    /// <summary>
    /// Underlines a text (or strikes it with any repeated <paramref name="style"/>): a clone named
    /// "LinkStyleText" stretched over <paramref name="target"/> repeats the style about as wide as
    /// <paramref name="contents"/>. Our text widgets always align by glyph advances, so
    /// <paramref name="alignByGeometry"/> has nothing to switch.
    /// </summary>
    public static void CreateLinkStyle(Text? target, string contents, string style = "_", bool alignByGeometry = false)
    {
        if (!target.IsAlive()) return;
        _ = alignByGeometry;

        var link = EngineObject.Instantiate(target!);
        link.GameObject.Name = "LinkStyleText";
        link.Transform.SetParent(target!.Transform, false);
        target.Value = contents;

        var rt = link.RectTransform;
        rt.AnchoredPosition3D = Vector3.Zero;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;

        link.Value = style ?? "";
        float ws = link.PreferredWidth;
        float wt = target.PreferredWidth;
        LDebug.Log("ws:" + ws, LogColor.green);
        LDebug.Log("wt:" + wt, LogColor.green);
        // An empty or invisible style has no width to repeat.
        int n = ws > 0f ? (int)Math.Round(wt / ws, MidpointRounding.ToEven) : 0;
        LDebug.Log("n:" + n, LogColor.green);

        for (int i = 0; i < n; i++) link.Value += style;
        link.Transform.LocalScale = Vector3.One;
    }
}
