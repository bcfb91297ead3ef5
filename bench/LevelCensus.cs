/*
 * Loads each level template, instantiates it, counts its components and destroys the clone before
 * going on to the next. Count gathers the entries and Run prints the heaviest five. Count resets
 * the runtime at both ends, so it must not be called while a game session is in use.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Counts what each level template holds (objects, rigid bodies, colliders, drawn meshes), to pick
/// the busiest level for the rendered frame-time case.
/// </summary>
public static class LevelCensus
{
    public sealed record Entry(string Path, int Objects, int Bodies, int Colliders, int Renderers)
    {
        /// <summary>
        /// A plain sum that leaves Objects out: 3 bodies, 10 colliders and 20 meshes weigh 33.
        /// </summary>
        public int Weight => Bodies + Colliders + Renderers;
    }

    public static List<Entry> Count()
    {
        Runtime.Reset();
        Runtime.Boot(new HeadlessPlatform());
        ContentSetup.Install();
        var root = Path.Combine(Application.ContentRoot, "Resources");
        var list = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Levels"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file such as Levels/A/1.json into the resource path Levels/A/1, with forward
            // slashes on any platform.
            var path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            var template = Resources.Load<GameObject>(path);
            if (template == null) continue;
            var clone = EngineObject.Instantiate(template);
            // Inactive objects are counted too, and counting transforms gives the number of
            // objects.
            list.Add(new Entry(path, clone.GetComponentsInChildren<Transform>(true).Count,
                clone.GetComponentsInChildren<Rigidbody>(true).Count, clone.GetComponentsInChildren<Collider>(true).Count,
                clone.GetComponentsInChildren<MeshRenderer>(true).Count));
            // Destroyed at once, since no frame is stepped here.
            EngineObject.DestroyImmediate(clone);
        }
        Runtime.Reset();
        return list;
    }

    public static void Run()
    {
        var list = Count();
        Console.WriteLine();
        Console.WriteLine($"level templates by rigid bodies + colliders + drawn meshes ({list.Count} templates), the five busiest:");
        Console.WriteLine($"{"template",-32} {"objects",8} {"bodies",7} {"colliders",10} {"meshes",7}");
        // Equal weights are ordered by path, so the listing is repeatable.
        foreach (var e in list.OrderByDescending(e => e.Weight).ThenBy(e => e.Path, StringComparer.Ordinal).Take(5))
            Console.WriteLine($"{e.Path,-32} {e.Objects,8} {e.Bodies,7} {e.Colliders,10} {e.Renderers,7}");
    }
}
