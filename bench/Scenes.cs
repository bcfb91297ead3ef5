using System.Numerics;
using Engine.Core;

namespace Bench;

/// <summary>Spins its object: a behaviour with real per-frame work.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 90f;
    protected internal override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
}

public static partial class Scenes
{
    /// <summary>N objects in a grid, each with an active behaviour.</summary>
    public static void Behaviours(int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject($"Spinner_{i}");
            go.Transform.Position = new Vector3(i % side, 0, i / side);
            go.AddComponent<Spinner>().DegreesPerSecond = 30 + i % 90;
        }
    }
}

public static partial class Scenes
{
    private static readonly List<Engine.Rendering.DrawItem> _opaque = new(), _transparent = new();

    /// <summary>
    /// N spinning lit cubes seen by one camera. Headless there is no GPU, so the frame's render
    /// work measured here is what the renderer does on the CPU: culling, sorting and matrices.
    /// </summary>
    public static void Renderers(int n)
    {
        var mat = new Engine.Rendering.Material { Color = new Engine.Rendering.Color(0.8f, 0.5f, 0.3f) };
        var cube = Engine.Assets.Resources.Load<Engine.Rendering.Mesh>("Builtin/Cube")!;
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject($"Cube_{i}");
            go.Transform.Position = new Vector3(i % side - side / 2f, 0, i / side + 2);
            go.Transform.LocalScale = new Vector3(0.5f);
            go.AddComponent<Engine.Rendering.MeshFilter>().mesh = cube;
            go.AddComponent<Engine.Rendering.MeshRenderer>().SharedMaterial = mat;
            go.AddComponent<Spinner>();
        }
        var camGo = new GameObject("Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, side * 0.6f, -side * 0.4f);
        camGo.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        var cam = camGo.AddComponent<Engine.Rendering.Camera>();
        new GameObject("Sun").AddComponent<Engine.Rendering.Light>();
        Runtime.RegisterSystem(FramePhase.PreRender, () => Engine.Rendering.RenderPipeline.BuildDrawLists(cam, _opaque, _transparent));
    }
}
