namespace Assets.Scripts;

/// <summary>
/// Our people are a quarter of the size of the figures the original marks were placed for (about
/// 1.8 units tall, not 7): a mark given relative to such a figure (a bubble over its head, the dizzy
/// stars, a knocked-off rider's lift) is scaled by this to sit on ours.
/// </summary>
internal static class FigureSize
{
    public const float SCALE = 0.25f;

    /// <summary>An offset given for the original figures, for ours.</summary>
    public static float Of(float original) => original * SCALE;
}
