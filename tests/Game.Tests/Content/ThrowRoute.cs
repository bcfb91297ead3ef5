using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>
/// A level's throw, worked out on paper: where a horizontal drag of so many pixels sends the weapon
/// (the settled control points of the route, ten samples, then straight on along the last segment),
/// and what it meets first on the way, from the colliders and obstacle values the level authors.
/// </summary>
internal sealed class ThrowRoute
{
    // Tuning defaults of the route and the throw.
    private const float PixelsToWorld = 0.05f, EndShare = 0.5f, XMax = 10f, TurnBackShift = 5.4f;
    private const int Segments = 10;
    private const float Speed = 15f, PaneBreakAt = 25f, PaneSpeedLoss = 5f, FlightSeconds = 3f;
    /// <summary>About the half thickness of the thrown things.</summary>
    public const float WeaponRadius = 0.15f;

    public enum Outcome { HitsBoss, PropKillsBoss, Blocked, TooManyPanes, Misses }

    public sealed record Result(Outcome Outcome, string? By);

    private readonly Vector3 _start, _end;
    private readonly List<(Bounds Box, Obstacle Obstacle)> _things = new();
    private readonly Vector3 _bossPos;
    private readonly bool _hasBoss;

    public ThrowRoute(GameObject level)
    {
        _start = level.Transform.Find("Start")!.Position;
        _end = level.Transform.Find("End")!.Position;
        foreach (var o in level.GetComponentsInChildren<Obstacle>(true))
        {
            var pb = o.GetComponent<Passerby>();
            if (pb != null && !pb.IsHit) continue; // a bystander's box is off unless he can be hit
            if (o.InteractiveType == InteractiveType.CanBreak && !o.IsFinalTarget) continue; // collectables let it through
            foreach (var c in o.GameObject.GetComponents<Collider>())
                if (c.Enabled) _things.Add((Grow(c.Bounds, WeaponRadius), o));
            if (o.GameObject.Tag == "Boss") { _bossPos = o.Transform.Position; _hasBoss = true; }
        }
    }

    private static Bounds Grow(Bounds b, float r) => new(b.Center, b.Size + new Vector3(2 * r));

    /// <summary>The weapon's way points for a drag of <paramref name="drag"/> pixels, and the direction it goes on in.</summary>
    public (List<Vector3> Points, Vector3 Onward) Way(float drag)
    {
        float m = drag * PixelsToWorld;
        float mid, end;
        if (MathF.Abs(m) < XMax)
        {
            mid = m;
            end = Math.Clamp(m * EndShare, -XMax, XMax);
        }
        else
        {
            // Past the limit the end point turns back, mirrored about where the drag crossed it, shifted out.
            float s = MathF.Sign(m);
            mid = s * XMax;
            end = Math.Clamp((2 * s * XMax - m) * EndShare, -XMax, XMax) + s * TurnBackShift;
        }
        var p0 = _start;
        var p2 = new Vector3(end, _end.Y, _end.Z);
        var p1 = new Vector3(mid, (_start.Y + _end.Y) / 2, (_start.Z + _end.Z) / 2);
        var pts = new List<Vector3> { _start };
        for (int i = 1; i <= Segments; i++)
        {
            float t = i / (float)Segments;
            pts.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2);
        }
        return (pts, Vector3.Normalize(pts[^1] - pts[^2]));
    }

    /// <summary>Flies the weapon for a drag and reports the first thing that decides the throw.</summary>
    public Result Throw(float drag)
    {
        var (pts, onward) = Way(drag);
        pts.Add(pts[^1] + onward * 60f);
        var broken = new HashSet<Obstacle>();
        float speed = Speed, time = 0f;
        const float step = 0.05f;
        for (int s = 1; s < pts.Count; s++)
        {
            var a = pts[s - 1];
            var b = pts[s];
            float len = Vector3.Distance(a, b);
            for (float d = 0; d < len; d += step)
            {
                var p = Vector3.Lerp(a, b, d / len);
                time += step / speed;
                if (time > FlightSeconds) return new(Outcome.Misses, null);
                foreach (var (box, o) in _things)
                {
                    if (broken.Contains(o) || !Inside(box, p)) continue;
                    var name = o.GameObject.Name;
                    if (o.IsFinalTarget)
                    {
                        if (o.impact >= PaneBreakAt) return new(Outcome.Blocked, name);
                        broken.Add(o);
                        speed -= PaneSpeedLoss;
                        if (speed <= 0) return new(Outcome.TooManyPanes, name);
                        continue;
                    }
                    switch (o.GameObject.Tag)
                    {
                        case "Boss": return new(Outcome.HitsBoss, name);
                        case "MicrowaveOven": return new(Outcome.PropKillsBoss, name);
                        case "TrashCan" when _hasBoss && Vector3.Distance(_bossPos, o.Transform.Position) <= o.PoisonDistance:
                        case "PlugBoard" when _hasBoss && Vector3.Distance(_bossPos, o.Transform.Position) <= o.ElectricityDistance:
                            return new(Outcome.PropKillsBoss, name);
                        case "JunkPoison" or "ElectricPlugBoard":
                            broken.Add(o); // picked up and carried on
                            continue;
                        default:
                            // Without the penetrate buffer every solid obstacle stops the weapon.
                            if (o.power >= 0) return new(Outcome.Blocked, name);
                            continue;
                    }
                }
            }
        }
        return new(Outcome.Misses, null);
    }

    private static bool Inside(Bounds b, Vector3 p)
        => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z;

    public static bool Wins(Result r) => r.Outcome is Outcome.HitsBoss or Outcome.PropKillsBoss;

    /// <summary>Drags (pixels, in steps of 2) from −300 to 300 that win.</summary>
    public IEnumerable<int> WinningDrags()
    {
        for (int d = -300; d <= 300; d += 2)
            if (Wins(Throw(d))) yield return d;
    }
}
