/*
 * Measures what the game adds to the cost of a frame by timing its whole step against a fixed copy
 * of its draws. DrawRatioBench.Run first has a headless bot play in a temporary directory, then
 * Measure boots the windowed game on the saves in that directory. After a warm-up,
 * BareReplay.Capture copies the draw lists once, and Time runs Runtime.Step and
 * BareReplay.DrawFrame in turn on the same window and GL context. The game goes on animating
 * between blocks, while the replay redraws the same captured moment. The window must exist before
 * Capture, and the replay is disposed before the runtime is reset.
 */
using System.Diagnostics;
using System.Numerics;
using App.Autoplay;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Gpu;
using Engine.Scenes;
using Engine.Storage;
using TavikFramework.Mono;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Bench;

/// <summary>
/// The rendered frame against a bare Raylib-cs loop drawing the same picture. The bot plays up to
/// the busiest level (55) headless, then the game opens on it in a 540×960 window; one of its
/// frames' draw lists (each screen camera's meshes, materials, transforms, projection, lights and
/// clear) is copied, and a loop of plain raylib calls draws that list with the same shaders, the
/// same edge smoothing and the same clear of the window, nothing else (no game update, no UI).
/// Game and bare frames alternate in blocks of 30 in one process with the frame rate uncapped; every
/// five pairs of blocks are reported with the load average, then the medians and 99th percentiles
/// of all frames and the ratio.
/// </summary>
public static class DrawRatioBench
{
    public const int Level = 55;
    private const int Seed = 4242;

