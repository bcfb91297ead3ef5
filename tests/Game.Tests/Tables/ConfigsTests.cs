/*
 * Checks where the config singletons take their values from: code defaults when no scene has been
 * loaded, or the "Configs" object of the Start scene, with the launch language on top. The asserts
 * go through the Instance properties that game code would use. The last test covers two small data
 * holders.
 */
using Assets.Scripts;
using Assets.Scripts.Config;
using Assets.Scripts.Configs;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Game.Tests.Tables;

public class ConfigsTests : GameTestBase
{
    [Fact]
    public void Without_an_authored_object_the_code_defaults_apply()
    {
        // This test loads no scene, so Instance has to supply a usable object by itself.
        var game = GameConfigs.Instance;
        Assert.Equal((0.3f, 1.0f, 3.0f, 1.0f, 10, 0.3f, 1),
            (game.slowCamRatio, game.slowCamTime, game.GameOverTime, game.CollisionGameOverTime, game.GoldMoney, game.ExInterval, game.LanguageType));
        Assert.Equal((300, 5), (MarketConfig.Instance.MarketWeaponsGoldUnLock, MarketConfig.Instance.Adv_UpLevelInterval));
        Assert.Empty(LuckyConfig.Instance.luckyRewardsList);
        Assert.Empty(SignConfig.Instance.signRewardsList);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("en", 2)]
    [InlineData("zh", 1)]
    public void The_first_scene_authors_the_tuning_values_on_Configs_and_the_language_option_wins(string? lang, int language)
    {
        // The option is static, so it is saved here and put back in the finally block even when an
        // assert fails. It is set before the scene loads; null gives 1, the same as "zh", and "en"
        // gives 2.
        var saved = LaunchOptions.Language;
        LaunchOptions.Language = lang;
        try
        {
            ContentSetup.Install();
            SceneManager.LoadScene("Start", LoadSceneMode.Single);

            var configs = GameObject.Find("Configs");
            Assert.True(configs.IsAlive());
            // Proves that the singleton is the component on the scene's object. The values alone
            // could not show it, because 10 and 300 are also the code defaults.
            Assert.Same(configs, GameConfigs.Instance.GameObject);
            Assert.Same(configs, MarketConfig.Instance.GameObject);
            Assert.Same(configs, LuckyConfig.Instance.GameObject);
            Assert.Same(configs, SignConfig.Instance.GameObject);
            Assert.Equal(language, GameConfigs.Instance.LanguageType);
            Assert.Equal(10, GameConfigs.Instance.GoldMoney);
            Assert.Equal(300, MarketConfig.Instance.MarketWeaponsGoldUnLock);
        }
        finally { LaunchOptions.Language = saved; }
    }

    [Fact]
    public void ChapterReward_and_the_scene_index_table_are_plain_holders()
    {
        var reward = new ChapterReward(1, 7);
        Assert.Equal((1, 7), (reward.rewardType, reward.rewardNum));
        Assert.Empty(AppConfigs.BuildSceneIndexDict);
        // Two reads must give the same object, not merely equal ones.
        Assert.Same(AppConfigs.Instance, AppConfigs.Instance);
    }
}
