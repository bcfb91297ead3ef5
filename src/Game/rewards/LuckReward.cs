namespace Assets.Scripts;

/// <summary>One lucky box: 0 = gold (<see cref="rewardNum"/> coins), 1 = advanced weapon, 3 = advanced skin (<see cref="rewardNum"/> = its ID).</summary>
[Serializable]
public class LuckReward
{
    public int rewardType;
    public int rewardNum;

    public LuckReward() { }

    public LuckReward(int rewardType, int rewardNum)
    {
        this.rewardType = rewardType;
        this.rewardNum = rewardNum;
    }
}
