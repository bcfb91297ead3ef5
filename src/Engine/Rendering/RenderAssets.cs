using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Registers the rendering asset types with the resource store (.mat, .png, .rendertexture, .obj, .ttf) and the
/// built-in meshes ("Builtin/Cube"...). Runs when the engine assembly loads, so any
/// <c>Resources.Load</c> finds them whatever was touched first.
/// </summary>
public static class RenderAssets
{
    public const string Cube = "Builtin/Cube", Sphere = "Builtin/Sphere", Cylinder = "Builtin/Cylinder",
        Capsule = "Builtin/Capsule", Plane = "Builtin/Plane", Quad = "Builtin/Quad", RoundedCube = "Builtin/RoundedCube";

    private static bool _registered;
    private static readonly object _gate = new();

#pragma warning disable CA2255 // the engine's asset types must be known before any load, whoever loads first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AtLoad() => Register();

    private static (string Path, Mesh Mesh)[]? _builtins;

    /// <summary>
    /// Registers the loaders (once) and the built-in meshes. Calling it again puts back any
    /// built-in that was replaced or unloaded; the same mesh objects are reused.
    /// </summary>
    public static void Register()
    {
        bool first;
        lock (_gate)
        {
            first = !_registered;
            _registered = true;
            _builtins ??= new[]
            {
                (Cube, Mesh.CreateCube()), (Sphere, Mesh.CreateSphere()), (Cylinder, Mesh.CreateCylinder()),
                (Capsule, Mesh.CreateCapsule()), (Plane, Mesh.CreatePlane()), (Quad, Mesh.CreateQuad()),
                (RoundedCube, Mesh.CreateRoundedBox(System.Numerics.Vector3.One, 0.08f, 1, "RoundedCube")),
            };
        }
        if (first)
        {
            Resources.RegisterType(".mat", typeof(Material), src => MaterialFile.Parse(src.ReadAllText(), src.ResourcePath + ".mat"));
            Resources.RegisterType(".png", typeof(Texture2D), src => Texture2D.Decode(src.ReadAllBytes(), src.ResourcePath + ".png"));
            Resources.RegisterType(".jpg", typeof(Texture2D), src => Texture2D.Decode(src.ReadAllBytes(), src.ResourcePath + ".jpg"));
            Resources.RegisterType(".rendertexture", typeof(RenderTexture), src => RenderTexture.Parse(src.ReadAllText(), src.ResourcePath + ".rendertexture"));
            Resources.RegisterType(".obj", typeof(Mesh), src => ObjLoader.Parse(src.ReadAllText(), src.ResourcePath + ".obj"));
            Resources.RegisterType(".ttf", typeof(Font), src => new Font(src.ReadAllBytes(), Path.GetFileName(src.ResourcePath)));
            Resources.RegisterType(".otf", typeof(Font), src => new Font(src.ReadAllBytes(), Path.GetFileName(src.ResourcePath)));
        }
        for (int i = 0; i < _builtins.Length; i++)
        {
            var (path, mesh) = _builtins[i];
            // An unloaded built-in is rebuilt rather than handed out dead.
            if (!mesh.IsAlive()) _builtins[i].Mesh = mesh = Rebuild(path);
            if (!ReferenceEquals(Resources.Load<Mesh>(path), mesh)) Resources.RegisterBuiltin(path, mesh);
        }
        // Material files may name the particle textures before any particle system has drawn.
        Engine.Effects.ParticleTextures.Register();
    }

    private static Mesh Rebuild(string path) => path switch
    {
        Cube => Mesh.CreateCube(),
        Sphere => Mesh.CreateSphere(),
        Cylinder => Mesh.CreateCylinder(),
        Capsule => Mesh.CreateCapsule(),
        Plane => Mesh.CreatePlane(),
        Quad => Mesh.CreateQuad(),
        _ => Mesh.CreateRoundedBox(System.Numerics.Vector3.One, 0.08f, 1, "RoundedCube"),
    };
}
