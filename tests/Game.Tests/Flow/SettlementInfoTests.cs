/*
 * Checks the end-of-level tally: the gold each line pays, the damage percentage shown, and the
 * reset. A fresh instance with known counts is built for each test, which then changes the fields
 * it needs.
 */
using Assets.Scripts;
using static Assets.Scripts.SettlementInfo;

namespace Game.Tests.Flow;

// The damage share draws from the game's shared random source, so these run with the engine tests.
public class SettlementInfoTests : GameTestBase
{
    private readonly SettlementInfo _tally = new()
    {
        SmallObstacleNum = 2, MediumObstacleNum = 3, LargeObstacleNum = 4, GlassNum = 3, IsPlugBoard = true,
    };

    /// <summary>
    /// The counts above give the rates: 2 small at 5, 3 medium at 10, 4 large at 15 and 3 glass at
    /// 20. The plug board pays a flat 50, the unset flags pay 0, and so do values outside the enum.
    /// </summary>
    [Theory]
    [InlineData(RewardType.BsisReward, 50)]
    [InlineData(RewardType.SmallObstacle, 10)]
    [InlineData(RewardType.MediumObstacle, 30)]
    [InlineData(RewardType.LargeObstacle, 60)]
    [InlineData(RewardType.TrashCan, 0)]
    [InlineData(RewardType.MicrowaveOven, 0)]
    [InlineData(RewardType.PlugBoard, 50)]
    [InlineData(RewardType.Glass, 60)]
    [InlineData((RewardType)8, 0)]
    [InlineData((RewardType)(-1), 0)]
    public void Each_tally_line_pays_its_gold(RewardType type, int gold) => Assert.Equal(gold, _tally.GetReward(type));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 99)]
    public void Fewer_than_a_hundred_contacts_show_as_they_are(int contacts, int shown)
    {
        _tally.CollisionNum = contacts;
        Assert.Equal(shown, _tally.DamageObstacLepercentage());
    }

    [Fact]
    public void The_oven_always_means_full_damage_and_many_contacts_a_share_from_20_to_69()
    {
        _tally.IsMicrowaveOven = true;
        foreach (int contacts in new[] { 0, 99, 100, 5000 })
        {
            _tally.CollisionNum = contacts;
            Assert.Equal(100, _tally.DamageObstacLepercentage());
        }

        _tally.IsMicrowaveOven = false;
        var seen = new HashSet<int>();
        foreach (int contacts in new[] { 100, 101, 5000 })
        {
            _tally.CollisionNum = contacts;
            // 1200 draws over 50 possible values make a missed one very unlikely, so the set can
            // be compared with the full range.
            for (int i = 0; i < 400; i++) seen.Add(_tally.DamageObstacLepercentage());
        }
        Assert.Equal(Enumerable.Range(20, 50), seen.Order());
    }

    [Fact]
    public void Initialization_zeroes_every_field()
    {
        // Together with the initializer this moves the fields off their defaults; a new field
        // needs a value here too, or a forgotten reset would pass.
        _tally.AllObstacleNum = 7;
        _tally.CollisionNum = 12;
        _tally.IsTrashCan = _tally.IsMicrowaveOven = true;

        _tally.Initialization();

        Assert.Equivalent(new SettlementInfo(), _tally);
    }
}
