using System.Numerics;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// A template or scene file that failed to load. The message names the file, the node path,
/// the component and the field, so a content author can find the line to fix.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>An asset that is made of parts (a sprite atlas and its sprites): LoadAll returns the parts.</summary>
public interface IAssetContainer
{
    IReadOnlyList<Core.EngineObject> SubAssets { get; }
}

/// <summary>
/// An asset that uses other stored assets outside its saved fields (an animator controller its
/// clips): while it is in use, the unused-asset sweep keeps those too.
/// </summary>
public interface IAssetReferences
{
    IEnumerable<Core.EngineObject> ReferencedAssets { get; }
}

// The plain tree a template or scene file parses into. It holds no engine objects, so it can
// be built off the main thread; the builder turns it into objects on the main thread.

internal sealed class PNode
{
    public PNode(string name) => Name = name;
    public string Name;
    public bool Active = true;
    public string Tag = Core.GameObject.Untagged;
    public int Layer;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public bool PositionSet;
    /// <summary>Set for a rect transform node; unset members keep the rect transform's defaults.</summary>
    public PRect? Rect;
    public PNode? Parent;
    public readonly List<PComponent> Components = new();
    public readonly List<PNode> Children = new();

    public PNode? Child(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }
}

internal sealed class PRect
{
    public Vector2? AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta;
}

internal sealed class PComponent
{
    public PComponent(Type type) => Type = type;
    public readonly Type Type;
    public readonly List<(FieldInfo Field, PValue Value)> Fields = new();

    public void Set(FieldInfo field, PValue value)
    {
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Field.Name == field.Name) { Fields[i] = (field, value); return; }
        Fields.Add((field, value));
    }
}

internal abstract class PValue { }

/// <summary>An immutable value (number, string, enum, vector, colour) or null.</summary>
internal sealed class PLiteral : PValue
{
    public static readonly PLiteral Null = new(null);
    public PLiteral(object? value) => Value = value;
    public readonly object? Value;
}

internal sealed class PArray : PValue
{
    public PArray(Type collectionType, Type elementType, PValue[] items) { CollectionType = collectionType; ElementType = elementType; Items = items; }
    public readonly Type CollectionType, ElementType;
    public readonly PValue[] Items;
}

/// <summary>A [Serializable] class or struct with some of its fields given.</summary>
internal sealed class PObject : PValue
{
    public PObject(Type type) => Type = type;
    public readonly Type Type;
    public readonly List<(FieldInfo Field, PValue Value)> Fields = new();
}

/// <summary>"@path" to an object of the same file; resolved once the file's tree is complete.</summary>
internal sealed class PTreeRef : PValue
{
    public PTreeRef(Type targetType, string text, PNode holder, string where)
    {
        TargetType = targetType; Text = text; Holder = holder; Where = where;
    }
    public readonly Type TargetType;
    public readonly string Text;
    public readonly PNode Holder;
    public readonly string Where;
    public PNode? Target;
    public PComponent? Component; // set for component-typed targets
}

/// <summary>A resource path loaded on the main thread before anything is built.</summary>
internal sealed class PAssetRef : PValue
{
    public PAssetRef(string path, Type type, string where) { Path = path; Type = type; Where = where; }
    public readonly string Path;
    public readonly Type Type;
    public readonly string Where;
}

/// <summary>A parsed file: its root nodes (one for a template) and the assets it needs.</summary>
internal sealed class ParsedFile
{
    public ParsedFile(string display, string resourcePath) { Display = display; ResourcePath = resourcePath; }
    public readonly string Display;
    public readonly string ResourcePath;
    public readonly List<PNode> Roots = new();
    public readonly List<PAssetRef> Assets = new();
    public int NodeCount;
    public int ValueCount;
}
