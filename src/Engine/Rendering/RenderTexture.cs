using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An image a camera draws into (<see cref="Camera.TargetTexture"/>) and graphics show
/// (<see cref="UI.RawImage"/>). It lives on the GPU only: the windowed renderer creates it the first
/// time a camera draws into it; headless nothing is created and showing it draws nothing.
/// As a file (".rendertexture" in the resource store) it is a JSON object
/// <c>{ "width": 512, "height": 512, "filterMode": "Bilinear" }</c>, so one asset path gives
/// the camera and the graphic the same texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public const int MaxSize = 8192;

    private static readonly List<RenderTexture> _live = new();

    static RenderTexture() => Runtime.RegisterReset(ReleaseAll);

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture \"{name}\": size {width}×{height} must be 1..{MaxSize} on each side");
        Width = width; Height = height; Name = name;
        lock (_live) _live.Add(this);
    }

    public override int Width { get; }
    public override int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>True while the GPU copy exists (a camera drew into it; not released nor the window closed since).</summary>
    public bool IsCreated => GpuData is Gpu.GpuObject { Disposed: false };

    /// <summary>Render textures alive now (created and not unloaded since the last reset).</summary>
    public static int LiveCount { get { lock (_live) return _live.Count; } }

    /// <summary>Frees the GPU copy; the next camera draw creates it again.</summary>
    public void Release()
    {
        GpuData?.Dispose();
        GpuData = null;
    }

    internal IDisposable? GpuData;

    protected override void OnUnload()
    {
        Release();
        lock (_live) _live.Remove(this);
    }

    // A reset frees every GPU target, including ones made in code that no asset store knows.
    private static void ReleaseAll()
    {
        RenderTexture[] all;
        lock (_live) { all = _live.ToArray(); _live.Clear(); }
        foreach (var rt in all) rt.Release();
    }

    /// <summary>Reads a ".rendertexture" file; <paramref name="display"/> names it in errors.</summary>
    public static RenderTexture Parse(string json, string display)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ContentException($"{display}: malformed JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{display}: expected an object with \"width\" and \"height\"");
            int? w = null, h = null;
            var filter = FilterMode.Bilinear;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "width": w = Size(p, display); break;
                    case "height": h = Size(p, display); break;
                    case "filterMode":
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), ignoreCase: false, out filter) || !Enum.IsDefined(filter))
                            throw new ContentException($"{display}: \"filterMode\" must be one of {string.Join(", ", Enum.GetNames<FilterMode>())}");
                        break;
                    default: throw new ContentException($"{display}: unknown key \"{p.Name}\" (keys: width, height, filterMode)");
                }
            }
            if (w == null || h == null) throw new ContentException($"{display}: \"width\" and \"height\" are required");
            return new RenderTexture(w.Value, h.Value, Path.GetFileNameWithoutExtension(display)) { FilterMode = filter };
        }
    }

    private static int Size(JsonProperty p, string display)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v <= 0 || v > MaxSize)
            throw new ContentException($"{display}: \"{p.Name}\" must be a whole number from 1 to {MaxSize}");
        return v;
    }
}
