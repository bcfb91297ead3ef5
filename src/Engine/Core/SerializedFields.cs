/*
 * Selects the fields of a type by reflection and uses that selection to duplicate object trees. A
 * clone is made in passes: CloneTree builds the new GameObjects and components and records each
 * source with its copy in a map, CopyFields then fills the copies, and OnAfterDeserialize runs
 * once the fields are in place. CopyValue consults the map to point references at the copies.
 * Field lists are cached per type and handed out without copying, so callers must treat the arrays
 * as read-only.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Which fields make up an object's saved state: public instance fields (not [NonSerialized],
/// not readonly, not delegates) and non-public ones marked [SerializeField], over the type's
/// whole hierarchy. Templates write exactly these; clones copy exactly these.
/// </summary>
public static class SerializedFields
{
    /// <summary>
    /// Guarded by locking the dictionary itself; a type's list is built on first request and reused
    /// afterwards.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> _cache = new();

    public static FieldInfo[] For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            var seen = new HashSet<string>();
            // Walks from the most derived type upwards, so a type's own fields come before
            // inherited ones. EngineObject and object end the walk and contribute no fields.
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                // DeclaredOnly plus the walk over base types is needed because reflection on a
                // derived type does not return the private fields of its bases.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The filter runs before the name is recorded, so a derived field hides a base
                    // field of the same name only if it is itself serialized.
                    if (!IsSerialized(f) || !seen.Add(f.Name)) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            _cache[type] = fields;
            return fields;
        }
    }

    /// <summary>The serialized field of that name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type)) if (f.Name == name) return f;
        return null;
    }

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f.Name.Contains('<')) return false; // compiler-generated backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
    }

    /// <summary>True for plain classes and structs whose own fields are saved as a nested object.</summary>
    public static bool IsSerializableType(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum;
}

/// <summary>Deep copy of an object tree for Instantiate.</summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!original.IsAlive()) throw new ArgumentException("cannot clone a destroyed or missing object", nameof(original));
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be cloned", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        Runtime.BeginConstruction();
        GameObject root;
        try
        {
            root = CloneTree(srcRoot, parent, map);
            // Needs the whole tree to exist, because a component may refer to one created after
            // it; copying during CloneTree would leave such references pointing at the source.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
            // Fields were written by reflection, past the property setters. Transform relies on
            // this hook to renormalize its rotation and invalidate its cached matrix.
            foreach (var dst in map.Values)
                if (dst is Component dc) dc.OnAfterDeserialize();
            // CopyFields gave the root the source's local pose, so the world pose has to be
            // restored. With unrotated, unscaled parents, a source at local x 1 under a parent at
            // x 4 is at world x 5; under a new parent at x 2 the copy would land at 3, and this
            // sets its local x to 3 to reach 5 again. Scale stays as copied.
            if (parent != null && worldPositionStays)
            {
                root.Transform.Position = srcRoot.Transform.Position;
                root.Transform.Rotation = srcRoot.Transform.Rotation;
            }
        }
        finally
        {
            // wakes the clone (Awake, OnEnable) where it is active
            Runtime.EndConstruction(map.Count > 0 ? (GameObject)map[srcRoot] : srcRoot);
        }
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            HideFlags = src.HideFlags,
        };
        dst.SetActiveRaw(src.ActiveSelf);
        // a rect transform (or another transform subclass) replaces the plain one
        if (src.Transform.GetType() != typeof(Transform))
            dst.AddComponent((Component)Activator.CreateInstance(src.Transform.GetType(), nonPublic: true)!);
        map[src] = dst;
        // Read after the block above, which may have replaced the transform the GameObject started
        // with.
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentsInternal)
        {
            // The transform is mapped already. A destroyed component gets no map entry, so copied
            // references to it still point at the source's.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
            CloneTree(child.GameObject, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.For(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    /// <summary>Copies a field value: references inside the cloned tree are remapped, lists and arrays copied.</summary>
    public static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // An object outside the cloned tree has no map entry and stays shared by source and
            // copy.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
        }
        var t = value.GetType();
        // Structs not marked [Serializable] are taken whole, so references inside them are not
        // remapped.
        if (t.IsPrimitive || t.IsEnum || (t.IsValueType && !SerializedFields.IsSerializableType(t))) return value;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            // The count sets the capacity only; the new list starts empty.
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, et, map));
            return copy;
        }
        if (SerializedFields.IsSerializableType(t))
        {
            // Reflection hands a struct over in its own box, so SetValue can write into it without
            // touching the source. A class needs a new instance of its runtime type; one reached
            // through two fields becomes two copies, since the map holds engine objects only.
            var copy = t.IsValueType ? value : Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in SerializedFields.For(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value; // other references are shared (assets such as meshes, materials)
    }
}