    public static void Run(int frames, AntiAliasing aa)
    {
        Console.WriteLine();
        // An unset and an empty DISPLAY both stop here, before the temporary directory is made or
        // the bot's long run begins.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("drawratio: needs a display (DISPLAY; e.g. an Xvfb at 540x960x24)");
            return;
        }
        Console.WriteLine($"level {Level} drawn by the game against a bare raylib loop replaying its draw list, edge smoothing {aa}, " +
                          $"{frames} frames each in alternating blocks of {Block}, uncapped");
        // This directory carries the progress from the headless run to the windowed one; both open
        // their saves in it.
        var dir = Directory.CreateTempSubdirectory("throwline-drawratio-").FullName;
        try
        {
            if (PlayUpToLevel(dir)) Measure(dir, frames, aa);
        }
        finally
        {
            // Runs after success, an early return or an exception. The saves are closed before
            // their directory is deleted, and a delete that fails with an IOException only leaves
            // the directory behind, so the printed results still stand.
            Runtime.Reset();
            PlayerPrefs.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool PlayUpToLevel(string dir)
    {
        var host = GameBoot.Headless(dir, Seed);
        int status;
        string? error;
        // The bot is asked for one level fewer than the target, 54 for level 55, so that level 55
        // is the next to play. The using block ends the bot before the runtime it plays in is
        // reset.
        using (var bot = new Autoplayer(Level - 1, host, TextWriter.Null, true))
        {
            status = bot.Play(host, 500_000);
            error = bot.Error;
        }
        // The headless session has to be torn down and its saves closed here, because Measure
        // boots a second runtime in this process and opens the same directory.
        Runtime.Reset();
        PlayerPrefs.Close();
        if (status == 0) return true;
        Console.WriteLine($"  the bot did not get to level {Level}: {error}");
        return false;
    }

    private static void Measure(string dir, int frames, AntiAliasing aa)
    {
        PlayerPrefs.Open(dir);
        var window = RaylibPlatform.Create(new RaylibPlatformOptions { AntiAliasing = aa });
        Runtime.Boot(window);
        // Seeded before the first scene loads, so random choices made from there on start from the
        // same state in each run.
        Engine.Core.Random.InitState(Seed);
        ContentSetup.Install();
        SceneManager.LoadScene(GameBoot.FirstScene);
        const float dt = HeadlessPlatform.FrameSeconds;
        // Steps with the window's own frame delta until the level is both playable and the right
        // one, for at most WaitLimit frames. The loop can end either way, so the same condition is
        // tested again below.
        for (int i = 0; i < GameSession.WaitLimit && !(GameSession.Playable() && DataModel.Instance.CurrentLevel == Level); i++)
            Runtime.Step(window.NextFrameDelta());
        if (!GameSession.Playable() || DataModel.Instance.CurrentLevel != Level)
        {
            Console.WriteLine($"  the window never showed level {Level} playable (level {DataModel.Instance.CurrentLevel})");
            return;
        }
        for (int i = 0; i < 120; i++) Runtime.Step(dt); // first uploads and shader variants
        // A target of 0 lifts raylib's frame limiter; with it on, EndDrawing would sleep and both
        // sides would time the wait instead of the work.
        window.SetTargetFrameRate(0);

        // Captured after the warm-up steps, so the copied list comes from a settled frame.
        using var bare = BareReplay.Capture(aa);
        Console.WriteLine($"  draw list: {bare.Describe()}");
        bare.DrawFrame(smooth: false); // its first frames compile what they need
        bare.DrawFrame(smooth: true);
        // Optional check by eye that both sides draw the same picture: the window still holds the
        // bare frame for the first shot, then one game step replaces it for the second.
        var shots = Environment.GetEnvironmentVariable("THROWLINE_BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            window.SaveScreenshot(Path.Combine(shots, "drawratio-bare.png"));
            Runtime.Step(dt);
            window.SaveScreenshot(Path.Combine(shots, "drawratio-game.png"));
        }

        // Short alternating blocks, so both sides see the same load as it moves. With FXAA a third
        // block draws the bare list without the pass: what the pass itself costs.
        bool pass = aa == AntiAliasing.Fxaa;
        // Whole blocks only, and at least two: 100 frames give 100 / 30 = 3 blocks, so 90 frames
        // are timed on each side, and 10 frames still give 2 blocks.
        int blocks = Math.Max(2, frames / Block);
        Console.WriteLine($"  {"blocks",-9} {"game median",12} {"bare median",12} {"game / bare",12}{(pass ? $" {"bare, no pass",14}" : "")} {"load",6}");
        var ratios = new List<double>();
        List<double> gameAll = new(), bareAll = new(), plainAll = new();
        // The "Some" lists hold the blocks since the last printed row and are cleared after it;
        // the "All" lists keep every frame for the closing summary.
        List<double> gameSome = new(), bareSome = new(), plainSome = new();
        for (int p = 0; p < blocks; p++)
        {
            var g = Time(Block, () => Runtime.Step(dt));
            var b = Time(Block, () => bare.DrawFrame(smooth: true));
            // One ratio per pair of neighbouring blocks, so a slow spell of the machine that
            // covers both blocks largely cancels out.
            ratios.Add(Median(g) / Median(b));
            gameAll.AddRange(g); bareAll.AddRange(b);
            gameSome.AddRange(g); bareSome.AddRange(b);
            if (pass)
            {
                var n = Time(Block, () => bare.DrawFrame(smooth: false));
                plainAll.AddRange(n); plainSome.AddRange(n);
            }
            // Prints after every fifth pair and after the last one, so a shorter final group is
            // still reported.
            if ((p + 1) % 5 == 0 || p == blocks - 1)
            {
                // The first block of the row is worked back from the frames held: at p = 4 with
                // 150 frames, 4 + 2 - 5 = 1 gives "1-5"; if 7 blocks run, the last row has p = 6
                // and 60 frames, giving "6-7".
                Console.WriteLine($"  {$"{p + 2 - gameSome.Count / Block}-{p + 1}",-9} {Median(gameSome),12:0.00} {Median(bareSome),12:0.00} {Median(gameSome) / Median(bareSome),12:0.00}" +
                                  $"{(pass ? $" {Median(plainSome),14:0.00}" : "")} {Program.LoadAverage(),6}");
                gameSome.Clear(); bareSome.Clear(); plainSome.Clear();
            }
        }
        // Sorted in place so that the middle element can be read as the median below; the order of
        // the pairs is no longer needed.
        ratios.Sort();
        Console.WriteLine($"  all {blocks} pairs of {Block} frames: game median {Median(gameAll):0.00} ms (p99 {P99(gameAll):0.0}), bare median {Median(bareAll):0.00} ms (p99 {P99(bareAll):0.0})");
        Console.WriteLine($"  game / bare: {Median(gameAll) / Median(bareAll):0.00} (medians of all frames), {ratios[ratios.Count / 2]:0.00} (median of the pairs' ratios); load average at the end {Program.LoadAverage()}");
        if (pass)
            Console.WriteLine($"  the FXAA pass: bare {Median(bareAll):0.00} ms with it, {Median(plainAll):0.00} ms without (p99 {P99(plainAll):0.0}): {Median(bareAll) - Median(plainAll):0.00} ms");
    }

    private const int Block = 30;

    /// <summary>
    /// Times each call on its own rather than the block as a whole, so that medians and percentiles
    /// can be taken over single frames. Results are in milliseconds.
    /// </summary>
    private static List<double> Time(int frames, Action frame)
    {
        var ms = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return ms;
    }

    private static void Report(string phase, List<double> ms) =>
        Console.WriteLine($"  {phase,-6} {Median(ms),10:0.00} {P99(ms),8:0.0} {Program.LoadAverage(),6}");

    /// <summary>
    /// Sorts a view and leaves the list in its order. For an even count it takes the upper of the
    /// two middle values, index 15 of 30, without averaging; an empty list throws.
    /// </summary>
    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);
    /// <summary>
    /// Takes the element at 99% of the count, rounded down: index 297 of 300, but index 29 of 30,
    /// which is simply the slowest frame.
    /// </summary>
    private static double P99(List<double> ms) => ms.Order().ElementAt(Math.Min(ms.Count - 1, (int)(ms.Count * 0.99)));
}

