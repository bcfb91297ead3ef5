using System.Reflection;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Component classes by name for templates: every non-abstract <see cref="Component"/> subclass of
/// the loaded assemblies, by short name, or by full name where two share a short name.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object _gate = new();
    private static Dictionary<string, List<Type>>? _byShort;
    private static Dictionary<string, Type>? _byFull;
    private static volatile bool _dirty = true;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _dirty = true;

    /// <summary>The type for a name, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        lock (_gate)
        {
            if (_byShort == null || _byFull == null) Scan();
            else if (_dirty && !_byFull.ContainsKey(name) && !(_byShort.TryGetValue(name, out var l) && l.Count == 1)) Scan(); // rescan only on a miss
            error = null;
            if (_byFull!.TryGetValue(name, out var full)) return full;
            if (_byShort!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component type name \"{name}\" is ambiguous; use the full name: {string.Join(", ", list.Select(t => t.FullName).OrderBy(n => n, StringComparer.Ordinal))}";
                return null;
            }
            error = $"unknown component type \"{name}\"";
            return null;
        }
    }

    private static void Scan()
    {
        _dirty = false;
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // components live only in the engine and in assemblies built on it
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception) { continue; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName is { } fn) byFull[fn] = t;
                if (!byShort.TryGetValue(t.Name, out var list)) byShort[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
        _byShort = byShort;
        _byFull = byFull;
    }
}
