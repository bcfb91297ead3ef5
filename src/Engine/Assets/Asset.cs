using Engine.Core;

namespace Engine.Assets;

/// <summary>Base of loadable assets (materials, meshes, textures, sprites, fonts, clips).</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path it was loaded from (no extension), or null for assets made in code.</summary>
    public string? ResourcePath { get; internal set; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        try { OnUnload(); } catch (Exception e) { Log.Error($"unloading {Name}: {e.Message}"); }
    }

    /// <summary>Free what the asset holds outside managed memory (GPU textures, sound buffers).</summary>
    protected virtual void OnUnload() { }
}

/// <summary>A data path tried to leave the content root, or is malformed.</summary>
public sealed class ContentPathException : Exception
{
    public ContentPathException(string message) : base(message) { }
}

/// <summary>What a registered loader gets: the resource path and the file it resolved to.</summary>
public sealed class AssetSource
{
    internal AssetSource(string resourcePath, string fullPath) { ResourcePath = resourcePath; FullPath = fullPath; }
    /// <summary>Path inside the resource store, without extension ("Materials/Wall").</summary>
    public string ResourcePath { get; }
    /// <summary>The confined file on disk.</summary>
    public string FullPath { get; }
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
    public string ReadAllText() => File.ReadAllText(FullPath);
}