/// <summary>
/// One frame's draw lists, copied from the game and drawn again with plain raylib calls: each
/// camera's clear, projection and view, its lights and fog as the lit shader takes them, and per
/// item the mesh (a copy of its own, so the game's later edits leave it alone), shader, texture,
/// colour, blending and transform, in the game's order.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    /// <summary>
    /// The face numbers rlgl's SetCullFace takes.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Custom is null for the built-in lit and unlit shaders; otherwise it holds a copy of the
    /// material whose properties are sent before the draw.
    /// </summary>
    private readonly record struct Item(Raylib_cs.Mesh Mesh, GpuShader Shader, Material? Custom, Raylib_cs.Texture2D Texture, Raylib_cs.Color Color, bool Additive, Matrix4x4 Transform);

    private sealed class View
    {
        public Matrix4x4 Projection, ViewMatrix;
        public CameraClearFlags Clear;
        public Color Background;
        public Vector3 Eye, LightDir, LightColor, Ambient, FogColor, FogParams;
        public int PointCount;
        /// <summary>
        /// The array length is also the limit passed when the visible lights are gathered, so at
        /// most four point lights are kept per camera. Only the first PointCount entries hold data.
        /// </summary>
        public readonly Vector4[] PointPos = new Vector4[4], PointColor = new Vector4[4];
        public readonly List<Item> Opaque = new(), Transparent = new();
    }

    /// <summary>
    /// A shader library of the replay's own, so the uniforms it sets do not land in another
    /// library's programs; Dispose frees it.
    /// </summary>
    private readonly ShaderLibrary _shaders = new();
    private readonly List<View> _views = new();
    /// <summary>
    /// Maps the game's mesh to the replay's copy, so items sharing a mesh share one copy and one
    /// upload.
    /// </summary>
    private readonly Dictionary<Mesh, Mesh> _meshes = new();
    private readonly AntiAliasing _aa;
    /// <summary>
    /// One material is reused for all draws, with shader, texture and colour overwritten each time.
    /// Loading it needs a live GL context, so an instance can be made only after the window.
    /// </summary>
    private Raylib_cs.Material _material = RL.LoadMaterialDefault();
    private Raylib_cs.RenderTexture2D _scene;
    private int _draws, _triangles;

    private BareReplay(AntiAliasing aa) => _aa = aa;

    public static BareReplay Capture(AntiAliasing aa)
    {
        var r = new BareReplay(aa);
        var cameras = new List<Camera>();
        var opaque = new List<DrawItem>();
        var transparent = new List<DrawItem>();
        var points = new List<Light>();
        // The lists declared above are refilled for each camera, so whatever a View needs must be
        // copied out before the next pass of the loop.
        Camera.GetAllCameras(cameras, screen: true);
        foreach (var cam in cameras)
        {
            RenderPipeline.BuildDrawLists(cam, opaque, transparent);
            bool any = opaque.Count + transparent.Count > 0;
            // The game skips a camera with nothing to draw unless it clears colour.
            if (!any && cam.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) continue;
            var v = new View
            {
                Projection = RenderPipeline.ToRaylib(RenderPipeline.GlProjection(cam)),
                ViewMatrix = RenderPipeline.ToRaylib(cam.WorldToCameraMatrix),
                Clear = cam.ClearFlags,
                Background = cam.BackgroundColor,
                Eye = cam.Transform.Position,
            };
            var sun = Light.MainDirectional;
            // Without a directional light the direction is just a valid unit vector; the zero
            // colour on the next line is what turns the light off.
            v.LightDir = sun != null ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY;
            v.LightColor = sun != null ? new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity : Vector3.Zero;
            var amb = RenderSettings.AmbientLight;
            v.Ambient = new Vector3(amb.R, amb.G, amb.B) * RenderSettings.AmbientIntensity;
            var fc = RenderSettings.FogColor;
            v.FogColor = new Vector3(fc.R, fc.G, fc.B);
            // Packs start distance, end distance and an on/off flag into one vector, so fog is
            // switched by a value and not by another shader.
            v.FogParams = new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1f : 0f);
            RenderPipeline.GetVisiblePointLights(cam, points, v.PointPos.Length);
            v.PointCount = points.Count;
            for (int i = 0; i < points.Count; i++)
            {
                var l = points[i];
                // The fourth component carries the light's range here, and its intensity in the
                // colour below, since 1 times the intensity is the intensity.
                v.PointPos[i] = new Vector4(l.Transform.Position, l.range);
                v.PointColor[i] = new Vector4(l.color.R, l.color.G, l.color.B, 1f) * l.intensity;
            }
            foreach (var item in opaque) v.Opaque.Add(r.Copy(item));
            foreach (var item in transparent) v.Transparent.Add(r.Copy(item));
            r._draws += opaque.Count + transparent.Count;
            r._views.Add(v);
        }
        return r;
    }

    public string Describe() =>
        $"{_views.Count} screen camera(s), {_draws} draws, {_triangles:N0} triangles, {_meshes.Count} meshes";

    private Item Copy(in DrawItem d)
    {
        if (!_meshes.TryGetValue(d.Mesh, out var mine)) _meshes[d.Mesh] = mine = d.Mesh.Copy();
        // Counted per draw, not per mesh: a mesh of 100 triangles drawn by three items adds 300.
        _triangles += mine.TriangleCount;
        var m = d.Material;
        var tex = m.MainTexture;
        GpuShader shader;
        Material? custom = null;
        // Shader names are compared without regard to case. Lit materials use a separate variant
        // when they have a texture; a name that is neither lit nor unlit is looked up, with the
        // lit shader passed as the fallback.
        if (m.Shader.Equals(Material.LitShader, StringComparison.OrdinalIgnoreCase)) shader = tex != null ? _shaders.LitTextured : _shaders.Lit;
        else if (m.Shader.Equals(Material.UnlitShader, StringComparison.OrdinalIgnoreCase)) shader = _shaders.Unlit;
        else { shader = _shaders.Get(m.Shader, _shaders.Lit); custom = new Material(m); }
        var c = m.Color;
        return new Item(GpuMesh.For(mine).Mesh, shader, custom, tex != null ? GpuTexture.For(tex).Texture : GpuTexture.White,
            new Raylib_cs.Color(GpuMesh.B(c.R), GpuMesh.B(c.G), GpuMesh.B(c.B), GpuMesh.B(c.A)),
            m.IsTransparent && m.GetFloat(RenderPipeline.AdditiveProperty) != 0f, RenderPipeline.ToRaylib(d.LocalToWorld));
    }

    /// <param name="smooth">With the FXAA pass when the replay has one; false draws straight into the window.</param>
    public void DrawFrame(bool smooth)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var fxaa = smooth && _aa == AntiAliasing.Fxaa ? _shaders.Fxaa : null;
        if (fxaa != null)
        {
            // The off-screen target is made on the first smoothed frame and made again when the
            // window size changes, so it matches the window pixel for pixel.
            if (_scene.Id == 0 || _scene.Texture.Width != w || _scene.Texture.Height != h)
            {
                if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
                _scene = RL.LoadRenderTexture(w, h);
                RL.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
                RL.SetTextureWrap(_scene.Texture, Raylib_cs.TextureWrap.Clamp);
            }
            RL.BeginTextureMode(_scene);
        }
        foreach (var v in _views) DrawView(v);
        if (fxaa != null)
        {
            RL.EndTextureMode();
            RL.BeginShaderMode(fxaa.Shader);
            fxaa.Set("texelSize", new Vector2(1f / w, 1f / h));
            // The negative source height flips the image, because OpenGL stores a render texture
            // with its first row at the bottom.
            RL.DrawTexturePro(_scene.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndShaderMode();
        }
        RL.EndDrawing();
    }

    private void DrawView(View v)
    {
        // Flushes what rlgl has batched so far, so earlier geometry is drawn with the state it was
        // queued under and not with this camera's.
        Rlgl.DrawRenderBatchActive();
        if (v.Clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Rlgl.ClearColor(GpuMesh.B(v.Background.R), GpuMesh.B(v.Background.G), GpuMesh.B(v.Background.B), GpuMesh.B(v.Background.A));
            Rlgl.ClearScreenBuffers();
        }
        else if (v.Clear == CameraClearFlags.Depth) GpuContext.ClearDepth();
        // Leaves before any matrix or depth state is touched, so a camera that only clears needs
        // no restoring.
        if (v.Opaque.Count + v.Transparent.Count == 0) return;

        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(v.Projection);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(v.ViewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        // Uniforms stay with their program, so setting them once per camera serves all the items
        // below that use these three shaders.
        Uniforms(_shaders.Lit, v, lit: true);
        Uniforms(_shaders.LitTextured, v, lit: true);
        Uniforms(_shaders.Unlit, v, lit: false);
        foreach (var item in v.Opaque) Draw(item);
        if (v.Transparent.Count > 0)
        {
            // Transparent items are still tested against the opaque depth but do not write their
            // own, so they cannot hide one another. The flushes on both sides keep batched
            // geometry from crossing the change of depth mask.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in v.Transparent) Draw(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        // Puts back culling, the pushed projection, the model-view matrix and the depth test,
        // which the full-screen FXAA quad and the next camera's pass start from.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static void Uniforms(GpuShader s, View v, bool lit)
    {
        s.Set("viewPos", v.Eye);
        s.Set("fogColor", v.FogColor);
        s.Set("fogParams", v.FogParams);
        if (!lit) return;
        s.Set("ambientColor", v.Ambient);
        s.Set("lightDir", v.LightDir);
        s.Set("lightColor", v.LightColor);
        s.Set("pointCount", v.PointCount);
        // With no lights the arrays are left as they were; the count of 0 has already been sent.
        if (v.PointCount > 0)
        {
            s.SetArray("pointPos", v.PointPos.AsSpan(0, v.PointCount));
            s.SetArray("pointColor", v.PointColor.AsSpan(0, v.PointCount));
        }
    }

    private void Draw(in Item item)
    {
        // Sent for each draw, because two items can share a custom shader and differ in their
        // properties.
        if (item.Custom != null) item.Shader.SetProperties(item.Custom);
        _material.Shader = item.Shader.Shader;
        _material.Maps[0].Texture = item.Texture;
        _material.Maps[0].Color = item.Color;
        if (item.Additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        RL.DrawMesh(item.Mesh, _material, item.Transform);
        if (item.Additive) RL.EndBlendMode();
    }

    public void Dispose()
    {
        if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
        _scene = default;
        // Frees only the GPU buffers of the replay's own copies; the game's meshes are just the
        // keys.
        foreach (var m in _meshes.Values) m.GpuData?.Dispose();
        _meshes.Clear();
        _shaders.Dispose();
        // UnloadMaterial also unloads a shader that is not raylib's default, and the last one
        // drawn has just been freed with the library. The default goes in first, and the map lets
        // go of the last item's texture for the same reason.
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = GpuTexture.White;
        RL.UnloadMaterial(_material);
    }
}
