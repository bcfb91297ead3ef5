using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace App.Editor;

/// <summary>The three points of the route a level places.</summary>
public enum RoutePoint { Start, End, Boss }

/// <summary>An icon drawn for a template: a sprite of an atlas (the market's weapon atlas, for one).</summary>
public sealed record CatalogueIcon(string Atlas, string Sprite);

/// <summary>
/// A prop the catalogue offers: its name, its template's resource path, its icon when one is drawn,
/// and the behaviour the game needs on it (a component class of the game's, the first in the
/// template's tree) with the path of the object below the root that carries it ("" for the root);
/// null when it has none.
/// </summary>
public sealed record CatalogueEntry(string Name, string Template, CatalogueIcon? Icon, string? Behaviour, string BehaviourPath = "");

/// <summary>One object of the level, as the object list shows it.</summary>
public sealed record EditorObject(string Name, string? Template, Vector3 Position, Vector3 Rotation)
{
    public float Yaw => Rotation.Y;
}

public enum Severity { Warning, Error }

/// <summary>Something wrong with the edited level: the object it is about (or null for the level) and what to do.</summary>
public sealed record EditorProblem(Severity Severity, string? Object, string Message)
{
    public override string ToString() => Object == null ? Message : $"{Object}: {Message}";
}

/// <summary>The lane on the floor where a level's objects may stand (world x and z, inclusive).</summary>
public sealed record LaneBounds(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"x {MinX:0.##}..{MaxX:0.##}, z {MinZ:0.##}..{MaxZ:0.##}");
}

/// <summary>
/// One saved field of a game component on an object or below it: the path of the object below the
/// level object ("" for the object itself; the content format's override path), the component's
/// and the field's names, the field's type, and its value as the content format writes it: the
/// level's own (<see cref="Own"/>), else its template's, else null (the type's default).
/// </summary>
public sealed record EditorField(string Path, string Component, string Field, Type Type, JsonNode? Value, bool Own);

/// <summary>What a save did: whether it wrote, why not, and the files it wrote.</summary>
public sealed record SaveResult(bool Saved, string Message, IReadOnlyList<string> Written, IReadOnlyList<EditorProblem> Problems)
{
    public static SaveResult Refused(string message, IReadOnlyList<EditorProblem>? problems = null) => new(false, message, Array.Empty<string>(), problems ?? Array.Empty<EditorProblem>());
}

/// <summary>A refused edit: the message says why; the document is as it was.</summary>
public sealed class EditorException : Exception
{
    public EditorException(string message) : base(message) { }
}
