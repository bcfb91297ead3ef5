/*
 * Checks two UI helpers: World2UIPos, which carries a world point onto a canvas plane as the main
 * camera sees it, and CreateLinkStyle, which adds a child text that repeats a style string along a
 * label. Scene supplies the camera and overlay canvas for the first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Game.Tests.Foundation;

public class TavikToolUITests : GameTestBase
{
    private static (Camera Main, RectTransform Canvas) Scene()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        Frame(); // the overlay canvas is placed over the screen
        return (cam, canvas.RectTransform);
    }

    [Fact]
    public void A_world_position_lands_on_the_ui_plane_where_the_main_camera_sees_it()
    {
        var (cam, canvas) = Scene();
        // The points vary in depth and lie on both sides of the view axis, so a wrong sign or a
        // missing perspective divide would show.
        foreach (var world in new[] { new Vector3(0, 0, 10), new Vector3(2, -1, 8), new Vector3(-3, 4, 20) })
        {
            var ui = Tool.World2UIPos(world, cam, null, canvas);
            var screen = cam.WorldToScreenPoint(world);
            // Overlay world space is screen pixels on the canvas plane.
            Assert.Equal(screen.X, ui.X, 2);
            Assert.Equal(screen.Y, ui.Y, 2);
            Assert.Equal(canvas.Position.Z, ui.Z, 3);
        }
    }

    [Fact]
    public void A_plane_the_ray_cannot_meet_gives_the_zero_vector()
    {
        var (cam, canvas) = Scene();
        // The quarter turn about Y swings the plane's normal from Z to X, so a ray running along Z
        // stays parallel to it and never crosses.
        canvas.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // edge-on
        Assert.Equal(Vector3.Zero, Tool.World2UIPos(new Vector3(1, 1, 10), cam, null, canvas));
    }

    [Theory]
    [InlineData("Hello world", "_")]
    [InlineData("下划线的文字", "_")]
    [InlineData("wide", "—")]
    public void A_link_style_repeats_the_style_about_as_wide_as_the_text(string contents, string style)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = new GameObject("Label", canvas.Transform).AddComponent<Text>();
        label.FontSize = 40;
        label.Value = "old";

        Tool.CreateLinkStyle(label, contents, style);

        Assert.Equal(contents, label.Value);
        var link = Assert.Single(label.Transform.Children).GameObject.GetComponent<Text>()!;
        Assert.Equal("LinkStyleText", link.Name);
        var rt = link.RectTransform;
        // Anchors from zero to one with zero offsets make the link text fill the label's rectangle
        // and follow its size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.OffsetMin, rt.OffsetMax));

        var one = new GameObject("One").AddComponent<Text>();
        one.FontSize = 40;
        one.Value = style;
        // Expected count: the label's width over the width of one style string, rounded half to
        // even, plus one. Widths of 200 and 22 give 9.09, so 9, and 10 copies; a ratio of 2.5
        // rounds to 2 and gives 3.
        int n = (int)Math.Round(label.PreferredWidth / one.PreferredWidth, MidpointRounding.ToEven);
        Assert.True(n > 0);
        Assert.Equal(string.Concat(Enumerable.Repeat(style, n + 1)), link.Value);
        Assert.Equal(40, link.FontSize);
    }

    [Fact]
    public void A_link_style_on_a_missing_label_or_with_an_empty_style_changes_nothing_harmful()
    {
        Tool.CreateLinkStyle(null, "x");
        var label = new GameObject("Label").AddComponent<Text>();
        Tool.CreateLinkStyle(label, "text", "");
        // With an empty style the child is still created, but its text stays empty.
        Assert.Equal("", label.Transform.Children.Single().GameObject.GetComponent<Text>()!.Value);
    }
}
