using TavikFramework;

namespace Assets.Scripts;

/// <summary>What the current level's throw destroyed; the victory screen pays part of its gold from it.</summary>
public class SettlementInfo : Singleton<SettlementInfo>
{
    public enum RewardType { BsisReward = 0, SmallObstacle = 1, MediumObstacle = 2, LargeObstacle = 3, TrashCan = 4, MicrowaveOven = 5, PlugBoard = 6, Glass = 7 }

    private const int BASE_REWARD = 50;
    private const int SMALL_EACH = 5;
    private const int MEDIUM_EACH = 10;
    private const int LARGE_EACH = 15;
    private const int SPECIAL_KILL = 50;
    private const int GLASS_EACH = 20;
    private const int FULL_DAMAGE = 100;
    // Past this many contacts the count means little, so the screen shows a plausible share instead.
    private const int COUNTED_CONTACTS = 100;
    private const int SHOWN_MIN = 20;
    private const int SHOWN_MAX = 69;

    /// <summary>Breakable props registered in the level.</summary>
    public int AllObstacleNum;
    public int SmallObstacleNum, MediumObstacleNum, LargeObstacleNum;
    /// <summary>Panes broken through on the way to the boss.</summary>
    public int GlassNum;
    /// <summary>Contacts counted once collision counting is armed, each pair once.</summary>
    public int CollisionNum;
    /// <summary>The prop that finished the boss.</summary>
    public bool IsTrashCan, IsMicrowaveOven, IsPlugBoard;

    /// <summary>The gold of one tally line.</summary>
    public int GetReward(RewardType type) => type switch
    {
        RewardType.BsisReward => BASE_REWARD,
        RewardType.SmallObstacle => SMALL_EACH * SmallObstacleNum,
        RewardType.MediumObstacle => MEDIUM_EACH * MediumObstacleNum,
        RewardType.LargeObstacle => LARGE_EACH * LargeObstacleNum,
        RewardType.TrashCan => IsTrashCan ? SPECIAL_KILL : 0,
        RewardType.MicrowaveOven => IsMicrowaveOven ? SPECIAL_KILL : 0,
        RewardType.PlugBoard => IsPlugBoard ? SPECIAL_KILL : 0,
        RewardType.Glass => GLASS_EACH * GlassNum,
        _ => 0,
    };

    /// <summary>The damage percentage the victory screen shows.</summary>
    public int DamageObstacLepercentage()
    {
        if (IsMicrowaveOven) return FULL_DAMAGE;
        if (CollisionNum < COUNTED_CONTACTS) return CollisionNum;
        return Engine.Core.Random.Range(SHOWN_MIN, SHOWN_MAX + 1);
    }

    public void Initialization()
    {
        AllObstacleNum = SmallObstacleNum = MediumObstacleNum = LargeObstacleNum = GlassNum = CollisionNum = 0;
        IsTrashCan = IsMicrowaveOven = IsPlugBoard = false;
    }

    /// <summary>A copy of the figures, to be put back with <see cref="CopyFrom"/> (a replay keeps them aside).</summary>
    public SettlementInfo Copy() => (SettlementInfo)MemberwiseClone();

    public void CopyFrom(SettlementInfo other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var f in typeof(SettlementInfo).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            f.SetValue(this, f.GetValue(other));
    }
}
