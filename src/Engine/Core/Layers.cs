namespace Engine.Core;

/// <summary>
/// The 32 named layers. The built-in names are fixed; the rest come from the project's
/// settings file so the engine itself names nothing of the game.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    private static readonly string[] _names = new string[LayerCount];

    static LayerMask() => ResetToBuiltIns();

    internal static void ResetToBuiltIns()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a user layer (8–31, or an unused built-in slot).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer name must not be empty", nameof(name));
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name \"{name}\" is already used by layer {existing}", nameof(name));
        _names[layer] = name;
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < LayerCount; i++) if (_names[i].Length > 0 && _names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] : "";

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
