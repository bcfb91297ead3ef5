namespace TavikFramework.EditorExtended;

/// <summary>
/// A column type as the header's type word gives it: the property type of the record and the
/// conversion the generated reader applies to the cell.
/// </summary>
public sealed class TableType
{
    private static readonly Dictionary<string, string> Scalars = new(StringComparer.Ordinal)
    {
        ["string"] = "String",
        ["int"] = "Int",
        ["short"] = "Short",
        ["long"] = "Long",
        ["float"] = "Float",
        ["double"] = "Double",
        ["bool"] = "Bool",
        ["DateTime"] = "DateTime",
        ["Vector3"] = "Vector3",
        ["char"] = "Char",
    };

    private TableType(string csType, string convert, string? initializer)
    {
        CsType = csType;
        Convert = convert;
        Initializer = initializer;
    }

    /// <summary>The property type as written in the record class.</summary>
    public string CsType { get; }
    /// <summary>An expression of a function from the cell text to the value.</summary>
    public string Convert { get; }
    /// <summary>The property's initial value, for types that must not start as null.</summary>
    public string? Initializer { get; }
    public bool IsString => CsType == "string";

    /// <summary>
    /// The first rule that applies: an empty word is "string"; "Dic" becomes "Dictionary"; else
    /// double quotes are removed; else blanks are removed.
    /// </summary>
    public static string Normalize(string word)
    {
        if (word.Length == 0) return "string";
        if (word.Contains("Dic", StringComparison.Ordinal))
            return word.Contains("Dictionary", StringComparison.Ordinal) ? word : word.Replace("Dic", "Dictionary", StringComparison.Ordinal);
        if (word.Contains('"')) return word.Replace("\"", "", StringComparison.Ordinal);
        if (word.Contains(' ')) return word.Replace(" ", "", StringComparison.Ordinal);
        return word;
    }

    /// <summary>The type of a (normalised) type word; a word outside the vocabulary throws <see cref="FormatException"/>.</summary>
    public static TableType Parse(string word)
    {
        var w = word.Trim();
        if (TryInner(w, "List<", out var inner))
        {
            if (TryInner(inner, "List<", out var innermost))
            {
                var element = Scalar(innermost, word);
                return new TableType($"List<List<{element.CsType}>>", $"cell => TableCells.ListOfLists(cell, {element.Convert})", "new()");
            }
            var item = Scalar(inner, word);
            return new TableType($"List<{item.CsType}>", $"cell => TableCells.List(cell, {item.Convert})", "new()");
        }
        if (TryInner(w, "Dictionary<", out var pair))
        {
            int bar = pair.IndexOf('|');
            if (bar < 0) bar = pair.IndexOf(',');
            if (bar < 0) throw new FormatException($"type word \"{word}\" has no \"|\" between the key and the value type");
            var key = Scalar(pair.Substring(0, bar), word);
            var value = Scalar(pair.Substring(bar + 1), word);
            return new TableType($"Dictionary<{key.CsType}, {value.CsType}>",
                $"cell => TableCells.Dictionary(cell, {key.Convert}, {value.Convert})", "new()");
        }
        return Scalar(w, word);
    }

    private static TableType Scalar(string text, string word)
    {
        var w = text.Trim();
        if (Scalars.TryGetValue(w, out var method))
            return new TableType(w, "TableCells." + method, w == "string" ? "\"\"" : null);
        if (w.StartsWith("En_", StringComparison.Ordinal)) w = w.Substring(3);
        if (!IsTypeName(w))
            throw new FormatException($"type word \"{word}\" is not in the vocabulary (string, int, short, long, float, double, bool, DateTime, Vector3, char, En_Name or an enumeration's name, List<T>, List<List<T>>, Dic<K|V>)");
        return new TableType(w, $"TableCells.Enum<{w}>", null);
    }

    private static bool TryInner(string w, string prefix, out string inner)
    {
        inner = "";
        if (!w.StartsWith(prefix, StringComparison.Ordinal) || !w.EndsWith('>')) return false;
        inner = w.Substring(prefix.Length, w.Length - prefix.Length - 1);
        return true;
    }

    /// <summary>An identifier, or identifiers joined by dots (a namespace-qualified enumeration).</summary>
    private static bool IsTypeName(string w)
    {
        if (w.Length == 0) return false;
        foreach (var part in w.Split('.'))
            if (!IsIdentifier(part)) return false;
        return true;
    }

    internal static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s)
            if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
