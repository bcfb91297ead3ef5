/*
 * Builds in passes over one shared Map, and their order matters. LoadAssets resolves asset
 * references, Create and Fill then recurse through the nodes to make objects and components, and
 * SetFields writes the values that Materialize computes. Fields wait until the last node exists
 * because a reference may point to a node later in the file. OnAfterDeserialize gets its own pass
 * after the last field is set, so a component can follow references to others whose fields are
 * already filled.
 */
using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Turns a parsed file into objects (main thread). Assets load first, then the whole tree is
/// built inside one construction block with every field set, so Awake and OnEnable see finished
/// objects. Any failure destroys what was built: a load error leaves nothing behind.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Links parse-time items to what was built from them. Keys compare by identity, so two nodes
    /// with the same name and content keep separate entries.
    /// </summary>
    private sealed class Map
    {
        public readonly Dictionary<PNode, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<PComponent, Component> Components = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Parents come before their children, and components of one node keep file order; both
        /// later passes follow this sequence. The path serves error messages.
        /// </summary>
        public readonly List<(PComponent Parsed, Component Built, string Path)> Order = new();
        public readonly Dictionary<PAssetRef, EngineObject> Assets = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Builds the file's roots into the active scene, or into <paramref name="into"/> when given.</summary>
    public static List<GameObject> Build(ParsedFile file, Scene? into)
    {
        var map = new Map();
        // Loading a template asset can re-enter Build. That inner build has its own Map and
        // finishes before this one changes the scene or opens its block.
        LoadAssets(file, map);
        var roots = new List<GameObject>();
        if (file.Roots.Count == 0) return roots;

        var previous = SceneManager.NewObjectsScene;
        if (into != null) SceneManager.NewObjectsScene = into;
        bool ok = false;
        GameObject first;
        // Made ahead of the block because EndConstruction needs it. The finally below is not yet
        // in force here, so the catch restores the scene itself.
        try { first = new GameObject(file.Roots[0].Name); } // no components yet: nothing to wake
        catch { SceneManager.NewObjectsScene = previous; throw; }
        roots.Add(first);
        Runtime.BeginConstruction();
        try
        {
            Fill(file, first, file.Roots[0], file.Roots[0].Name, map);
            for (int i = 1; i < file.Roots.Count; i++)
                roots.Add(Create(file, file.Roots[i], null, file.Roots[i].Name, map));
            foreach (var (parsed, built, path) in map.Order) SetFields(file, parsed, built, path, map);
            foreach (var (_, built, path) in map.Order)
            {
                try { built.OnAfterDeserialize(); }
                catch (Exception e) { throw new ContentException($"{file.Display}: node \"{path}\", component \"{built.GetType().Name}\": setting up after load failed: {e.Message}", e); }
            }
            ok = true;
        }
        finally
        {
            SceneManager.NewObjectsScene = previous;
            // Must run before EndConstruction, which would otherwise wake a half-built root.
            if (!ok) foreach (var r in roots) if (!r.IsDestroyed) r.DestroyNow();
            // Closing the block wakes the first root; the others are woken alike below.
            Runtime.EndConstruction(first);
        }
        // Reached on success only. When this build is nested in another open block, Constructing
        // is still true and the extra roots are not woken here.
        if (!Runtime.Constructing)
            for (int i = 1; i < roots.Count; i++) Runtime.ActiveChanged(roots[i]);
        return roots;
    }

    private static void LoadAssets(ParsedFile file, Map map)
    {
        // Three fields naming the same path and type cause one load and three map entries. The
        // type is part of the key because one path may hold, say, both a template and a texture.
        var byKey = new Dictionary<(string, Type), EngineObject>();
        foreach (var a in file.Assets)
        {
            if (!byKey.TryGetValue((a.Path, a.Type), out var obj))
            {
                obj = Resources.LoadForTemplate(a.Path, a.Type, out var error)
                    ?? throw new ContentException($"{a.Where}: {error}");
                byKey[(a.Path, a.Type)] = obj;
            }
            map.Assets[a] = obj;
        }
    }

    private static GameObject Create(ParsedFile file, PNode node, Transform? parent, string path, Map map)
    {
        var go = new GameObject(node.Name, parent);
        Fill(file, go, node, path, map);
        return go;
    }

    private static void Fill(ParsedFile file, GameObject go, PNode node, string path, Map map)
    {
        map.Objects[node] = go;
        go.Tag = node.Tag;
        go.Layer = node.Layer;
        go.SetActiveRaw(node.Active);
        var t = go.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        // Absent anchors, pivot and size keep the component's defaults, but an absent anchored
        // position is written as zero.
        if (node.Rect is { } r)
        {
            var rt = go.AddComponent<UI.RectTransform>();
            if (r.AnchorMin is { } amin) rt.AnchorMin = amin;
            if (r.AnchorMax is { } amax) rt.AnchorMax = amax;
            if (r.Pivot is { } pv) rt.Pivot = pv;
            if (r.SizeDelta is { } sd) rt.SizeDelta = sd;
            rt.AnchoredPosition = r.AnchoredPosition ?? System.Numerics.Vector2.Zero;
            // Children are parented to t below, so it has to refer to the new transform by then.
            t = rt;
        }
        foreach (var pc in node.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(pc.Type, nonPublic: true)!; }
            catch (Exception e)
            {
                // Reflection wraps a constructor's exception; unwrapping it puts the constructor's
                // own message in the error.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new ContentException($"{file.Display}: node \"{path}\", component \"{pc.Type.Name}\": its constructor failed: {inner.Message}", inner);
            }
            go.AddComponent(c);
            map.Components[pc] = c;
            map.Order.Add((pc, c, path));
        }
        foreach (var child in node.Children) Create(file, child, t, $"{path}/{child.Name}", map);
    }

    private static void SetFields(ParsedFile file, PComponent parsed, Component built, string path, Map map)
    {
        foreach (var (field, value) in parsed.Fields)
        {
            // Mismatches inside nested objects or lists also surface here, reported under the
            // component's outer field. Other exception types pass through unchanged, and Build
            // still cleans up.
            try { field.SetValue(built, Materialize(value, map)); }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or FieldAccessException)
            {
                throw new ContentException($"{file.Display}: node \"{path}\", component \"{parsed.Type.Name}\", field \"{field.Name}\": {e.Message}", e);
            }
        }
    }

    private static object? Materialize(PValue v, Map map)
    {
        switch (v)
        {
            case PLiteral l: return l.Value;
            case PAssetRef a: return map.Assets[a];
            // A named component wins; otherwise the field's target type decides between the node's
            // transform and the object itself.
            case PTreeRef r:
                var go = map.Objects[r.Target!];
                if (r.Component != null) return map.Components[r.Component];
                return typeof(Transform).IsAssignableFrom(r.TargetType) ? go.Transform : go;
            case PArray arr:
                // For three items, an array starts with three slots filled by index, while a list
                // starts with capacity 3 but Count 0, so its items must be added.
                if (arr.CollectionType.IsArray)
                {
                    var a = Array.CreateInstance(arr.ElementType, arr.Items.Length);
                    for (int i = 0; i < arr.Items.Length; i++) a.SetValue(Materialize(arr.Items[i], map), i);
                    return a;
                }
                var list = (IList)Activator.CreateInstance(arr.CollectionType, arr.Items.Length)!;
                foreach (var item in arr.Items) list.Add(Materialize(item, map));
                return list;
            case PObject o:
                var obj = Activator.CreateInstance(o.Type, nonPublic: true)!; // boxed for structs: fields set in the box
                foreach (var (f, fv) in o.Fields) f.SetValue(obj, Materialize(fv, map));
                return obj;
            default:
                throw new InvalidOperationException($"unexpected template value {v.GetType().Name}");
        }
    }
}
