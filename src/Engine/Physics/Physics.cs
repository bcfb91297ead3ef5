using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// World settings and queries. The world steps once per engine fixed step
/// (<see cref="Time.FixedDeltaTime"/> of game time), single-threaded and deterministic.
/// Queries see the poses of the last step (call <see cref="SyncTransforms"/> after moving
/// transforms by hand when a query must see them at once).
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    public static Vector3 Gravity { get => PhysicsWorld.Gravity; set => PhysicsWorld.Gravity = value; }

    /// <summary>Whether queries hit trigger colliders by default.</summary>
    public static bool QueriesHitTriggers { get => PhysicsWorld.QueriesHitTriggers; set => PhysicsWorld.QueriesHitTriggers = value; }

    /// <summary>Physics steps run since the last reset.</summary>
    public static int StepCount => PhysicsWorld.StepCount;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        var seen = new HashSet<Collider>();
        while (PhysicsWorld.Raycast(origin, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction, seen))
        {
            hits.Add(hit);
            seen.Add(hit.Collider!);
        }
        hits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider!.Id.CompareTo(b.Collider!.Id));
        return hits.ToArray();
    }

    /// <summary>Colliders touching the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        PhysicsWorld.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => PhysicsWorld.IsIgnored(collider1, collider2);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => LayerCollision.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => LayerCollision.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Steps a throwaway world on a worker thread so the library's code is compiled before the
    /// game's first steps need it; for a host with start-up time to spare (a window opening). The
    /// game's world, when first made, waits for it to finish; results are the same with or without.
    /// </summary>
    public static void WarmUpOnWorker() => PhysicsWorld.WarmUpOnWorker();

    /// <summary>
    /// Moves everything in the world into a new one and builds what waits to be built, so that
    /// what happens next does not depend on bodies that came and went before.
    /// </summary>
    public static void RenewWorld() => PhysicsWorld.Renew();

    /// <summary>Puts every body at its transform's pose now.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();
}
