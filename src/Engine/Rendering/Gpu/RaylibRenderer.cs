using System.Numerics;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Gpu;

/// <summary>
/// Draws the frame with raylib: first each camera with a target texture into that texture, then
/// per screen camera by depth a clear, the opaque pass, the transparent pass back to front without
/// depth writes, then the overlays. The screen cameras draw into the drawing area of the window (a
/// viewport, so the window's multisampling applies) or, with edge smoothing after the frame, into a
/// texture of the area's size that the smoothing pass copies to the window before the overlays
/// (so UI text stays sharp). Only used with a window.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1; // RL_CULL_FACE_FRONT / BACK
    private readonly ShaderLibrary _shaders;
    private readonly RaylibDraw2D _draw2D;
    private Raylib_cs.Material _material;
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _pointLights = new();
    private readonly Vector4[] _pointPos = new Vector4[4], _pointColor = new Vector4[4];
    private bool _screenDepthOwed;
    private Matrix4x4 _view, _projection; // the camera being drawn (row vectors)
    private Camera? _camera, _litTexturedFor; // the camera being drawn; the one the textured lit shader has the frame uniforms of
    private readonly Dictionary<Mesh, int> _badMeshes = new(); // mesh → version that failed
    private Action<EngineObject>? _warm;
    private Action<Mesh, Material>? _warmDraw;
    private int _warmPixelX, _warmPixelY;
    private readonly HashSet<(uint Shader, bool Transparent, bool Additive, bool Colors, bool Indexed)> _warmKinds = new();
    private readonly bool _smoothEdges;
    private Raylib_cs.RenderTexture2D _scene; // the screen cameras' picture when edges are smoothed after the frame
    private bool _sceneFailed;

    /// <param name="smoothEdges">Smooth edges in a pass over the drawn scene (FXAA) instead of relying on the window's multisampling.</param>
    public RaylibRenderer(bool smoothEdges = false)
    {
        _smoothEdges = smoothEdges;
        GpuContext.Opened();
        _shaders = new ShaderLibrary();
        _material = RL.LoadMaterialDefault();
        _draw2D = new RaylibDraw2D(_shaders);
        GpuPrewarm.Active = true;
    }

    // Uploads ahead of use take at most this much of a frame (a covered frame has more to spare).
    private const double PrewarmBudgetMs = 6;
    private const long HeapHeadroom = 24 << 20; // the first level's first frames fault in ~14 MB on the main thread
    private bool _heapGrown;

    /// <summary>Puts an asset on the GPU as its first draw would (a material: its shader variant).</summary>
    private void Warm(EngineObject asset)
    {
        switch (asset)
        {
            case Mesh mesh when mesh.VertexCount > 0:
                GpuMesh.For(mesh);
                break;
            case Texture2D tex:
                GpuTexture.For(tex);
                break;
            case Font font:
                FontAtlas.For(font);
                break;
            case Material m:
                if (m.Shader.Equals(Material.LitShader, StringComparison.OrdinalIgnoreCase)) { if (m.MainTexture != null) _ = _shaders.LitTextured; }
                else if (!m.Shader.Equals(Material.UnlitShader, StringComparison.OrdinalIgnoreCase)) _shaders.Get(m.Shader, _shaders.Lit);
                break;
        }
    }

    /// <summary>Draws everything into the area (window pixels, top-left origin) of a window <paramref name="windowHeight"/> tall.</summary>
    public void Render(int areaX, int areaY, int areaW, int areaH, int windowW, int windowH)
    {
        if (areaW <= 0 || areaH <= 0) return;
        // Ahead-of-use draws land on one pixel in the middle of the area, which the cameras clear
        // below, in the picture the 3D is drawn into: software GL compiles its code for each kind
        // of draw per target format, so a draw readied on the window would be compiled again for
        // the edge smoothing's texture.
        bool warmIntoScene = _smoothEdges && SceneTarget(areaW, areaH);
        _warmPixelX = warmIntoScene ? areaW / 2 : areaX + areaW / 2;
        _warmPixelY = warmIntoScene ? areaH / 2 : windowH - areaY - areaH / 2;
        if (GpuPrewarm.Pending)
        {
            BeginWarmTarget(warmIntoScene);
            GpuPrewarm.Work(PrewarmBudgetMs, _warm ??= Warm, _warmDraw ??= WarmDraw);
            EndWarmTarget(warmIntoScene);
        }
        // Once, when the first scene readied under a covering fade is done with (the start's
        // frames before the cover are busy): room in the C heap for its first frames, which
        // software GL draws with several megabytes more than the loading screen's.
        else if (!_heapGrown && GpuPrewarm.ScenesReadied > 0) _heapGrown = Hosting.NativeHeap.Grow(HeapHeadroom, PrewarmBudgetMs);

        // Texture cameras first, so the overlays below show this frame's pictures.
        Camera.GetAllCameras(_cameras, screen: false);
        foreach (var cam in _cameras)
        {
            if (!cam.IsAlive()) continue;
            try { DrawIntoTexture(cam); }
            catch (Exception e) { Log.Error($"drawing camera \"{cam.Name}\" into its texture failed: {e}"); }
        }

        // GL's viewport and scissor count from the bottom.
        int glY = windowH - areaY - areaH;
        Camera.GetAllCameras(_cameras, screen: true);
        // A full-area window or fade over everything: the 3D and its smoothing would not show.
        bool covered = RenderPipeline.OverlaysCover(areaW, areaH);
        if (covered)
        {
            BeginWarmTarget(warmIntoScene);
            ReadyUnderCover();
            EndWarmTarget(warmIntoScene);
        }
        var fxaa = _smoothEdges && !covered ? _shaders.Fxaa : null;
        bool intoScene = fxaa != null && SceneTarget(areaW, areaH);
        Rlgl.DrawRenderBatchActive();
        if (intoScene)
        {
            Rlgl.DisableScissorTest();
            RL.BeginTextureMode(_scene);
        }
        else
        {
            Rlgl.Viewport(areaX, glY, areaW, areaH);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(areaX, glY, areaW, areaH);
        }

        if (_cameras.Count == 0) { Rlgl.ClearColor(0, 0, 0, 255); Rlgl.ClearScreenBuffers(); }
        _screenDepthOwed = false;
        if (!covered)
        {
            foreach (var cam in _cameras)
            {
                if (!cam.IsAlive()) continue;
                try { DrawCamera(cam, BuildLists(cam), ref _screenDepthOwed); }
                catch (Exception e) { Log.Error($"drawing camera \"{cam.Name}\" failed: {e}"); RestoreAfter3D(); }
            }
        }

        if (intoScene)
        {
            RL.EndTextureMode();
            Rlgl.Viewport(areaX, glY, areaW, areaH);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(areaX, glY, areaW, areaH);
        }

        // 2D: pixels of the area, top-left origin.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, areaW, areaH, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (intoScene)
        {
            // GL keeps the picture bottom row first: a negative source height flips it upright.
            Rlgl.DisableDepthTest();
            RL.BeginShaderMode(fxaa!.Shader);
            fxaa.Set("texelSize", new Vector2(1f / areaW, 1f / areaH));
            RL.DrawTexturePro(_scene.Texture, new Raylib_cs.Rectangle(0, 0, areaW, -areaH), new Raylib_cs.Rectangle(0, 0, areaW, areaH),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndShaderMode();
        }
        _draw2D.Begin(areaX, areaY, areaW, areaH, windowH);
        RenderPipeline.DrawOverlays(_draw2D);
        _draw2D.End();

        // Back to raylib's whole-window state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowW, windowH);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowW, windowH, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Under a cover the screen cameras draw nothing, but what they would draw is still put on the
    /// GPU (meshes, textures, each draw kind's first draw), so the frame the cover lifts on does
    /// not pay for first uses.
    /// </summary>
    private void ReadyUnderCover()
    {
        foreach (var cam in _cameras)
        {
            if (!cam.IsAlive()) continue;
            try
            {
                if (!BuildLists(cam)) continue;
                foreach (var item in _opaque) Ready(item);
                foreach (var item in _transparent) Ready(item);
            }
            catch (Exception e) { Log.Error($"readying camera \"{cam.Name}\" under a cover failed: {e}"); }
        }
    }

    private void Ready(in DrawItem item)
    {
        if (_badMeshes.TryGetValue(item.Mesh, out var badVersion) && badVersion == item.Mesh.Version) return;
        try
        {
            if (item.Material.MainTexture is { } tex) GpuTexture.For(tex);
            WarmDraw(item.Mesh, item.Material);
        }
        catch (Exception e)
        {
            _badMeshes[item.Mesh] = item.Mesh.Version;
            Log.Error($"mesh \"{item.Mesh.Name}\" on \"{item.Renderer.Name}\" cannot be drawn: {e.Message}");
        }
    }

    private void BeginWarmTarget(bool intoScene)
    {
        if (!intoScene) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(_scene);
    }

    private static void EndWarmTarget(bool intoScene)
    {
        if (intoScene) RL.EndTextureMode();
    }

    /// <summary>The scene texture at the area's size, made again when the area changes; false when it cannot be made.</summary>
    private bool SceneTarget(int w, int h)
    {
        if (_scene.Id != 0 && _scene.Texture.Width == w && _scene.Texture.Height == h) return true;
        if (_sceneFailed) return false;
        Rlgl.DrawRenderBatchActive();
        if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
        _scene = RL.LoadRenderTexture(w, h);
        if (_scene.Id == 0 || !RL.IsRenderTextureValid(_scene))
        {
            Log.Error($"the {w}×{h} scene texture for edge smoothing could not be created; drawing without it");
            if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
            _scene = default;
            _sceneFailed = true;
            return false;
        }
        // The pass reads between pixels (half a pixel across an edge), so it needs bilinear reads.
        RL.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(_scene.Texture, Raylib_cs.TextureWrap.Clamp);
        return true;
    }

    private void DrawIntoTexture(Camera cam)
    {
        var rt = cam.TargetTexture!;
        var gpu = GpuRenderTexture.For(rt, out bool created);
        bool any = BuildLists(cam);
        bool colourClear = cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        // Nothing to draw into a picture that already is this clear: skip the clear and both
        // framebuffer switches (software GL clears every pixel).
        if (!any && !created && (!colourClear || gpu.BlankAs == cam.BackgroundColor))
        {
            if (cam.ClearFlags == CameraClearFlags.Depth) gpu.DepthOwed = true;
            return;
        }
        gpu.BlankAs = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(gpu.Target);
        try
        {
            // A new target holds undefined pixels until something clears it.
            if (created) { Rlgl.ClearColor(0, 0, 0, 0); Rlgl.ClearScreenBuffers(); }
            try { DrawCamera(cam, any, ref gpu.DepthOwed); }
            catch { RestoreAfter3D(); throw; }
        }
        finally { RL.EndTextureMode(); }
        if (!any && colourClear) gpu.BlankAs = cam.BackgroundColor;
    }

    /// <summary>Fills the draw lists for a camera; false when it has nothing to draw.</summary>
    private bool BuildLists(Camera cam)
    {
        RenderPipeline.BuildDrawLists(cam, _opaque, _transparent);
        return _opaque.Count > 0 || _transparent.Count > 0;
    }

    /// <summary>
    /// Clears as the camera says and draws its lists (built by <see cref="BuildLists"/>). A camera
    /// with nothing to draw that clears depth only leaves that clear to the next camera that draws
    /// onto the same target without a clear of its own (<paramref name="depthOwed"/>).
    /// </summary>
    private void DrawCamera(Camera cam, bool any, ref bool depthOwed)
    {
        Rlgl.DrawRenderBatchActive();
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(GpuMesh.B(bg.R), GpuMesh.B(bg.G), GpuMesh.B(bg.B), GpuMesh.B(bg.A));
                Rlgl.ClearScreenBuffers();
                depthOwed = false;
                break;
            case CameraClearFlags.Depth:
                if (!any) { depthOwed = true; return; }
                GpuContext.ClearDepth();
                depthOwed = false;
                break;
            default:
                if (any && depthOwed) { GpuContext.ClearDepth(); depthOwed = false; }
                break;
        }
        if (!any) return;

        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderPipeline.ToRaylib(RenderPipeline.GlProjection(cam)));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RenderPipeline.ToRaylib(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Our front faces wind clockwise on screen, which GL calls back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        _camera = cam;
        _view = cam.WorldToCameraMatrix;
        _projection = RenderPipeline.GlProjection(cam);
        SetFrameUniforms(_shaders.Lit, cam, lit: true);
        SetFrameUniforms(_shaders.Unlit, cam, lit: false);
        _litTexturedFor = null;

        foreach (var item in _opaque) Draw(item);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) Draw(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        RestoreAfter3D();
    }

    private static void RestoreAfter3D()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetFrameUniforms(GpuShader s, Camera cam, bool lit)
    {
        s.Set("viewPos", cam.Transform.Position);
        var fogOn = RenderSettings.Fog;
        var fc = RenderSettings.FogColor;
        s.Set("fogColor", new Vector3(fc.R, fc.G, fc.B));
        s.Set("fogParams", new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, fogOn ? 1f : 0f));
        if (!lit) return;

        var amb = RenderSettings.AmbientLight;
        float ai = RenderSettings.AmbientIntensity;
        s.Set("ambientColor", new Vector3(amb.R, amb.G, amb.B) * ai);
        var sun = Light.MainDirectional;
        if (sun != null)
        {
            s.Set("lightDir", Vector3.Normalize(sun.Direction));
            s.Set("lightColor", new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity);
        }
        else
        {
            s.Set("lightDir", -Vector3.UnitY);
            s.Set("lightColor", Vector3.Zero);
        }
        RenderPipeline.GetVisiblePointLights(cam, _pointLights, _pointPos.Length);
        int n = _pointLights.Count;
        for (int i = 0; i < n; i++)
        {
            var l = _pointLights[i];
            _pointPos[i] = new Vector4(l.Transform.Position, l.range);
            _pointColor[i] = new Vector4(l.color.R, l.color.G, l.color.B, 1f) * l.intensity;
        }
        s.Set("pointCount", n);
        if (n > 0)
        {
            s.SetArray("pointPos", _pointPos.AsSpan(0, n));
            s.SetArray("pointColor", _pointColor.AsSpan(0, n));
        }
    }

    /// <summary>The shader a material draws with, its uniforms set (the frame's too when <paramref name="frameUniforms"/>).</summary>
    private GpuShader ShaderFor(Material m, bool frameUniforms)
    {
        GpuShader shader = m.Shader.Equals(Material.LitShader, StringComparison.OrdinalIgnoreCase) ? _shaders.Lit
            : m.Shader.Equals(Material.UnlitShader, StringComparison.OrdinalIgnoreCase) ? _shaders.Unlit
            : _shaders.Get(m.Shader, _shaders.Lit);
        if (shader == _shaders.Lit && m.MainTexture != null)
        {
            shader = _shaders.LitTextured;
            if (frameUniforms && _litTexturedFor != _camera && _camera != null) { SetFrameUniforms(shader, _camera, lit: true); _litTexturedFor = _camera; }
        }
        else if (shader != _shaders.Lit && shader != _shaders.Unlit) shader.SetProperties(m);
        return shader;
    }

    private void Draw(in DrawItem item)
    {
        if (_badMeshes.TryGetValue(item.Mesh, out var badVersion) && badVersion == item.Mesh.Version) return;
        GpuMesh gm;
        try { gm = GpuMesh.For(item.Mesh); }
        catch (Exception e)
        {
            _badMeshes[item.Mesh] = item.Mesh.Version;
            Log.Error($"mesh \"{item.Mesh.Name}\" on \"{item.Renderer.Name}\" cannot be drawn: {e.Message}");
            return;
        }
        var m = item.Material;
        var shader = ShaderFor(m, frameUniforms: true);
        var tex = m.MainTexture;
        uint texId = tex != null ? GpuTexture.For(tex).Texture.Id : Rlgl.GetTextureIdDefault();
        bool additive = m.IsTransparent && m.GetFloat(RenderPipeline.AdditiveProperty) != 0f;
        if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        DrawMesh(gm, shader.Shader, texId, m.Color, item.LocalToWorld);
        if (additive) RL.EndBlendMode();
    }

    /// <summary>
    /// raylib's DrawMesh without the unbinding after each draw: it gives back the shader, the
    /// texture and the vertex array every time, and software GL then checks its whole pipeline
    /// state again for the next draw. Binding what is already bound costs next to nothing, so
    /// like draws in a row (the lists are sorted by material) keep their state. The pass unbinds
    /// once at its end (<see cref="RestoreAfter3D"/>).
    /// </summary>
    private void DrawMesh(GpuMesh gm, Raylib_cs.Shader sh, uint texId, Color c, in Matrix4x4 model)
    {
        Rlgl.EnableShader(sh.Id);
        int* locs = sh.Locs;
        int loc = locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            // As raylib passes it: the colour in bytes, then back to 0..1.
            var v = new Vector4(GpuMesh.B(c.R), GpuMesh.B(c.G), GpuMesh.B(c.B), GpuMesh.B(c.A)) / 255f;
            Rlgl.SetUniform(loc, &v, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, RenderPipeline.ToRaylib(_view));
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, RenderPipeline.ToRaylib(_projection));
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, RenderPipeline.ToRaylib(model));
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal]) != -1)
        {
            // The inverse transpose, in raylib's layout (itself a transpose): the inverse as it is.
            Matrix4x4.Invert(model, out var inverse);
            Rlgl.SetUniformMatrix(loc, inverse);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo]) != -1) { int unit = 0; Rlgl.SetUniform(loc, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1); }
        if ((loc = locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp]) != -1) Rlgl.SetUniformMatrix(loc, RenderPipeline.ToRaylib(model * _view * _projection));
        Rlgl.EnableVertexArray(gm.Mesh.VaoId);
        if (gm.Mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, gm.Mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gm.Mesh.VertexCount);
    }

    /// <summary>
    /// Draws a mesh with a material once, as the frame would, into one pixel that the frame clears
    /// afterwards: the first draw of each kind (shader, blending, vertex layout) is where software
    /// GL compiles its code. Kinds already drawn are skipped.
    /// </summary>
    private void WarmDraw(Mesh mesh, Material m)
    {
        var gm = GpuMesh.For(mesh);
        var shader = ShaderFor(m, frameUniforms: false);
        bool additive = m.IsTransparent && m.GetFloat(RenderPipeline.AdditiveProperty) != 0f;
        if (!_warmKinds.Add((shader.Shader.Id, m.IsTransparent, additive, gm.Mesh.Colors != null, gm.Mesh.Indices != null))) return;
        var tex = m.MainTexture;
        _material.Shader = shader.Shader;
        _material.Maps[0].Texture = tex != null ? GpuTexture.For(tex).Texture : GpuTexture.White;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_warmPixelX, _warmPixelY, 1, 1);
        // Shaded pixels are what makes it compile: the mesh, halved, in the middle of clip space.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var b = mesh.Bounds;
        float size = Math.Max(b.Size.X, Math.Max(b.Size.Y, b.Size.Z));
        var model = Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(size > 1e-6f ? 1f / size : 1f);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (m.IsTransparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        RL.DrawMesh(gm.Mesh, _material, RenderPipeline.ToRaylib(model));
        if (additive) RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        GpuPrewarm.Active = false;
        if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
        _scene = default;
        _draw2D.Dispose();
        _shaders.Dispose();
        // The material's shader belongs to the library; give it back the default before unloading.
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = GpuTexture.White;
        RL.UnloadMaterial(_material);
        GpuContext.Closing();
    }
}
