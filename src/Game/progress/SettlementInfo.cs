// CONTRACT SKELETON — the flow helper replaces this file.
using TavikFramework;

namespace Assets.Scripts;

public class SettlementInfo : Singleton<SettlementInfo>
{
    public enum RewardType { BsisReward = 0, SmallObstacle = 1, MediumObstacle = 2, LargeObstacle = 3, TrashCan = 4, MicrowaveOven = 5, PlugBoard = 6, Glass = 7 }
    public int AllObstacleNum, SmallObstacleNum, MediumObstacleNum, LargeObstacleNum, GlassNum, CollisionNum;
    public bool IsTrashCan, IsMicrowaveOven, IsPlugBoard;
    public int GetReward(RewardType type) => 0;
    public int DamageObstacLepercentage() => 0;
    public void Initialization() { }
}
