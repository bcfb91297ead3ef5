using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// The camera-facing strip the line and trail renderers draw: two vertices a point, made once for
/// a capacity, whose vertices are rewritten in place each frame.
/// </summary>
internal sealed class StripMesh
{
    private readonly string _name;
    private readonly bool _bothWindings;
    private Vector3[] _verts = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    /// <param name="bothWindings">Draw each quad both ways, for a strip whose side vector may turn over.</param>
    public StripMesh(string name, bool bothWindings)
    {
        _name = name;
        _bothWindings = bothWindings;
    }

    public Mesh? Mesh { get; private set; }

    /// <summary>The centre of point <paramref name="i"/> as last written.</summary>
    public Vector3 Centre(int i) => _verts[i * 2] * 0.5f + _verts[i * 2 + 1] * 0.5f;

    /// <summary>True when the mesh was (re)made for <paramref name="points"/>.</summary>
    public bool Ensure(int points)
    {
        if (Mesh.IsAlive() && _verts.Length == points * 2) return false;
        _verts = new Vector3[points * 2];
        _normals = new Vector3[points * 2];
        _uvs = new Vector2[points * 2];
        _colors = new Color[points * 2];
        int per = _bothWindings ? 12 : 6;
        var tris = new int[(points - 1) * per];
        for (int i = 0; i < points - 1; i++)
        {
            int bl = i * 2, br = i * 2 + 1, tl = i * 2 + 2, tr = i * 2 + 3, t = i * per;
            tris[t] = bl; tris[t + 1] = tr; tris[t + 2] = br;
            tris[t + 3] = bl; tris[t + 4] = tl; tris[t + 5] = tr;
            if (!_bothWindings) continue;
            tris[t + 6] = bl; tris[t + 7] = br; tris[t + 8] = tr;
            tris[t + 9] = bl; tris[t + 10] = tr; tris[t + 11] = tl;
        }
        if (!Mesh.IsAlive()) Mesh = new Mesh(_name) { HideFlags = HideFlags.DontSave };
        Mesh!.Clear();
        Mesh.Vertices = _verts;
        Mesh.Normals = _normals;
        Mesh.UV = _uvs;
        Mesh.Colors = _colors;
        Mesh.Triangles = tris;
        return true;
    }

    /// <summary>Writes point <paramref name="i"/>: its two vertices across <paramref name="along"/>, facing the eye.</summary>
    public void Set(int i, Vector3 p, Vector3 along, Vector3 eye, float halfWidth, Color color, float u)
    {
        var side = Vector3.Cross(along, eye - p);
        float sl = side.Length();
        side = sl > 1e-6f ? side / sl : Vector3.UnitX;
        int v = i * 2;
        _verts[v] = p - side * halfWidth;
        _verts[v + 1] = p + side * halfWidth;
        var toEye = eye - p;
        _normals[v] = _normals[v + 1] = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
        _colors[v] = _colors[v + 1] = color;
        _uvs[v] = new Vector2(u, 0f);
        _uvs[v + 1] = new Vector2(u, 1f);
    }

    /// <summary>Points from <paramref name="from"/> on collapse onto point <paramref name="onto"/>, so they draw nothing.</summary>
    public void CollapseFrom(int from, int onto)
    {
        for (int v = from * 2; v < _verts.Length; v++) _verts[v] = _verts[onto * 2 + (v & 1)];
    }

    /// <summary>Vertices <paramref name="from"/> up to <paramref name="to"/> go to the origin.</summary>
    public void ZeroFrom(int from, int to)
    {
        for (int v = from; v < to; v++) _verts[v] = Vector3.Zero;
    }

    public int VertexCount => _verts.Length;

    public void Changed() => Mesh!.MarkChanged();

    public void Destroy()
    {
        if (Mesh.IsAlive()) EngineObject.DestroyImmediate(Mesh);
    }
}
