using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>The paint a brush leaves: colour, radius in world units and how hard its edge is (0 soft, 1 sharp).</summary>
[Serializable]
public sealed class PaintBrush
{
    public Color color = new(0.9f, 0.15f, 0.2f);
    public float radius = 0.25f;
    public float hardness = 0.7f;

    public PaintBrush() { }
    public PaintBrush(Color color, float radius, float hardness = 0.7f) { this.color = color; this.radius = radius; this.hardness = hardness; }
}

/// <summary>
/// A surface that takes paint: each stroke is a round mark laid on the mesh face nearest the
/// point, facing out along that face's normal and lifted a hair off it, parented to the object
/// so it moves with it. Only the newest <see cref="maxMarks"/> stay.
/// </summary>
public sealed class Paintable : Behaviour
{
    public int maxMarks = 24;
    /// <summary>Distance the mark floats above the surface (avoids depth fighting).</summary>
    public float surfaceOffset = 0.004f;

    public const string MarkName = "PaintMark";

    private readonly List<GameObject> _marks = new();
    private static readonly Dictionary<int, Texture2D> _brushTextures = new();
    private static readonly Dictionary<(Color, int), Material> _materials = new();
    private static Mesh? _quad;

    static Paintable() => Runtime.RegisterReset(() => { _materials.Clear(); });

    /// <summary>Live marks, oldest first.</summary>
    public IReadOnlyList<GameObject> Marks
    {
        get { _marks.RemoveAll(m => !m.IsAlive()); return _marks; }
    }

    /// <summary>Paints with a brush at a world point (a null brush paints nothing).</summary>
    public GameObject? Paint(PaintBrush? brush, Vector3 worldPoint) =>
        brush == null ? null : Paint(worldPoint, brush.radius, brush.color, brush.hardness);

    /// <summary>Leaves a round mark of <paramref name="radius"/> at the surface point nearest <paramref name="worldPoint"/>; returns it.</summary>
    public GameObject? Paint(Vector3 worldPoint, float radius, Color color, float hardness = 0.7f)
    {
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), $"paint radius {radius} must be positive");
        var mesh = GetComponent<MeshFilter>()?.mesh;
        Vector3 point, normal;
        if (mesh != null && mesh.IsAlive() && mesh.TriangleCount > 0) (point, normal) = NearestOnSurface(mesh, Transform.LocalToWorldMatrix, worldPoint);
        else { point = worldPoint; normal = -Transform.Forward; }

        var mark = new GameObject(MarkName) { Layer = GameObject.Layer };
        var mf = mark.AddComponent<MeshFilter>();
        mf.mesh = QuadMesh;
        var mr = mark.AddComponent<MeshRenderer>();
        mr.SharedMaterial = MaterialFor(color, hardness);
        // The quad's front faces −Z: turn −Z onto the normal, with a random spin about it.
        var upHint = MathF.Abs(normal.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitZ;
        var rot = MathUtil.LookRotation(-normal, upHint);
        float spin = Engine.Core.Random.Range(0f, MathF.Tau);
        rot = Quaternion.CreateFromAxisAngle(normal, spin) * rot;
        // Later marks sit a little higher so overlapping ones do not fight.
        float lift = surfaceOffset * (1f + 0.05f * (_marks.Count % 16));
        mark.Transform.SetPositionAndRotation(point + normal * lift, rot);
        mark.Transform.SetParent(Transform, true);
        FitWorldSize(mark.Transform, radius * 2f);
        _marks.Add(mark);

        _marks.RemoveAll(m => !m.IsAlive() || m.IsPendingDestroy);
        while (_marks.Count > Math.Max(1, maxMarks))
        {
            Destroy(_marks[0]);
            _marks.RemoveAt(0);
        }
        return mark;
    }

    /// <summary>Removes every mark.</summary>
    public void ClearPaint()
    {
        foreach (var m in _marks) if (m.IsAlive()) Destroy(m);
        _marks.Clear();
    }

    // The parent may be scaled unevenly: undo that along the mark's own axes.
    private static void FitWorldSize(Transform mark, float size)
    {
        var parent = mark.Parent;
        if (parent == null) { mark.LocalScale = new Vector3(size, size, size); return; }
        var m = parent.LocalToWorldMatrix;
        float Len(Vector3 axis) => Math.Max(Vector3.TransformNormal(Vector3.Transform(axis, mark.LocalRotation), m).Length(), 1e-6f);
        mark.LocalScale = new Vector3(size / Len(Vector3.UnitX), size / Len(Vector3.UnitY), size / Len(Vector3.UnitZ));
    }

    /// <summary>The point on the mesh (in world space) nearest to <paramref name="p"/> and the outward normal of its face.</summary>
    public static (Vector3 Point, Vector3 Normal) NearestOnSurface(Mesh mesh, Matrix4x4 localToWorld, Vector3 p)
    {
        var v = mesh.Vertices; var t = mesh.Triangles;
        float best = float.MaxValue;
        Vector3 bestP = p, bestN = Vector3.UnitY;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], localToWorld);
            var b = Vector3.Transform(v[t[i + 1]], localToWorld);
            var c = Vector3.Transform(v[t[i + 2]], localToWorld);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) continue;
            var q = ClosestOnTriangle(p, a, b, c);
            float d = Vector3.DistanceSquared(p, q);
            if (d < best - 1e-9f) { best = d; bestP = q; bestN = Vector3.Normalize(n); }
        }
        // A mirrored transform turns the winding inside out.
        if (localToWorld.GetDeterminant() < 0f) bestN = -bestN;
        return (bestP, bestN);
    }

    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private static Mesh QuadMesh
    {
        get
        {
            if (!_quad.IsAlive()) _quad = Mesh.CreateQuad();
            return _quad!;
        }
    }

    private static Material MaterialFor(Color color, float hardness)
    {
        int h = (int)MathF.Round(Math.Clamp(hardness, 0f, 1f) * 10f);
        if (_materials.TryGetValue((color, h), out var m) && m.IsAlive()) return m;
        m = new Material(Material.UnlitShader) { Name = "Paint", RenderMode = RenderMode.Transparent, Color = color, MainTexture = BrushTexture(h) };
        _materials[(color, h)] = m;
        return m;
    }

    /// <summary>A white disc whose alpha is solid out to the hardness and fades to the rim.</summary>
    private static Texture2D BrushTexture(int h)
    {
        if (_brushTextures.TryGetValue(h, out var t) && t.IsAlive()) return t;
        const int size = 64;
        float hard = Math.Min(h / 10f, 0.97f);
        t = new Texture2D(size, size, $"PaintBrush{h}");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            // A slightly wobbly rim reads as paint rather than a perfect disc.
            float rim = 0.94f + 0.04f * MathF.Sin(MathF.Atan2(v, u) * 7f);
            float k = r <= hard * rim ? 1f : Math.Clamp((rim - r) / Math.Max(rim - hard * rim, 1e-3f), 0f, 1f);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, k * k * (3f - 2f * k)));
        }
        t.Apply();
        _brushTextures[h] = t;
        return t;
    }
}
