using Assets.Scripts;
using Engine.Core;
using TavikFramework.TavikPool;

namespace Game.Tests.Play;

/// <summary>What start-up loads for the first level, and what it leaves for later.</summary>
[Collection("engine")]
public sealed class LevelLoadTests : IDisposable
{
    private readonly PlayHarness _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void Only_the_equipped_weapons_afterimages_are_loaded_and_another_weapon_loads_its_own()
    {
        _play.WaitForLevel();
        var pool = SpawnManager.Instance.Pool!;
        var afterimages = pool.entries.Where(e => e.name.EndsWith("_Afterimage", StringComparison.Ordinal)).ToList();
        Assert.True(afterimages.Count > 1);
        var held = PlayerController.Instance.weaponName;
        Assert.Equal(new[] { held }, afterimages.Where(e => e.template.IsAlive()).Select(e => e.name));

        // equipping another weapon readies its afterimages with it, not in its first flight
        var other = afterimages.First(e => e.name != held);
        var weapon = PlayerController.Instance._weapon!;
        PlayerController.Instance.SetUpWeapon(weapon, other.name[..^"_Afterimage".Length], weapon.Transform.Position);
        Assert.True(other.template.IsAlive());
    }
}
