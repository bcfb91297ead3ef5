using Engine.Core;
using Engine.Effects;
using Engine.Pooling;

namespace Assets.Scripts;

/// <summary>
/// Put on a hit effect that lives in the object pool: given back, its particles stop and clear,
/// so the next time it goes out it starts over exactly as a fresh copy of the effect would.
/// </summary>
public sealed class PooledEffect : Behaviour, IPoolable
{
    private static readonly List<ParticleSystem> _systems = new();

    public void OnSpawned() { }

    public void OnDespawned()
    {
        GameObject.GetComponentsInChildren(includeInactive: true, _systems);
        foreach (var ps in _systems) ps.Stop(withChildren: false, ParticleSystemStopBehavior.StopEmittingAndClear);
        _systems.Clear();
    }
}
