/*
 * Keeps one ignore bit per ordered layer pair, written in both directions so lookups give the same
 * answer whichever layer comes first.
 */
using Engine.Core;

namespace Engine.Physics;

/// <summary>The layer-collision matrix: which pairs of the 32 layers may touch.</summary>
public static class LayerCollision
{
    /// <summary>
    /// Row a, bit b set means the pair is ignored: ignoring 3 and 5 sets bit 5 of row 3 and bit 3
    /// of row 5.
    /// </summary>
    private static readonly uint[] _ignore = new uint[LayerMask.LayerCount];

    static LayerCollision() => Runtime.RegisterReset(Reset);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Both checks precede any write, so a bad layer throws with the matrix unchanged.
        Check(layer1); Check(layer2);
        if (ignore) { _ignore[layer1] |= 1u << layer2; _ignore[layer2] |= 1u << layer1; }
        else { _ignore[layer1] &= ~(1u << layer2); _ignore[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        Check(layer1); Check(layer2);
        return (_ignore[layer1] & (1u << layer2)) != 0;
    }

    public static bool CanCollide(int layer1, int layer2) => !GetIgnoreLayerCollision(layer1, layer2);

    private static void Check(int layer)
    {
        if (layer < 0 || layer >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
    }

    /// <summary>
    /// All bits zero lets every pair collide again.
    /// </summary>
    public static void Reset() => Array.Clear(_ignore);
}
