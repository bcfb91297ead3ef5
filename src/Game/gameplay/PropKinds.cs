namespace Assets.Scripts;

/// <summary>
/// A prop kind the game tells apart by its tag. <paramref name="Carried"/>: the weapon picks the
/// prop's effect up and carries it to the boss. <paramref name="Kill"/>: hitting the prop brings the
/// boss down from where he stands when he is within <paramref name="Reach"/> of it (anywhere without
/// one); its first <paramref name="Grow"/> levels of children grow first, so the effect reads from afar.
/// </summary>
public sealed record PropKind(string Tag, bool Carried = false, SettlementInfo.RewardType? Kill = null,
    Func<Obstacle, float>? Reach = null, int Grow = 0);

/// <summary>
/// Every prop kind, declared once. A registered tag stays on its object; an obstacle with any
/// other tag takes its interactive type as tag.
/// </summary>
public static class PropKinds
{
    public const string BossTag = "Boss";
    public const string PlayerTag = "Player";
    public const string AwardHorseTag = "AwardHorse";
    public const string JunkPoisonTag = "JunkPoison";
    public const string ElectricPlugBoardTag = "ElectricPlugBoard";
    public const string TrashCanTag = "TrashCan";
    public const string PlugBoardTag = "PlugBoard";
    public const string OvenTag = "MicrowaveOven";

    public static readonly IReadOnlyList<PropKind> All = new PropKind[]
    {
        new(BossTag),
        new(PlayerTag),
        new(AwardHorseTag),
        new(JunkPoisonTag, Carried: true),
        new(ElectricPlugBoardTag, Carried: true),
        new(TrashCanTag, Kill: SettlementInfo.RewardType.TrashCan, Reach: o => o.PoisonDistance, Grow: 2),
        new(PlugBoardTag, Kill: SettlementInfo.RewardType.PlugBoard, Reach: o => o.ElectricityDistance, Grow: 1),
        new(OvenTag, Kill: SettlementInfo.RewardType.MicrowaveOven),
    };

    /// <summary>The kind of a tag; null for tags no prop kind declares.</summary>
    public static PropKind? Of(string tag)
    {
        foreach (var kind in All)
            if (kind.Tag == tag) return kind;
        return null;
    }
}
