/*
 * Turns the overlays' rectangles, textures, text and material quads into raylib draws, confined by
 * a stack of nested clip rectangles. The renderer sets the viewport and a top-left projection,
 * then calls Begin, lets the overlays draw, and calls End. Draw calls only queue geometry in
 * raylib's batch, so a state change such as a new scissor must flush that batch first. Coordinates
 * stay relative to the area; only the scissor needs converting to window pixels.
 */
using System.Numerics;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Gpu;

/// <summary>The overlays' 2D target: raylib's batched 2D drawing in area pixels (top-left origin).</summary>
internal sealed unsafe class RaylibDraw2D : IDraw2D, IDisposable
{
    private readonly ShaderLibrary _shaders;
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Used only to place the scissor, which ignores the projection and counts in window pixels.
    /// </summary>
    private int _areaX, _areaY, _windowH;

    public RaylibDraw2D(ShaderLibrary shaders) => _shaders = shaders;

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(int areaX, int areaY, int w, int h, int windowH)
    {
        _areaX = areaX; _areaY = areaY; Width = w; Height = h; _windowH = windowH;
        _clips.Clear();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Drops clips left open so they cannot reach the next frame, and widens the scissor to the
    /// whole area again. Culling comes back on, but the depth test stays off.
    /// </summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) Log.Warning($"{_clips.Count} 2D clip(s) were begun and not ended this frame");
        _clips.Clear();
        ApplyScissor(new Rect(0, 0, Width, Height));
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color C(Color c) => new(GpuMesh.B(c.R), GpuMesh.B(c.G), GpuMesh.B(c.B), GpuMesh.B(c.A));

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        RL.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0f, Vector2 origin = default)
    {
        if (!texture.IsAlive() || tint.A <= 0f) return;
        var t = GpuTexture.For(texture).Texture;
        // raylib places the pivot at the destination's position and subtracts the origin, so
        // adding it here keeps the unrotated picture at dest: dest.X 100 with origin.X 16 pivots
        // at 116 and starts at 100.
        RL.DrawTexturePro(t, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height),
            new Raylib_cs.Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin, rotation, C(tint));
    }

    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint, float rotation = 0f, Vector2 origin = default)
    {
        if (!texture.IsAlive() || tint.A <= 0f) return;
        // Nothing drew into it yet: there is no picture to show.
        if (GpuRenderTexture.Existing(texture) is not { } gpu) return;
        // GL stores the picture bottom row first: flip the source, measured from the bottom.
        var src = new Raylib_cs.Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
        // In a texture 100 high, a source at Y 10 with height 30 becomes Y 60 with height -30.
        RL.DrawTexturePro(gpu.Target.Texture, src,
            new Raylib_cs.Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height), origin, rotation, C(tint));
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        if (!font.IsAlive() || string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0f) return;
        font.EnsureGlyphs(text);
        var atlas = FontAtlas.For(font);
        // Glyph metrics are in atlas pixels; this scales them to the requested size.
        float s = size / Font.AtlasSize;
        float x = position.X, y = position.Y;
        var tint = C(color);
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { x = position.X; y += size; continue; }
            if (cp == '\r') continue;
            if (cp == '\t') { x += font.AdvanceOf('\t') * s; continue; }
            var g = font.GetGlyph(cp);
            // A glyph without a picture draws nothing but still advances the pen below.
            if (g.Width > 0 && g.AtlasX >= 0)
            {
                var src = new Raylib_cs.Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height);
                var dst = new Raylib_cs.Rectangle(x + g.OffsetX * s, y + g.OffsetY * s, g.Width * s, g.Height * s);
                RL.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += g.Advance * s;
        }
    }

    public void BeginClip(Rect rect)
    {
        var current = _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);
        // Intersecting with the enclosing clip means a nested clip can only narrow it: 0 to 100
        // with 50 to 150 leaves 50 to 100.
        var clip = Rect.Intersect(current, rect);
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    public void EndClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("EndClip without a matching BeginClip");
        _clips.Pop();
        ApplyScissor(_clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height));
    }

    private void ApplyScissor(Rect r)
    {
        // Queued draws must go out under the old scissor, or they would be cut by the new one.
        Rlgl.DrawRenderBatchActive();
        // Rounds outward so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.EnableScissorTest();
        // GL counts from the window's bottom: with window height 720, area Y 20 and a clip from
        // 100 to 150, the scissor starts at 720 - 170 = 550. Clamping turns an inverted rectangle
        // into an empty one.
        Rlgl.Scissor(_areaX + x0, _windowH - (_areaY + y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint)
    {
        if (!material.IsAlive()) return;
        var shader = _shaders.Get(material.Shader, _shaders.Default);
        // Only a null texture falls back to the material's; one that is no longer alive draws as
        // white.
        var tex = texture ?? material.MainTexture;
        var t = tex.IsAlive() ? GpuTexture.For(tex!).Texture : GpuTexture.White;
        if (!tex.IsAlive()) source = new Rect(0, 0, 1, 1);
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Shader);
        // Uniforms apply when the batch is submitted, so they are set after earlier draws are
        // flushed and before leaving shader mode submits this quad.
        shader.SetProperties(material);
        var c = material.Color * tint;
        RL.DrawTexturePro(t, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height),
            new Raylib_cs.Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, C(c));
        RL.EndShaderMode();
    }

    /// <summary>
    /// Nothing to release: the shader library is passed in, and the renderer that created it
    /// disposes it.
    /// </summary>
    public void Dispose() { }
}
