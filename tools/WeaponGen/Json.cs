/*
 * Builds the JSON pieces of a template: number and string arrays, particle value objects, and
 * scene nodes. Node makes the tree from the leaves up, while At, Rot and Scale change the node
 * they are given and return it, so calls can be chained.
 */
using System.Text.Json.Nodes;

namespace Throwline.Tools.WeaponGen;

/// <summary>Short builders for template JSON.</summary>
public static class J
{
    /// <summary>
    /// Rounds to five decimals to keep float noise out of the files: 0.0865248 becomes 0.08652.
    /// </summary>
    public static JsonArray A(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(MathF.Round(x, 5))).ToArray());
    public static JsonArray Strs(params string[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
    public static JsonObject Range(float min, float max) => new() { ["min"] = min, ["max"] = max };
    public static JsonObject ColorRange(string a, string b) => new() { ["a"] = a, ["b"] = b };

    public static JsonObject Gradient(params (float Time, string Color)[] keys) => new()
    {
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode?)new JsonObject { ["time"] = k.Time, ["color"] = k.Color }).ToArray()),
    };

    public static JsonObject Burst(float time, int count, int cycles = 1, float interval = 0.01f) => new()
    {
        ["time"] = time, ["count"] = count, ["cycleCount"] = cycles, ["repeatInterval"] = interval,
    };

    /// <summary>
    /// Null components and an empty child list leave their keys out. A child must not already
    /// belong to another parent.
    /// </summary>
    public static JsonObject Node(string name, JsonObject? components = null, params JsonObject[] children)
    {
        var n = new JsonObject { ["name"] = name };
        if (components != null) n["components"] = components;
        if (children.Length > 0) n["children"] = new JsonArray(children.Select(c => (JsonNode?)c).ToArray());
        return n;
    }

    /// <summary>
    /// Calling it again replaces the earlier position.
    /// </summary>
    public static JsonObject At(this JsonObject node, float x, float y, float z) { node["position"] = A(x, y, z); return node; }
    public static JsonObject Rot(this JsonObject node, float x, float y, float z) { node["rotation"] = A(x, y, z); return node; }
    /// <summary>
    /// A uniform scale is written as a single number, the overload below as an array of three.
    /// </summary>
    public static JsonObject Scale(this JsonObject node, float s) { node["scale"] = s; return node; }
    public static JsonObject Scale(this JsonObject node, float x, float y, float z) { node["scale"] = A(x, y, z); return node; }
}
