using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>What happens to the pane once its pieces exist.</summary>
public enum ShatteredOriginal { Hide, Destroy, Keep }

/// <summary>
/// Breaks a flat box (a glass pane) into convex slabs through a point: the pane's outline, in
/// the plane of its two longest sides, is cut into wedges fanning out from the hit point, and
/// each wedge is extruded to the pane's thickness. Every piece is a copy of the pane's object
/// with all its components, posed like the pane, its mesh replaced by the piece (centred on the
/// piece, so the piece's position is its centre). Works for any position, rotation and scale.
/// </summary>
public sealed class MeshShatter : Behaviour
{
    /// <summary>Pieces when the caller does not say.</summary>
    public int pieces = 12;
    /// <summary>How unevenly the cuts are spread (0 even, 1 very uneven).</summary>
    public float irregularity = 0.6f;
    public ShatteredOriginal afterShatter = ShatteredOriginal.Hide;

    /// <summary>Give each piece a convex collider and a dynamic body, pushed by the shatter's force.</summary>
    public bool addPhysics = true;
    /// <summary>Mass of each piece's body.</summary>
    public float pieceMass = 0.2f;
    /// <summary>Layer of the pieces (2, "Ignore Raycast": broken glass no longer counts as a target).</summary>
    public int pieceLayer = 2;
    /// <summary>Seconds before a piece removes itself; 0 keeps it.</summary>
    public float pieceLifetime;

    private float _pieceAge;

    /// <summary>
    /// Raised for every new piece with its world centre and the push it should get (away from the
    /// hit point, of the given force); the physics side subscribes to turn it into an impulse.
    /// </summary>
    public static event Action<GameObject, Vector3, Vector3>? PieceCreated;

    /// <summary>True on pieces made by a shatter.</summary>
    public bool IsPiece { get; private set; }

    /// <summary>Outline of each piece of the last shatter, in the pane's local plane coordinates (for inspection).</summary>
    public IReadOnlyList<Vector2[]> LastOutlines => _lastOutlines;
    private readonly List<Vector2[]> _lastOutlines = new();

    /// <summary>Shatters with this component's piece count.</summary>
    public List<GameObject> Shatter(Vector3 worldHitPoint) => Shatter(worldHitPoint, pieces, 0f);

