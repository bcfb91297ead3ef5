using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace App.Editor.Ui;

/// <summary>An icon ImGui can draw: a texture id and the rectangle of it (uv, top left to bottom right).</summary>
public readonly record struct GuiImage(nint Id, Vector2 Uv0, Vector2 Uv1);

/// <summary>
/// The catalogue's pictures: an atlas sprite where a manifest names one for the template, else the
/// template drawn once by the game's renderer (one frame, every prop at once, far from the level,
/// each by its own camera into its own texture) and read back.
/// </summary>
public sealed class PropIcons : IDisposable
{
    private const int Size = 96;
    private static readonly Vector3 Far = new(5000f, -2000f, 5000f);
    private readonly ImGuiRenderer _gui;
    private readonly Dictionary<string, GuiImage> _icons = new(StringComparer.Ordinal);
    private readonly List<(string Template, GameObject Shown, Camera Camera, RenderTexture Target)> _pending = new();

    public PropIcons(ImGuiRenderer gui) => _gui = gui;

    public GuiImage? For(string template) => _icons.TryGetValue(template, out var i) ? i : null;

    /// <summary>Sets up the pictures of entries that have none; the next drawn frame draws them and <see cref="Collect"/> reads them back.</summary>
    public void Render(IReadOnlyList<CatalogueEntry> entries)
    {
        Discard();
        int n = 0;
        foreach (var entry in entries)
        {
            if (_icons.ContainsKey(entry.Template)) continue;
            if (entry.Icon is { } icon && FromAtlas(icon) is { } image) { _icons[entry.Template] = image; continue; }
            GameObject shown;
            try { shown = EngineObject.Instantiate(Templates.Load(entry.Template)); }
            catch (ContentException) { continue; } // the catalogue shows its name instead
            var at = Far + new Vector3(n++ * 40f, 0f, 0f);
            shown.Transform.Position = at;
            var b = EditorViewport.BoundsOf(shown);
            float radius = MathF.Max(0.3f, b.Extents.Length());
            var camObject = new GameObject($"IconCamera_{entry.Name}");
            var cam = camObject.AddComponent<Camera>();
            var target = new RenderTexture(Size, Size, $"Icon_{entry.Name}");
            cam.TargetTexture = target;
            cam.FieldOfView = 30f;
            cam.NearClipPlane = 0.05f;
            cam.FarClipPlane = radius * 8f + 10f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.23f, 0.25f, 0.29f, 1f);
            // from the front and a little above, as a designer sees it on the lane
            var dir = Vector3.Normalize(new Vector3(0.55f, 0.45f, -1f));
            camObject.Transform.Position = b.Center + dir * (radius / MathF.Sin(15f * MathF.PI / 180f));
            camObject.Transform.LookAt(b.Center);
            _pending.Add((entry.Template, shown, cam, target));
        }
    }

    /// <summary>Reads back what the last frame drew and removes the props and cameras it drew them with.</summary>
    public void Collect(RaylibPlatform window)
    {
        foreach (var (template, _, _, target) in _pending)
        {
            try
            {
                var pixels = window.ReadPixels(target);
                var tex = Texture2D.FromRgba(target.Width, target.Height, pixels, $"Icon {template}");
                _icons[template] = new GuiImage(_gui.TextureId(tex), Vector2.Zero, Vector2.One);
            }
            catch (InvalidOperationException e) { Log.Warning($"editor: no icon for {template}: {e.Message}"); }
        }
        Discard();
    }

    public bool Waiting => _pending.Count > 0;

    private GuiImage? FromAtlas(CatalogueIcon icon)
    {
        var sprite = Resources.LoadAll<Sprite>(icon.Atlas).FirstOrDefault(s => s.Name == icon.Sprite);
        if (sprite == null || !sprite.HasTexture) return null;
        var t = sprite.Texture;
        var r = sprite.Rect;
        return new GuiImage(_gui.TextureId(t), new Vector2(r.X / t.Width, r.Y / t.Height), new Vector2(r.XMax / t.Width, r.YMax / t.Height));
    }

    private void Discard()
    {
        foreach (var (_, shown, cam, target) in _pending)
        {
            if (shown.IsAlive()) EngineObject.DestroyImmediate(shown);
            if (cam.IsAlive()) EngineObject.DestroyImmediate(cam.GameObject);
            target.Release();
        }
        _pending.Clear();
    }

    public void Dispose() => Discard();
}
