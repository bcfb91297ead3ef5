/*
 * Checks AudioManager's effect playback, its volume settings and its handling of paths that cannot
 * be played. Installed prepares the singleton with an in-memory loader that records each request,
 * and Playing lists the sources that are sounding. Stored volumes are read during Install, so a
 * test that needs particular ones writes them to PlayerPrefs first. The last test goes through
 * DataModel, whose playback of an outside source depends on the same effect volume.
 */
using Assets.Scripts;
using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using TavikFramework;

namespace Game.Tests.Foundation;

public class AudioManagerTests : TableTestBase
{
    /// <summary>
    /// Clips the loader can return, keyed by path. A path that is absent gives null, which is how a
    /// failed load is produced.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _store = new();
    /// <summary>
    /// Paths in the order the loader was asked for them, which shows whether a second play of the
    /// same path loaded again.
    /// </summary>
    private readonly List<string> _asked = new();

    private AudioManager Installed()
    {
        // 8000 samples on one channel at 8000 Hz last one second.
        _store["Sounds/Explode"] = AudioClip.Create("Explode", new float[8000], 1, 8000); // 1 s
        _store["Sounds/Weapon_Fly"] = AudioClip.Create("Weapon_Fly", new float[8000], 1, 8000);
        var am = AudioManager.Instance;
        am.IsEnabled = true;
        am.LoadResourceFunc = path => { _asked.Add(path); return _store.GetValueOrDefault(path); };
        am.Install();
        return am;
    }

    /// <summary>
    /// Pooled sources come first and the solo source last, and the ordered volume checks rely on
    /// this. The query is lazy, so it reflects the state at the moment it is enumerated.
    /// </summary>
    private static IEnumerable<AudioSource> Playing(AudioManager am) =>
        am.EffectSources.Append(am.SoloEffectSource!).Where(s => s.IsPlaying);

    [Fact]
    public void Effects_play_at_the_effect_volume_times_the_rate_and_load_once_per_path()
    {
        PlayerPrefs.SetFloat("Setting_SE", 0.5f);
        var am = Installed();

        am.PlaySE("Sounds/Explode", volumeRate: 0.5f);
        am.PlaySE("Sounds/Explode");
        am.PlaySE("Sounds/Weapon_Fly", loop: true);

        var playing = Playing(am).ToList();
        Assert.Equal(3, playing.Count); // parallel effects overlap on their own sources
        // The stored volume is 0.5. The first call scales it by 0.5 to give 0.25, while the other
        // two keep the default rate and stay at 0.5.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.5f }, playing.Select(s => s.Volume));
        Assert.Equal(new[] { false, false, true }, playing.Select(s => s.Loop));
        Assert.Equal(new[] { "Sounds/Explode", "Sounds/Weapon_Fly" }, _asked);
        Assert.All(playing, s => Assert.Same(am.GameObject, s.GameObject));
    }

    [Fact]
    public void Non_parallel_effects_share_the_solo_source_and_a_busy_pool_grows()
    {
        var am = Installed();

        am.PlaySE("Sounds/Explode", isParallel: false);
        am.PlaySE("Sounds/Weapon_Fly", isParallel: false);
        Assert.Single(Playing(am));
        // The second non-parallel effect takes over the solo source, so the first clip is cut off
        // instead of overlapping.
        Assert.Equal("Weapon_Fly", am.SoloEffectSource!.Clip!.Name);

        for (int i = 0; i < 6; i++) am.PlaySE("Sounds/Explode");
        // Six overlapping parallel effects plus the one on the solo source make seven.
        Assert.Equal(7, Playing(am).Count());
        Seconds(1.2f); // the clips end; their sources are idle again
        // Counted once the one-second clips have ended. An equal count after the next play shows
        // that an idle source was reused and the pool did not grow.
        int sources = am.EffectSources.Count;
        am.PlaySE("Sounds/Explode");
        Assert.Equal(sources, am.EffectSources.Count);
    }

    /// <summary>
    /// Columns are the effect name, whether the player is enabled, and the text expected in the
    /// single error. A null there means nothing may be logged, so only a failed load counts as an
    /// error.
    /// </summary>
    public static TheoryData<string, bool, string?> NothingPlays => new()
    {
        { "", true, null },
        { "Sounds/Explode", false, null },
        { "Sounds/Nope", true, "未指定音频文件加载方法或音频文件路径指定错误 ==>Sounds/Nope" },
    };

    [Theory]
    [MemberData(nameof(NothingPlays))]
    public void An_empty_name_a_disabled_player_or_a_path_that_loads_nothing_plays_nothing(string name, bool enabled, string? error)
    {
        var am = Installed();
        am.IsEnabled = enabled;

        am.PlaySE(name);

        Assert.Empty(Playing(am));
        if (error == null) Assert.Empty(Errors());
        else Assert.Contains(error, Assert.Single(Errors()));
    }

    [Fact]
    public void Without_a_loader_every_path_is_reported()
    {
        var am = Installed();
        am.LoadResourceFunc = null;

        am.PlaySE("Sounds/Explode2");

        Assert.Contains(AudioManager.LOAD_ERROR + "Sounds/Explode2", Assert.Single(Errors()));
    }

    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.3f, 0f, 0.3f, 0f)]
    [InlineData(7f, -1f, 1f, 0f)]
    public void Volumes_are_read_from_the_store_at_install(float? bgm, float? se, float expectedBgm, float expectedSe)
    {
        // A null argument leaves the key unwritten, and the expected volume is then 1.
        // Out-of-range values end up at the nearest limit: 7 becomes 1 and -1 becomes 0.
        if (bgm is { } b) PlayerPrefs.SetFloat("Setting_BGM", b);
        if (se is { } s) PlayerPrefs.SetFloat("Setting_SE", s);

        var am = Installed();

        Assert.Equal(expectedBgm, am.VolumeBGM);
        Assert.Equal(expectedSe, am.VolumeSE);
        Assert.Equal(expectedSe, am.SoloEffectSource!.Volume);
        Assert.Equal(expectedBgm, am.MusicSource!.Volume);
    }

    [Fact]
    public void Writing_the_effect_volume_stores_it_and_reaches_the_sounds_that_play()
    {
        var am = Installed();
        am.PlaySE("Sounds/Weapon_Fly", loop: true, volumeRate: 0.5f);
        am.PlaySE("Sounds/Explode", isParallel: false);

        am.VolumeSE = 0f;

        Assert.Equal(0f, PlayerPrefs.GetFloat("Setting_SE", 1f));
        Assert.All(Playing(am), s => Assert.Equal(0f, s.Volume));
        // Raising the volume again shows that both sounds kept playing while muted and that each
        // kept its own rate: 1 × 0.5 for the looping effect, then 1 for the solo one.
        am.VolumeSE = 1f;
        Assert.Equal(new[] { 0.5f, 1f }, Playing(am).Select(s => s.Volume));
    }

    [Fact]
    public void The_player_state_plays_a_source_only_while_effects_are_audible()
    {
        var am = Installed();
        // This source sits on its own object outside the manager, so only PlayAudioSource can
        // start it once PlayOnAwake is off.
        var source = new GameObject("Coins").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = _store["Sounds/Explode"];

        am.VolumeSE = 0f;
        DataModel.Instance.PlayAudioSource(source);
        Assert.False(source.IsPlaying);

        am.VolumeSE = 0.2f;
        DataModel.Instance.PlayAudioSource(source);
        Assert.True(source.IsPlaying);
    }
}
