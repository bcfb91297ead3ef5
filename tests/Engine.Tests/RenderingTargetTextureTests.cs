/*
 * Checks render textures from both ends: cameras that take one as their target, and raw images
 * that show one in the UI. The tests build objects in code or from a temporary content folder, run
 * frames on the headless host, then read camera state or the calls that UISystem.Draw sends to a
 * recorder. TargetRecorder splits those calls, so a render-texture draw can be told from an
 * ordinary image draw. The live count of render textures is shared across the process, so the last
 * test relies on starting with none alive.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Cameras that draw into textures, and raw images that show them (headless host).</summary>
public sealed class RenderingTargetTextureTests : UITestBase
{
    /// <summary>Records render-texture draws; image draws go to the plain recorder's lists.</summary>
    private sealed class TargetRecorder : IDraw2D
    {
        public readonly RecordingDraw2D Images = new();
        public readonly List<(RenderTexture Texture, Rect Source, Rect Dest, Color Tint, float Rotation)> Targets = new();
        /// <summary>
        /// Same 540×960 as the screen cameras report, which the expected destination rectangles are
        /// worked out from.
        /// </summary>
        public int Width => 540;
        public int Height => 960;
        public void FillRect(Rect rect, Color color) => Images.FillRect(rect, color);
        public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default) => Images.DrawTexture(texture, source, dest, tint, rotation, origin);
        /// <summary>
        /// The origin is not recorded, so tests can check rectangles, tint and rotation here but
        /// not the pivot.
        /// </summary>
        public void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default) => Targets.Add((texture, source, dest, tint, rotation));
        public void DrawText(Font font, string text, Vector2 position, float size, Color color) => Images.DrawText(font, text, position, size, color);
        public void BeginClip(Rect rect) => Images.BeginClip(rect);
        public void EndClip() => Images.EndClip();
        public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint) => Images.DrawMaterial(material, texture, source, dest, tint);
    }

    private static Camera MakeCamera(string name, float depth, RenderTexture? target = null, bool main = false)
    {
        var go = new GameObject(name);
        // The tag is set before the component is added, so the camera is already tagged when it
        // joins its object.
        if (main) go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.TargetTexture = target;
        return cam;
    }

    [Fact]
    public void A_camera_with_a_target_texture_is_no_screen_camera_and_measures_in_texture_pixels()
    {
        var rt = new RenderTexture(200, 100, "Preview");
        var screen = MakeCamera("Screen", 0, main: true);
        // Tagged main and drawn first, yet it draws into the texture: it must not be taken for the main camera.
        var preview = MakeCamera("Preview", -5, rt, main: true);
        Frame();

        Assert.Same(screen, Camera.Main);
        var list = new List<Camera>();
        // The same list is passed twice; the second result holds just the preview camera, so a
        // call replaces the list's contents instead of appending to them.
        Camera.GetAllCameras(list, screen: true);
        Assert.Equal(new[] { screen }, list);
        Camera.GetAllCameras(list, screen: false);
        Assert.Equal(new[] { preview }, list);

        Assert.False(preview.IsScreenCamera);
        // The aspect follows the texture: 200 / 100 = 2, where the 540×960 screen would give about
        // 0.56.
        Assert.Equal((200f, 100f, 2f), (preview.PixelWidth, preview.PixelHeight, preview.Aspect));
        // A point straight ahead lands in the texture's centre, not the screen's.
        preview.Transform.Position = Vector3.Zero;
        // The camera sits unrotated at the origin and looks along +Z, so a point on that axis
        // projects to half of 200×100, which is (100, 50).
        var p = preview.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(100f, p.X, 3);
        Assert.Equal(50f, p.Y, 3);

        // Taking the texture away makes it a screen camera again; so does unloading the texture.
        preview.TargetTexture = null;
        Assert.True(preview.IsScreenCamera);
        Assert.Equal((540f, 960f), (preview.PixelWidth, preview.PixelHeight));
        preview.TargetTexture = rt;
        // TargetTexture still refers to the unloaded object here, so IsScreenCamera has to depend
        // on the texture being alive and not just on the field being set.
        Resources.UnloadAsset(rt);
        Assert.True(preview.IsScreenCamera);
    }

    [Fact]
    public void A_raw_image_shows_a_render_texture_through_the_target_draw_with_its_uv_part()
    {
        var canvas = MakeCanvas();
        var rt = new RenderTexture(256, 128, "Preview");
        var node = Node("preview", canvas.Transform, Mid, Mid, Vector2.Zero, new Vector2(400, 200));
        var raw = node.GameObject.AddComponent<RawImage>();
        raw.Texture = rt;
        raw.UVRect = new Rect(0.25f, 0f, 0.5f, 1f);
        raw.Color = new Color(1, 1, 1, 0.5f);
        Frame();

        var d = new TargetRecorder();
        UISystem.Draw(d);
        var draw = Assert.Single(d.Targets);
        Assert.Same(rt, draw.Texture);
        // The UV part is scaled by the texture size: x = 0.25 × 256 = 64, width = 0.5 × 256 = 128,
        // and the full height of 128.
        Assert.Equal(new Rect(64, 0, 128, 128), draw.Source);
        // 400×200 reference units at scale 0.5, centred on 540×960.
        Assert.Equal(new Rect(170, 430, 200, 100), draw.Dest);
        Assert.Equal(0.5f, draw.Tint.A, 3);
        Assert.Empty(d.Images.Calls); // no white stand-in quad under it

        // A target that cannot show GPU pictures draws nothing at all for it.
        var plain = new RecordingDraw2D();
        UISystem.Draw(plain);
        Assert.Empty(plain.Calls);

        // Native size is that of the visible UV part, 128×128, and not of the whole 256×128
        // texture.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(128, 128), node.SizeDelta);

        // Once the texture is gone the image falls back to its plain white quad.
        Resources.UnloadAsset(rt);
        var after = new TargetRecorder();
        // No frame runs between the unload and this draw, so the image has to notice the dead
        // texture while drawing.
        UISystem.Draw(after);
        Assert.Empty(after.Targets);
        Assert.Single(after.Images.Textures);
    }

    [Fact]
    public void A_render_texture_file_gives_the_camera_and_the_image_one_shared_texture()
    {
        using var content = new TempContent(
            ("Resources/Targets/Preview.rendertexture", """{ "width": 320, "height": 240, "filterMode": "Point" }"""),
            ("Resources/Rig.json", """
            {
              "name": "Rig",
              "children": [
                { "name": "Cam", "components": { "Camera": { "targetTexture": "Targets/Preview" } } },
                { "name": "Ui", "rect": {}, "components": { "Canvas": {} }, "children": [
                  { "name": "Shot", "rect": {}, "components": { "RawImage": { "texture": "Targets/Preview" } } } ] }
              ]
            }
            """));
        // Content is installed after the temporary files exist, so the loads below find them.
        ContentSetup.Install();
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>("Rig")!);
        Frame();

        var cam = rig.Transform.Find("Cam")!.GameObject.GetComponent<Camera>()!;
        var raw = rig.Transform.Find("Ui/Shot")!.GameObject.GetComponent<RawImage>()!;
        // Camera and image name the same path in separate components; the resource cache has to
        // resolve both to one instance, or the image would show a texture that no camera draws
        // into.
        var rt = Assert.IsType<RenderTexture>(cam.TargetTexture);
        Assert.Same(rt, raw.Texture);
        Assert.Equal((320, 240, FilterMode.Point), (rt.Width, rt.Height, rt.FilterMode));
        // The clone keeps the reference, not a copy of the texture.
        var clone = EngineObject.Instantiate(cam.GameObject);
        Assert.Same(rt, clone.GetComponent<Camera>()!.TargetTexture);
    }

    /// <summary>
    /// Each case pairs a file's text with a fragment its error must hold. Sizes below 1 and above
    /// the upper limit share one message, and an unknown key is refused instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64 }""", "required")]
    [InlineData("""{ "width": 0, "height": 64 }""", "whole number from 1")]
    [InlineData("""{ "width": 64, "height": 9000 }""", "whole number from 1")]
    [InlineData("""{ "width": 64.5, "height": 64 }""", "whole number")]
    [InlineData("""{ "width": 64, "height": 64, "depth": 24 }""", "unknown key \"depth\"")]
    [InlineData("""{ "width": 64, "height": 64, "filterMode": "Fuzzy" }""", "filterMode")]
    [InlineData("""[64, 64]""", "expected an object")]
    [InlineData("""{ "width": 64, """, "malformed JSON")]
    public void A_bad_render_texture_file_is_refused_with_its_name(string json, string expected)
    {
        // Parse gets the text and a name directly, so no file is needed; the name serves to say in
        // the error which file is bad.
        var e = Assert.Throws<ContentException>(() => RenderTexture.Parse(json, "Targets/Bad.rendertexture"));
        Assert.Contains("Targets/Bad.rendertexture", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Headless_frames_draw_nothing_into_the_texture_and_a_reset_lets_every_target_go()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 16));
        var rt = new RenderTexture(64, 64);
        MakeCamera("Preview", 0, rt);
        MakeCamera("Screen", 1, main: true);
        // The host's counter may already have moved, so the check below compares against this
        // starting value.
        int rendered = Host.FramesRendered;
        Frame(3);
        Assert.Equal(rendered + 3, Host.FramesRendered);
        // Frames are counted as rendered even though the headless host never creates the texture's
        // GPU side.
        Assert.False(rt.IsCreated);

        var loose = new RenderTexture(32, 32);
        Resources.UnloadAsset(loose);
        Assert.False(loose.IsAlive());
        // The one left is the camera's 64×64 texture: the refused 0×16 one was never counted, and
        // unloading the loose one took it off the count.
        Assert.Equal(1, RenderTexture.LiveCount);

        // The camera still targets its texture, yet a reset must release it as well.
        Runtime.Reset();
        Assert.Equal(0, RenderTexture.LiveCount);
        Assert.False(rt.IsCreated);
    }
}