    /// <summary>
    /// Cuts the pane into <paramref name="pieceCount"/> (3 to 64) convex pieces meeting at the hit
    /// point (projected onto the pane and kept inside it) and returns them.
    /// </summary>
    public List<GameObject> Shatter(Vector3 worldHitPoint, int pieceCount, float force = 0f)
    {
        var mf = GetComponent<MeshFilter>();
        var src = mf != null ? mf.mesh : null;
        if (src == null || !src.IsAlive() || src.VertexCount == 0)
            throw new InvalidOperationException($"\"{GameObject.Name}\" has no mesh to shatter");
        int n = Math.Clamp(pieceCount, 3, 64);

        // The thin axis is the one the world sees thinnest.
        var b = src.Bounds;
        var scale = Transform.LossyScale;
        var worldSize = new Vector3(b.Size.X * MathF.Abs(scale.X), b.Size.Y * MathF.Abs(scale.Y), b.Size.Z * MathF.Abs(scale.Z));
        int thin = worldSize.X <= worldSize.Y && worldSize.X <= worldSize.Z ? 0 : worldSize.Y <= worldSize.Z ? 1 : 2;
        int ax = thin == 0 ? 1 : 0, ay = thin == 2 ? 1 : 2;
        var min = b.Min; var max = b.Max;
        float x0 = Get(min, ax), x1 = Get(max, ax), y0 = Get(min, ay), y1 = Get(max, ay);
        float z0 = Get(min, thin), z1 = Get(max, thin);

        var local = Transform.InverseTransformPoint(worldHitPoint);
        float mx = (x1 - x0) * 0.01f, my = (y1 - y0) * 0.01f;
        var h = new Vector2(Math.Clamp(Get(local, ax), x0 + mx, x1 - mx), Math.Clamp(Get(local, ay), y0 + my, y1 - my));

        var rng = new EffectRandom((uint)Engine.Core.Random.Range(1, int.MaxValue));
        var angles = new float[n];
        float start = rng.Value() * MathF.Tau, step = MathF.Tau / n;
        float jitter = Math.Clamp(irregularity, 0f, 1f) * 0.45f; // keeps every wedge under half a turn
        for (int i = 0; i < n; i++) angles[i] = start + step * (i + (rng.Value() * 2f - 1f) * jitter);

        var rect = new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };
        _lastOutlines.Clear();
        var result = new List<GameObject>(n);
        var parent = Transform.Parent;
        var pos = Transform.Position; var rot = Transform.Rotation;
        for (int i = 0; i < n; i++)
        {
            var d0 = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i]));
            float a1 = angles[(i + 1) % n] + (i + 1 == n ? MathF.Tau : 0f);
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The wedge between d0 and d1 (counter-clockwise), as two half-planes through h.
            var poly = ClipHalfPlane(rect, h, d0, keepLeft: true);
            poly = ClipHalfPlane(poly, h, d1, keepLeft: false);
            if (poly.Length < 3 || Math.Abs(Area(poly)) < 1e-9f) continue;
            _lastOutlines.Add(poly);

            var centre2 = Centroid(poly);
            var centreLocal = Compose(centre2.X, centre2.Y, (z0 + z1) * 0.5f, ax, ay, thin);
            var mesh = Extrude(poly, centre2, z0 - (z0 + z1) * 0.5f, z1 - (z0 + z1) * 0.5f, ax, ay, thin, x0, x1, y0, y1, $"{src.Name} piece {i}");

            var piece = Instantiate(GameObject, parent, false);
            piece.Name = $"{GameObject.Name}_Piece{i}";
            piece.Transform.SetPositionAndRotation(pos, rot);
            piece.Transform.Position = Transform.TransformPoint(centreLocal);
            piece.GetComponent<MeshFilter>()!.mesh = mesh;
            var sh = piece.GetComponent<MeshShatter>();
            if (sh != null) { sh.IsPiece = true; sh._pieceAge = 0f; }
            piece.SetActive(true);
            result.Add(piece);
            var worldCentre = piece.Transform.Position;
            var push = worldCentre - worldHitPoint;
            push = push.LengthSquared() > 1e-12f ? Vector3.Normalize(push) * force : Vector3.Zero;
            if (addPhysics) GivePhysics(piece, mesh, push);
            PieceCreated?.Invoke(piece, worldCentre, push);
        }
        switch (afterShatter)
        {
            case ShatteredOriginal.Hide: GameObject.SetActive(false); break;
            case ShatteredOriginal.Destroy: Destroy(GameObject); break;
        }
        return result;
    }

    protected internal override void Update()
    {
        if (!IsPiece || pieceLifetime <= 0f) return;
        _pieceAge += Time.DeltaTime;
        if (_pieceAge >= pieceLifetime) Destroy(GameObject);
    }

    /// <summary>
    /// The copied colliders still outline the whole pane, so they give way to a convex hull of the
    /// piece; a copied body is reused (made dynamic) so its other settings carry over.
    /// </summary>
    private void GivePhysics(GameObject piece, Mesh mesh, Vector3 push)
    {
        piece.Layer = Math.Clamp(pieceLayer, 0, LayerMask.LayerCount - 1);
        foreach (var old in piece.GetComponents<Collider>())
        {
            old.Enabled = false;
            Destroy(old);
        }
        var hull = piece.AddComponent<MeshCollider>();
        hull.SharedMesh = mesh;
        hull.Convex = true;
        var body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.None;
        body.Mass = MathF.Max(pieceMass, 1e-3f);
        if (push != Vector3.Zero) body.AddForceAtPosition(push, piece.Transform.Position, ForceMode.Impulse);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Compose(float x, float y, float z, int ax, int ay, int thin)
    {
        Span<float> c = stackalloc float[3];
        c[ax] = x; c[ay] = y; c[thin] = z;
        return new Vector3(c[0], c[1], c[2]);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Keeps the part of a convex polygon left (or right) of the line through <paramref name="p"/> along <paramref name="d"/>.</summary>
    internal static Vector2[] ClipHalfPlane(Vector2[] poly, Vector2 p, Vector2 d, bool keepLeft)
    {
        var outp = new List<Vector2>(poly.Length + 2);
        float sign = keepLeft ? 1f : -1f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var c = poly[(i + 1) % poly.Length];
            float sa = sign * Cross(d, a - p), sc = sign * Cross(d, c - p);
            if (sa >= 0f) outp.Add(a);
            if ((sa >= 0f) != (sc >= 0f))
            {
                float t = sa / (sa - sc);
                outp.Add(a + (c - a) * t);
            }
        }
        // Drop near-duplicate corners left by cuts through a corner.
        var clean = new List<Vector2>(outp.Count);
        foreach (var q in outp)
            if (clean.Count == 0 || Vector2.DistanceSquared(clean[^1], q) > 1e-12f) clean.Add(q);
        if (clean.Count > 1 && Vector2.DistanceSquared(clean[0], clean[^1]) <= 1e-12f) clean.RemoveAt(clean.Count - 1);
        return clean.ToArray();
    }

    /// <summary>Signed area (positive counter-clockwise).</summary>
    internal static float Area(Vector2[] poly)
    {
        float s = 0f;
        for (int i = 0; i < poly.Length; i++) s += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return s * 0.5f;
    }

    internal static Vector2 Centroid(Vector2[] poly)
    {
        float a = 0f; var c = Vector2.Zero;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Length];
            float k = Cross(p, q);
            a += k; c += (p + q) * k;
        }
        if (MathF.Abs(a) < 1e-12f)
        {
            foreach (var p in poly) c += p;
            return c / poly.Length;
        }
        return c / (3f * a);
    }

    private static Mesh Extrude(Vector2[] poly, Vector2 centre, float zLow, float zHigh, int ax, int ay, int thin,
        float x0, float x1, float y0, float y1, string name)
    {
        var b = new MeshBuilder();
        var up = Compose(0, 0, 1, ax, ay, thin);
        int m = poly.Length;
        Vector2 Uv(Vector2 p) => new((p.X - x0) / Math.Max(x1 - x0, 1e-6f), (p.Y - y0) / Math.Max(y1 - y0, 1e-6f));
        Vector3 P(Vector2 p, float z) => Compose(p.X - centre.X, p.Y - centre.Y, z, ax, ay, thin);

        foreach (var (z, n) in new[] { (zHigh, up), (zLow, -up) })
        {
            int first = -1;
            for (int i = 0; i < m; i++)
            {
                int k = b.Add(P(poly[i], z), n, Uv(poly[i]));
                if (first < 0) first = k;
            }
            for (int i = 1; i + 1 < m; i++) b.Tri(first, first + i, first + i + 1);
        }
        for (int i = 0; i < m; i++)
        {
            var a = poly[i]; var c = poly[(i + 1) % m];
            var e = c - a;
            var out2 = new Vector2(e.Y, -e.X);
            if (Cross(c - a, centre - a) < 0f) out2 = -out2; // points away from the piece
            var n = Compose(out2.X, out2.Y, 0, ax, ay, thin);
            int i0 = b.Add(P(a, zLow), n, Uv(a)), i1 = b.Add(P(c, zLow), n, Uv(c));
            int i2 = b.Add(P(c, zHigh), n, Uv(c)), i3 = b.Add(P(a, zHigh), n, Uv(a));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build(name);
    }
}
