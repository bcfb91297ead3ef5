/*
 * Keeps GPU copies of meshes, textures, font atlases and render textures, and ties their lifetime
 * to the window's GL context. Each kind has a static For method that returns the copy cached in
 * the asset's GpuData, building or refreshing it when it is missing, disposed or out of date.
 * Constructing any GpuObject registers it in the shared live list, and disposing it removes it and
 * calls Free only while the context is alive. GpuContext.Opened must therefore run before
 * resources are made, and Closing while GL calls still work. Code that replaces a texture first
 * flushes rlgl's queued batch, since queued quads refer to textures by id.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Gpu;

/// <summary>
/// GPU objects live only while the window's GL context does. Each registers here so closing the
/// window frees them first, and a late dispose (an asset unloaded after the window closed) does nothing.
/// </summary>
internal static class GpuContext
{
    /// <summary>
    /// Objects constructed and not yet disposed; GpuObject adds itself in its constructor and
    /// removes itself in Dispose.
    /// </summary>
    private static readonly List<GpuObject> _live = new();
    public static bool Alive { get; private set; }

    public static void Opened() => Alive = true;

    public static void Closing()
    {
        // Iterates over a copy because Dispose calls Untrack, which changes _live. Alive must stay
        // true until this loop ends, or Dispose would skip Free and release nothing.
        foreach (var o in _live.ToArray()) o.Dispose();
        _live.Clear();
        Alive = false;
    }

    public static void Track(GpuObject o) => _live.Add(o);
    public static void Untrack(GpuObject o) => _live.Remove(o);

    private delegate void GlClearFn(uint mask);
    private static GlClearFn? _glClear;
    /// <summary>
    /// Set before the search, so a failed lookup is neither repeated nor logged again on later
    /// clears.
    /// </summary>
    private static bool _glClearLooked;

    /// <summary>Clears only the depth buffer (rlgl clears colour and depth together).</summary>
    public static void ClearDepth()
    {
        if (!_glClearLooked)
        {
            _glClearLooked = true;
            // Library names for several platforms are tried in turn; a name that does not load or
            // lacks the export just moves on to the next.
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var fn))
                {
                    _glClear = Marshal.GetDelegateForFunctionPointer<GlClearFn>(fn);
                    break;
                }
            }
            if (_glClear == null) Log.Warning("glClear not found: depth-only camera clears will clear colour too");
        }
        // Geometry still queued in the batch must reach the frame buffer before the clear, or it
        // would be tested against the emptied depth buffer.
        Rlgl.DrawRenderBatchActive();
        if (_glClear != null) _glClear(0x00000100); // GL_DEPTH_BUFFER_BIT
        else Rlgl.ClearScreenBuffers();
    }
}

internal abstract class GpuObject : IDisposable
{
    private bool _disposed;
    /// <summary>
    /// Registration happens before the derived constructor body and before any upload, so Free may
    /// later run on an object whose GPU handle was never filled in.
    /// </summary>
    protected GpuObject() => GpuContext.Track(this);

    public void Dispose()
    {
        // Makes repeated calls harmless, which matters because both the owning asset and
        // GpuContext.Closing may dispose the same object.
        if (_disposed) return;
        _disposed = true;
        GpuContext.Untrack(this);
        if (GpuContext.Alive) Free();
    }

    public bool Disposed => _disposed;
    /// <summary>
    /// Releases the GL handles. Dispose calls it at most once, and only while the context is alive.
    /// </summary>
    protected abstract void Free();
}

/// <summary>A mesh's vertex buffers. raylib indexes with 16 bits, so bigger meshes upload unindexed.</summary>
internal sealed unsafe class GpuMesh : GpuObject
{
    public Raylib_cs.Mesh Mesh;
    /// <summary>
    /// The source mesh's Version at upload; For compares the two to decide whether this copy is
    /// stale.
    /// </summary>
    public int Version;

    private GpuMesh() { }

    public static GpuMesh For(Mesh mesh)
    {
        if (mesh.GpuData is GpuMesh g && !g.Disposed && g.Version == mesh.Version) return g;
        mesh.GpuData?.Dispose();
        var upload = new GpuMesh();
        upload.Upload(mesh);
        mesh.GpuData = upload;
        return upload;
    }

    private void Upload(Mesh src)
    {
        // Checked before any native memory is taken, so an invalid mesh throws without allocating.
        var problem = src.Validate();
        if (problem != null) throw new InvalidOperationException(problem);
        var verts = src.Vertices;
        var tris = src.Triangles;
        // Optional arrays count only when they have one entry per vertex. Otherwise normals are
        // computed, uv falls back to zero and colours are left out.
        var normals = src.Normals.Length == verts.Length ? src.Normals : SmoothNormals(verts, tris);
        var uv = src.UV.Length == verts.Length ? src.UV : null;
        var colors = src.Colors is { Length: > 0 } c && c.Length == verts.Length ? c : null;
        // Without indices every triangle corner gets its own vertex: 70,000 vertices with 100,000
        // triangles upload as n = 300,000. Normals were computed on the shared vertices above, so
        // shading stays smooth across the split corners.
        bool indexed = verts.Length <= ushort.MaxValue;
        int n = indexed ? verts.Length : tris.Length;

        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        // These arrays come from raylib's allocator because UnloadMesh frees them along with the
        // GPU buffers; managed memory must not be put here.
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (colors != null) m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        if (indexed) m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            // The source vertex for output slot i: the same index when indexed, else the vertex
            // that triangle corner i refers to.
            int s = indexed ? i : tris[i];
            var p = verts[s]; var nn = normals[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            // Engine uv has v = 0 at the image's bottom; raylib's t = 0 is the first (top) row.
            var t = uv != null ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = 1f - t.Y;
            if (colors != null)
            {
                var col = colors[s];
                m.Colors[i * 4] = B(col.R); m.Colors[i * 4 + 1] = B(col.G); m.Colors[i * 4 + 2] = B(col.B); m.Colors[i * 4 + 3] = B(col.A);
            }
        }
        if (indexed) for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        RL.UploadMesh(ref m, false);
        Mesh = m;
        Version = src.Version;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // large faces weigh more in the sum at each shared vertex.
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        // Vertices used by no triangle, or only by zero-area ones, have a sum near zero that
        // cannot be normalised, so they point up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Rounds a 0..1 component to a byte and clamps what falls outside: 0.5 gives 128, and 1.2
    /// gives 306, which becomes 255.
    /// </summary>
    internal static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    protected override void Free() => RL.UnloadMesh(Mesh);
}

/// <summary>A texture's GPU copy, re-uploaded when the texture's version changes.</summary>
internal sealed unsafe class GpuTexture : GpuObject
{
    public Raylib_cs.Texture2D Texture;
    public int Version;
    /// <summary>
    /// Sampling state last applied to the GL texture, kept so For can notice a changed filter or
    /// wrap mode without a new Version.
    /// </summary>
    private FilterMode _filter;
    private TextureWrapMode _wrap;

    private GpuTexture() { }

    public static GpuTexture For(Texture2D tex)
    {
        if (tex.GpuData is GpuTexture g && !g.Disposed && g.Version == tex.Version)
        {
            // A sampling change alone needs no new upload; only the texture parameters are set
            // again.
            if (g._filter != tex.FilterMode || g._wrap != tex.WrapMode) g.ApplySampling(tex);
            return g;
        }
        // Queued quads may still use the old texture.
        Rlgl.DrawRenderBatchActive();
        tex.GpuData?.Dispose();
        var up = new GpuTexture();
        // The pixels stay pinned only for the upload, which copies them to the GPU; img must not
        // be used after this block.
        fixed (byte* p = tex.RawPixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            up.Texture = RL.LoadTextureFromImage(img);
        }
        if (up.Texture.Id == 0) throw new InvalidOperationException($"texture \"{tex.Name}\" ({tex.Width}×{tex.Height}) could not be uploaded");
        // Done before ApplySampling, which makes mipmaps itself only if the texture still has a
        // single level.
        if (tex.FilterMode == FilterMode.Trilinear) RL.GenTextureMipmaps(ref up.Texture);
        up.Version = tex.Version;
        up.ApplySampling(tex);
        tex.GpuData = up;
        return up;
    }

    private void ApplySampling(Texture2D tex)
    {
        // Covers a texture uploaded with another filter and switched to Trilinear later, when only
        // level 0 exists.
        if (tex.FilterMode == FilterMode.Trilinear && Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref Texture);
        RL.SetTextureFilter(Texture, tex.FilterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(Texture, tex.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _filter = tex.FilterMode; _wrap = tex.WrapMode;
    }

    protected override void Free() => RL.UnloadTexture(Texture);

    /// <summary>rlgl's 1×1 white texture.</summary>
    public static Raylib_cs.Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
}

/// <summary>
/// A font's glyphs packed in shelves into one white-with-alpha texture with mipmaps (glyphs are
/// rasterised large and drawn smaller). New glyphs are added as text needs them; the texture
/// doubles and repacks when full.
/// </summary>
internal sealed unsafe class FontAtlas : GpuObject
{
    /// <summary>
    /// Empty pixels kept around each glyph, so filtering and the smaller mip levels blend in less
    /// of its neighbours.
    /// </summary>
    private const int Pad = 4;
    public Raylib_cs.Texture2D Texture;
    private int _w = 512, _h = 512;
    private byte[] _pixels = Array.Empty<byte>(); // gray+alpha pairs
    /// <summary>
    /// Top left corner for the next glyph, and the height of the tallest glyph on the current
    /// shelf.
    /// </summary>
    private int _penX = Pad, _penY = Pad, _rowH;
    /// <summary>
    /// Starts at -1, which no font version equals since those count up from 0, so the first For
    /// call always syncs.
    /// </summary>
    private int _fontVersion = -1;
    /// <summary>
    /// Codepoints already in _pixels; cleared on a repack, when every glyph is placed again.
    /// </summary>
    private readonly HashSet<int> _placed = new();

    private FontAtlas() { }

    public static FontAtlas For(Font font)
    {
        if (font.GpuData is not FontAtlas a || a.Disposed)
        {
            a = new FontAtlas();
            font.GpuData = a;
        }
        if (a._fontVersion != font.Version) a.Sync(font);
        return a;
    }

    private void Sync(Font font)
    {
        var glyphs = font.SnapshotGlyphs();
        // No pixel buffer exists before the first sync, so that one goes straight to a full pack.
        bool repack = _pixels.Length == 0;
        if (!repack)
        {
            foreach (var g in glyphs)
            {
                // Blank glyphs such as the space have zero width: they take no room and keep their
                // AtlasX and AtlasY of -1.
                if (g.Width == 0 || _placed.Contains(g.Codepoint)) continue;
                if (!Place(g)) { repack = true; break; }
            }
        }
        if (repack)
        {
            while (true)
            {
                _pixels = new byte[_w * _h * 2];
                // Gray is white everywhere, even where alpha is 0, so filtering at glyph edges
                // fades the alpha without darkening the colour.
                for (int i = 0; i < _pixels.Length; i += 2) _pixels[i] = 255;
                _penX = Pad; _penY = Pad; _rowH = 0; _placed.Clear();
                bool ok = true;
                // Tallest first puts glyphs of similar height on the same shelf, which wastes less
                // space than the order they were rasterised in.
                foreach (var g in glyphs.OrderByDescending(g => g.Height))
                    if (g.Width > 0 && !Place(g)) { ok = false; break; }
                if (ok) break;
                // The sides double in turn: 512×512, 1024×512, 1024×1024 and so on. Width grows
                // first on a square, so it passes 8192 only after 8192×8192 has failed.
                if (_w <= _h) _w *= 2; else _h *= 2;
                if (_w > 8192) throw new InvalidOperationException($"font \"{font.Name}\": {glyphs.Count} glyphs do not fit an 8192² atlas");
            }
        }
        Upload();
        // Recorded last, so a sync that throws is tried again on the next For call.
        _fontVersion = font.Version;
    }

    /// <summary>
    /// Copies a glyph to the pen position and records that position on the glyph. False means it
    /// did not fit; the pen may already have moved to a new shelf, so the caller must repack. A
    /// repack also moves glyphs placed earlier, so read AtlasX and AtlasY only after For has
    /// returned.
    /// </summary>
    private bool Place(Glyph g)
    {
        // Starts a new shelf when the glyph would cross the right edge: with _w = 512, a 30 pixel
        // glyph at pen 480 needs 514, so it moves to x = 4 below the current shelf.
        if (_penX + g.Width + Pad > _w) { _penX = Pad; _penY += _rowH + Pad; _rowH = 0; }
        if (_penY + g.Height + Pad > _h || g.Width + 2 * Pad > _w) return false;
        for (int y = 0; y < g.Height; y++)
        {
            int row = ((_penY + y) * _w + _penX) * 2;
            for (int x = 0; x < g.Width; x++) _pixels[row + x * 2 + 1] = g.Alpha[y * g.Width + x];
        }
        g.AtlasX = _penX; g.AtlasY = _penY;
        _penX += g.Width + Pad;
        _rowH = Math.Max(_rowH, g.Height);
        _placed.Add(g.Codepoint);
        return true;
    }

    private void Upload()
    {
        // Text queued earlier still refers to the old texture id, so it is drawn before that
        // texture is unloaded.
        Rlgl.DrawRenderBatchActive();
        if (Texture.Id != 0) RL.UnloadTexture(Texture);
        // The smaller levels are made here, not by GL: software GL's mipmap generation costs far
        // more, most of all the first time, and the atlas is uploaded again whenever glyphs join it.
        var levels = MipChain(_pixels, _w, _h, out int count);
        fixed (byte* p = levels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = _w, Height = _h, Mipmaps = count, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
            Texture = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(Texture, Raylib_cs.TextureFilter.Trilinear);
        RL.SetTextureWrap(Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Gray+alpha pixels followed by each smaller level (halved, 2×2 averages) down to 1×1, as GL takes them.</summary>
    internal static byte[] MipChain(byte[] pixels, int w, int h, out int count)
    {
        // The first pass only adds up sizes so one array can hold all levels: 4×2 needs 16 + 4 + 2
        // = 22 bytes in 3 levels.
        int total = 0;
        count = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 2;
            count++;
            if (lw == 1 && lh == 1) break;
        }
        var all = new byte[total];
        Array.Copy(pixels, all, w * h * 2);
        int src = 0, dst = w * h * 2;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
            {
                // Once a side has shrunk to 1 there is no second row or column, so the clamp reads
                // the same one twice: going from 2×1 to 1×1, y0 and y1 are both 0.
                int y0 = Math.Min(2 * y, lh - 1), y1 = Math.Min(2 * y + 1, lh - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                    int o = dst + (y * nw + x) * 2;
                    // Averages gray (c = 0) and alpha (c = 1) separately. Adding 2 before the
                    // division rounds to nearest: alphas 0, 0, 255, 255 give 512 / 4 = 128.
                    for (int c = 0; c < 2; c++)
                        all[o + c] = (byte)((all[src + (y0 * lw + x0) * 2 + c] + all[src + (y0 * lw + x1) * 2 + c]
                            + all[src + (y1 * lw + x0) * 2 + c] + all[src + (y1 * lw + x1) * 2 + c] + 2) / 4);
                }
            }
            // The level just written becomes the source of the next one.
            src = dst;
            dst += nw * nh * 2;
            lw = nw; lh = nh;
        }
        return all;
    }

    /// <summary>
    /// The id is 0 until the first upload succeeds, as when Sync throws because the glyphs do not
    /// fit.
    /// </summary>
    protected override void Free() { if (Texture.Id != 0) RL.UnloadTexture(Texture); }
}

/// <summary>A render texture's GPU frame buffer (colour texture + depth), made on a camera's first draw into it.</summary>
internal sealed class GpuRenderTexture : GpuObject
{
    public Raylib_cs.RenderTexture2D Target;
    /// <summary>The clear colour while the picture holds nothing but a camera's clear; null once something was drawn.</summary>
    public Color? BlankAs;
    /// <summary>A depth clear skipped for a camera with nothing to draw, owed to the next one that draws here.</summary>
    public bool DepthOwed;
    private FilterMode _filter;

    private GpuRenderTexture() { }

    /// <summary>The GPU copy when a camera has drawn into it, else null (nothing to show yet).</summary>
    public static GpuRenderTexture? Existing(RenderTexture rt) =>
        rt.GpuData is GpuRenderTexture g && !g.Disposed ? g : null;

    /// <summary>The GPU copy, created (cleared to transparent) when missing; <paramref name="created"/> says which.</summary>
    public static GpuRenderTexture For(RenderTexture rt, out bool created)
    {
        created = false;
        if (Existing(rt) is { } g)
        {
            if (g._filter != rt.FilterMode) g.ApplySampling(rt);
            return g;
        }
        rt.GpuData?.Dispose();
        var up = new GpuRenderTexture { Target = RL.LoadRenderTexture(rt.Width, rt.Height) };
        if (up.Target.Id == 0 || !RL.IsRenderTextureValid(up.Target))
        {
            if (up.Target.Id != 0) RL.UnloadRenderTexture(up.Target);
            // Clearing the handle makes Free do nothing, since the target was released just above;
            // Dispose is still needed to take the object off the live list.
            up.Target = default;
            up.Dispose();
            throw new InvalidOperationException($"render texture \"{rt.Name}\" ({rt.Width}×{rt.Height}) could not be created");
        }
        up.ApplySampling(rt);
        rt.GpuData = up;
        created = true;
        return up;
    }

    private void ApplySampling(RenderTexture rt)
    {
        // Every filter but Point becomes bilinear, Trilinear included, as no mipmaps are made for
        // the target here.
        RL.SetTextureFilter(Target.Texture, rt.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(Target.Texture, Raylib_cs.TextureWrap.Clamp);
        _filter = rt.FilterMode;
    }

    protected override void Free() { if (Target.Id != 0) RL.UnloadRenderTexture(Target); }
}
