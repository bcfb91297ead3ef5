namespace Assets.Scripts;

/// <summary>One reward item: its kind and its amount.</summary>
[Serializable]
public class ChapterReward
{
    public int rewardType;
    public int rewardNum;

    public ChapterReward() { }

    public ChapterReward(int rewardType, int rewardNum)
    {
        this.rewardType = rewardType;
        this.rewardNum = rewardNum;
    }
}
