using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace TavikFramework.TavikTool;

/// <summary>Small shared utilities: list shuffling, formatting, routine stopping, camera corners, transform reset.</summary>
public static class CSExtention
{
    private const float Deg2Rad = 0.017453292f;
    private static int _seedCounter;

    /// <summary>A random permutation of <paramref name="list"/> as a new list; the input is left as it is.</summary>
    public static List<T> RandomSortList<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Clock-seeded, mixed with a counter: calls within one clock tick must not repeat one order.
        var random = new System.Random(HashCode.Combine(Stopwatch.GetTimestamp(), Interlocked.Increment(ref _seedCounter)));
        var result = new List<T>(list.Count);
        foreach (var item in list) result.Insert(random.Next(0, result.Count + 1), item);
        return result;
    }

    /// <summary>Scale one, position zero, no rotation (in that order).</summary>
    public static void IdentityTransform(this Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.LocalScale = Vector3.One;
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Composite formatting into a buffer sized up front for the format and the arguments' texts.</summary>
    public static string FormatWith(this string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format, nameof(format));
        ArgumentNullException.ThrowIfNull(args, nameof(args));
        int capacity = format.Length;
        foreach (var arg in args)
            if (arg != null) capacity += arg.ToString()?.Length ?? 0;
        return new StringBuilder(capacity).AppendFormat(format, args).ToString();
    }

    /// <summary>Stops a routine if it is running and clears the caller's handle.</summary>
    public static void StopCoroutineAndClear(this Behaviour behaviour, ref Coroutine? routine)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (routine == null) return;
        behaviour.StopCoroutine(routine);
        routine = null;
    }

    /// <summary>
    /// Corners of a perspective camera's view at <paramref name="distance"/> in front of it:
    /// top left, top right, bottom left, bottom right.
    /// </summary>
    public static void GetCameraBounds(this Camera cam, float distance, Vector3[] corners)
    {
        CheckBoundsArguments(cam, corners);
        float h = MathF.Tan(cam.FieldOfView * 0.5f * Deg2Rad) * distance;
        float w = h * cam.Aspect;
        FillCorners(cam.Transform, w, h, cam.Transform.Forward * distance, corners);
    }

    /// <summary>Corners of an orthographic camera's view in its own plane (same order).</summary>
    public static void GetCameraBounds(this Camera cam, Vector3[] corners)
    {
        CheckBoundsArguments(cam, corners);
        float h = cam.OrthographicSize;
        float w = h * cam.Aspect;
        FillCorners(cam.Transform, w, h, Vector3.Zero, corners);
    }

    private static void FillCorners(Transform t, float w, float h, Vector3 forward, Vector3[] corners)
    {
        Vector3 p = t.Position, r = t.Right, u = t.Up;
        corners[0] = p - r * w + u * h + forward;
        corners[1] = p + r * w + u * h + forward;
        corners[2] = p - r * w - u * h + forward;
        corners[3] = p + r * w - u * h + forward;
    }

    private static void CheckBoundsArguments(Camera cam, Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException($"corners needs at least 4 entries, got {corners.Length}", nameof(corners));
    }
}
