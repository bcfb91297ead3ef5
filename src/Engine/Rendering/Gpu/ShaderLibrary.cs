/*
 * Loads shaders from the Resources folder, compiles them through raylib and caches them by name.
 * The ShaderLibrary constructor loads the lit and unlit shaders and throws if either fails, while
 * Get loads other names on first use and answers with a fallback when Load returns null. Load
 * leaves its reason in _lastError, which callers read straight after the null. The resulting
 * GpuShader looks up uniform locations once and ignores writes to uniforms its program lacks.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Gpu;

/// <summary>Thrown when a shader the renderer cannot do without fails to compile.</summary>
public sealed class ShaderCompileException : Exception
{
    public ShaderCompileException(string message) : base(message) { }
}

/// <summary>A compiled shader and its uniform locations by name.</summary>
internal sealed unsafe class GpuShader : GpuObject
{
    public Raylib_cs.Shader Shader;
    public readonly string Name;
    /// <summary>
    /// Holds -1 for uniforms the shader lacks, so a miss is also looked up just once. Ordinal,
    /// because GLSL names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    public GpuShader(string name, Raylib_cs.Shader shader) { Name = name; Shader = shader; }

    public int Loc(string uniform)
    {
        if (!_locs.TryGetValue(uniform, out var l)) _locs[uniform] = l = RL.GetShaderLocation(Shader, uniform);
        return l;
    }

    /// <summary>
    /// A negative location is skipped, so callers may set a uniform without knowing whether this
    /// shader has it. The address of v is that of a stack copy, which needs no pinning.
    /// </summary>
    public void Set(string uniform, float v) { int l = Loc(uniform); if (l >= 0) RL.SetShaderValue(Shader, l, &v, Raylib_cs.ShaderUniformDataType.Float); }
    public void Set(string uniform, int v) { int l = Loc(uniform); if (l >= 0) RL.SetShaderValue(Shader, l, &v, Raylib_cs.ShaderUniformDataType.Int); }
    public void Set(string uniform, Vector3 v) { int l = Loc(uniform); if (l >= 0) RL.SetShaderValue(Shader, l, &v, Raylib_cs.ShaderUniformDataType.Vec3); }
    public void Set(string uniform, Vector4 v) { int l = Loc(uniform); if (l >= 0) RL.SetShaderValue(Shader, l, &v, Raylib_cs.ShaderUniformDataType.Vec4); }

    public void SetArray(string uniform, ReadOnlySpan<Vector4> v)
    {
        int l = Loc(uniform);
        if (l < 0 || v.Length == 0) return;
        // The span may lie in a managed array, so it is pinned for the call. The count is in
        // vectors, not floats: three lights pass 3, not 12.
        fixed (Vector4* p = v) RL.SetShaderValueV(Shader, l, p, Raylib_cs.ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>Every float, colour and vector property of a material, as uniforms of the same name.</summary>
    public void SetProperties(Material m)
    {
        // Colours and vectors both go out as four floats; if a name is in both, the vector is
        // written last and wins. "_Mode" is not sent, as Material keeps it outside Floats.
        foreach (var kv in m.Floats) Set(kv.Key, kv.Value);
        foreach (var kv in m.Colors) Set(kv.Key, kv.Value.ToVector4());
        foreach (var kv in m.Vectors) Set(kv.Key, kv.Value);
    }

    protected override void Free()
    {
        // The default shader belongs to raylib, so the wrapper made by Default must not unload it.
        if (Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(Shader);
    }
}

/// <summary>
/// Shaders by material shader name: "Lit" → Resources/Shaders/lit.vs + lit.fs, "UI/Grey" →
/// Shaders/ui/grey.vs (optional) + grey.fs. raylib silently falls back to its default shader when
/// compiling fails, so success is checked against the default shader's id.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    /// <summary>
    /// A null value records a failed load, so a broken shader is not read, compiled and reported
    /// again on each draw. Ignoring case matches Load, which lowercases the name for its paths.
    /// </summary>
    private readonly Dictionary<string, GpuShader?> _byName = new(StringComparer.OrdinalIgnoreCase);
    private GpuShader? _default;

    public GpuShader Lit { get; }
    public GpuShader Unlit { get; }

    public ShaderLibrary()
    {
        Lit = Load(Material.LitShader) ?? throw new ShaderCompileException(_lastError);
        Unlit = Load(Material.UnlitShader) ?? throw new ShaderCompileException(_lastError);
        // Registering both lets Get return these same objects and lets Dispose free them.
        _byName[Material.LitShader] = Lit;
        _byName[Material.UnlitShader] = Unlit;
    }

    /// <summary>
    /// Set by Load whenever it returns null. As a field initializer it runs before the constructor
    /// body, so it cannot erase an error from there.
    /// </summary>
    private string _lastError = "";

    /// <summary>raylib's own shader (textured, vertex colour × colDiffuse).</summary>
    public GpuShader Default => _default ??= new GpuShader("Default", new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });

    /// <summary>The shader for a name; a missing or broken one is reported once and replaced by <paramref name="fallback"/>.</summary>
    public GpuShader Get(string name, GpuShader fallback)
    {
        // A cached null counts as found and falls through to the fallback below without another
        // load.
        if (!_byName.TryGetValue(name, out var s))
        {
            s = Load(name);
            if (s == null) Log.Error(_lastError + $" — drawing with the {fallback.Name} shader instead");
            _byName[name] = s;
        }
        return s ?? fallback;
    }

    /// <summary>
    /// Returns null for a rejected path, a missing fragment file or a failed compile; errors while
    /// reading an existing file are thrown to the caller.
    /// </summary>
    private unsafe GpuShader? Load(string name)
    {
        string dir, vsPath, fsPath;
        try
        {
            var rel = "Shaders/" + name.ToLowerInvariant();
            vsPath = Resources.Confine(Resources.Root, rel + ".vs");
            fsPath = Resources.Confine(Resources.Root, rel + ".fs");
            dir = Path.GetDirectoryName(fsPath) ?? "";
        }
        catch (ContentPathException e) { _lastError = $"shader \"{name}\": {e.Message}"; return null; }
        if (!File.Exists(fsPath)) { _lastError = $"shader \"{name}\": {fsPath} does not exist"; return null; }
        // The vertex file is optional: a null pointer makes raylib use its default vertex shader.
        string? vs = File.Exists(vsPath) ? File.ReadAllText(vsPath) : null;
        string fs = File.ReadAllText(fsPath);
        var vsPtr = vs != null ? System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vs) : IntPtr.Zero;
        var fsPtr = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fs);
        Raylib_cs.Shader shader;
        try { shader = RL.LoadShaderFromMemory((sbyte*)vsPtr, (sbyte*)fsPtr); }
        finally
        {
            if (vsPtr != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vsPtr);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fsPtr);
        }
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _lastError = $"shader \"{name}\" ({(vs != null ? Path.GetFileName(vsPath) + " + " : "")}{Path.GetFileName(fsPath)} in {dir}) failed to compile or link; see the GL log above";
            return null;
        }
        return new GpuShader(name, shader);
    }

    public void Dispose()
    {
        // Entries of failed loads are null and are skipped.
        foreach (var s in _byName.Values) s?.Dispose();
        _byName.Clear();
    }
}
