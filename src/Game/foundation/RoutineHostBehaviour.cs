using Engine.Core;

namespace TavikFramework.TavikTool;

/// <summary>Runs the framework's resumable routines; lives across scene loads so they outlive their callers' scenes.</summary>
public sealed class RoutineHostBehaviour : Behaviour
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(GameObject);
}
