/*
 * Checks SourcesManager, which keeps preloaded assets by key beside the lists of live level
 * objects. The tests register assets directly or let a LoadingStart behaviour preload them over a
 * few frames, then read them back by key and type. ClearAll and Empty have separate reach: the
 * first clears the level lists, the second the assets.
 */
using Assets.Scripts;
using Engine.Audio;
using Engine.Core;
using TavikFramework;
using Key = SourcesManager.SourcesNameKey;

namespace Game.Tests.Foundation;

public class SourcesManagerTests : TableTestBase
{
    // Inactive, so the registered behaviours stay asleep and only the lists are under test.
    private static T Asleep<T>(string name) where T : Component, new()
    {
        // The object is switched off before the component is added; the other way round, the
        // behaviour would wake up while being added.
        var go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Keys_have_their_fixed_numbers()
    {
        // Pins each key to its number, so reordering or inserting a member fails here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 },
            new[] { Key.WeaponHit, Key.FX_Fire_Small, Key.Boss_hit_BrokenEgg, Key.Boss_Electric, Key.Boss_Poison, Key.Electric }.Select(k => (int)k));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(Key)));
    }

    [Fact]
    public void Registered_assets_come_back_by_key_and_type_and_anything_else_is_none()
    {
        var sm = SourcesManager.Instance;
        var hit = AudioClip.Create("hit", new float[10], 1, 8000);
        var electric = AudioClip.Create("electric", new float[10], 1, 8000);
        sm.SetSourceSet(Key.WeaponHit, hit);
        // The same clip may sit under two keys, and a later registration under one of them leaves
        // the other alone.
        sm.SetSourceSet(Key.Electric, hit);
        sm.SetSourceSet(Key.Electric, electric); // replaces
        sm.SetSourceSet(Key.Boss_Poison, null);  // a failed preload

        Assert.Same(hit, sm.GetSource<AudioClip>(Key.WeaponHit));
        Assert.Same(electric, sm.GetSource<AudioClip>(Key.Electric));
        Assert.Null(sm.GetSource<AudioClip>(Key.Boss_Poison));
        Assert.Null(sm.GetSource<AudioClip>(Key.FX_Fire_Small));
        // The key holds a clip, so asking for another type gives null and does not throw.
        Assert.Null(sm.GetSource<GameObject>(Key.WeaponHit));

        sm.Empty();
        Assert.Null(sm.GetSource<AudioClip>(Key.WeaponHit));
    }

    [Fact]
    public void ClearAll_empties_the_level_lists_but_keeps_the_sounds_and_Tot()
    {
        var sm = SourcesManager.Instance;
        var clip = AudioClip.Create("hit", new float[10], 1, 8000);
        sm.SetSourceSet(Key.WeaponHit, clip);
        var tot = Asleep<TrickOrTreat>("Tot");
        sm.Tot = tot;
        sm.PlayerPasserby.Add(Asleep<Passerby>("P"));
        sm.AllObstacle.Add(Asleep<Obstacle>("O"));
        sm.AllRigidbody.Add(Asleep<Engine.Physics.Rigidbody>("R"));

        sm.ClearAll();

        Assert.Empty(sm.PlayerPasserby);
        Assert.Empty(sm.AllObstacle);
        Assert.Empty(sm.AllRigidbody);
        Assert.Same(tot, sm.Tot);
        Assert.Same(clip, sm.GetSource<AudioClip>(Key.WeaponHit));
    }

    [Fact]
    public void Start_up_preloads_the_five_sounds_and_a_missing_one_registers_none()
    {
        var sounds = Path.Combine(Root, "content", "Resources", "Sounds");
        Directory.CreateDirectory(sounds);
        var wav = AudioClip.EncodeWav16(new float[800], 1, 8000);
        // Four of the five sounds are written. Boss_Poison is left out on purpose to play the
        // missing file.
        foreach (var name in new[] { "Weapon_hit", "Boss_hit_BrokenEgg", "Boss_Electric", "Electric" })
            File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), wav);
        new GameObject("LoadingStart").AddComponent<LoadingStart>();

        Frame();
        var sm = SourcesManager.Instance;
        Assert.Null(sm.GetSource<AudioClip>(Key.WeaponHit)); // asynchronous: not in the first frame
        Frame(2);

        foreach (var k in new[] { Key.WeaponHit, Key.Boss_hit_BrokenEgg, Key.Boss_Electric, Key.Electric })
            Assert.NotNull(sm.GetSource<AudioClip>(k));
        // The key is present with a null value, which tells a preload that was tried and failed
        // from one never asked for, like FX_Fire_Small below.
        Assert.True(sm.sources.ContainsKey(Key.Boss_Poison));
        Assert.Null(sm.GetSource<AudioClip>(Key.Boss_Poison));
        Assert.False(sm.sources.ContainsKey(Key.FX_Fire_Small));

        // The sound player is installed with the store's clip loader.
        var am = AudioManager.Instance;
        Assert.True(am.IsEnabled);
        am.PlaySE("Sounds/Electric");
        Assert.Contains(am.EffectSources, s => s.IsPlaying && s.Clip?.Name == "Electric");
        // The clip loader reports a missing sound as null, so callers of the function have to
        // expect that.
        Assert.Null(am.LoadResourceFunc!("Sounds/Boss_Poison"));
    }
}
