using System.Diagnostics;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Readies what is about to be drawn while a cover hides the screen: templates are loaded here
/// (their files read off the main thread first), their meshes and textures put on the GPU and
/// each kind of draw they make done once, a little each frame within a time budget, so the first frame that shows
/// them does not do it all at once. Without a GPU (headless) nothing is queued or loaded, so a
/// headless run is the same frame for frame.
/// </summary>
public static class GpuPrewarm
{
    private static readonly Queue<string> _templates = new();
    private static readonly Queue<GameObject> _roots = new();
    private static readonly Queue<EngineObject> _assets = new();
    private static readonly HashSet<EngineObject> _queued = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<(Mesh Mesh, Material Material)> _draws = new();
    private static readonly Queue<string> _scenes = new();
    private static readonly Queue<(string Mesh, string Material)> _sceneDraws = new();
    private static bool _defaultFont;

    static GpuPrewarm() => Runtime.RegisterReset(Clear);

    /// <summary>Set while a renderer with a GPU is drawing the frames.</summary>
    internal static bool Active { get; set; }

    /// <summary>How many scenes' draws have been queued from their read-ahead.</summary>
    internal static int ScenesReadied { get; private set; }

    /// <summary>Whether anything is waiting to be readied.</summary>
    public static bool Pending => _templates.Count > 0 || _defaultFont || _roots.Count > 0 || _assets.Count > 0 || _draws.Count > 0
        || _scenes.Count > 0 || _sceneDraws.Count > 0;

    /// <summary>Loads the template at <paramref name="path"/> on a coming frame and readies what it draws.</summary>
    public static void Template(string path)
    {
        if (!Active || string.IsNullOrEmpty(path)) return;
        Resources.PrefetchTemplate(path); // the file is read off the main thread meanwhile
        _templates.Enqueue(path);
    }

    /// <summary>
    /// Readies what the scene <paramref name="name"/> draws on coming frames, once its read-ahead
    /// (<see cref="SceneManager.PrefetchScene"/>, started by the caller) is in: the meshes and
    /// materials its renderers name are loaded (so its build finds them loaded), put on the GPU,
    /// and each kind of draw they make done once. Nothing without a read-ahead of that scene.
    /// </summary>
    public static void Scene(string name)
    {
        if (Active && !string.IsNullOrEmpty(name)) _scenes.Enqueue(name);
    }

    /// <summary>
    /// Loads the default font on a coming frame, after the templates waiting, and puts its glyph
    /// texture on the GPU. Its file is several megabytes: reading it costs milliseconds and usually
    /// a collection of the large-object heap, better spent while covered than in the first frame
    /// that shows text in it.
    /// </summary>
    public static void DefaultFont()
    {
        if (Active) _defaultFont = true;
    }

    /// <summary>
    /// Readies a draw that no template holds (a material given to a mesh in code) on a coming
    /// frame: both are uploaded and drawn once. Paths that do not load are left to their real use to report.
    /// </summary>
    public static void Draw(string meshPath, string materialPath)
    {
        if (!Active) return;
        bool was = Log.Enabled;
        Log.Enabled = false;
        Mesh? mesh; Material? material;
        try { mesh = Resources.Load<Mesh>(meshPath); material = Resources.Load<Material>(materialPath); }
        finally { Log.Enabled = was; }
        if (mesh == null || material == null || mesh.VertexCount == 0) return;
        QueueAsset(mesh);
        QueueAsset(material);
        _draws.Enqueue((mesh, material));
    }

    /// <summary>
    /// One frame's share, before the frame is drawn: at most one template load (once its file has
    /// been read off the main thread), then uploads until
    /// <paramref name="budgetMs"/> is spent (at least one, so the queue always moves); or, once
    /// every template is loaded, the default font's load alone.
    /// </summary>
    internal static void Work(double budgetMs, Action<EngineObject> upload, Action<Mesh, Material> draw)
    {
        if (!Pending) return;
        long start = Stopwatch.GetTimestamp();
        if (_scenes.Count > 0 && SceneManager.PeekPrefetch(_scenes.Peek()) is var ahead && ahead is not { IsCompleted: false })
        {
            _scenes.Dequeue();
            // A read that failed is for the scene's load to report.
            if (ahead is { IsCompletedSuccessfully: true, Result: ParsedFile file }) { CollectSceneDraws(file); ScenesReadied++; }
        }
        if (_templates.Count > 0 && Resources.IsTemplateReadAheadDone(_templates.Peek()))
        {
            var path = _templates.Dequeue();
            // A path that does not load is for whoever loads it for real to report.
            if (LoadQuietly(path) is { } template) _roots.Enqueue(template);
        }
        else if (_defaultFont && _templates.Count == 0)
        {
            // After the templates, and the frame's whole share: its load costs more than they do.
            _defaultFont = false;
            bool was = Log.Enabled;
            Log.Enabled = false;
            try { if (Font.Default is { } font) QueueAsset(font); }
            finally { Log.Enabled = was; }
            return;
        }
        while (_roots.Count > 0)
        {
            var root = _roots.Dequeue();
            if (!root.IsAlive()) continue;
            foreach (var a in AssetReferenceWalker.CollectUnder(root)) QueueAsset(a);
            // Software GL compiles a shader's code for each kind of draw at its first such draw.
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh == null || mesh.VertexCount == 0) continue;
                foreach (var m in r.SharedMaterials) if (m != null) _draws.Enqueue((mesh, m));
            }
        }
        bool first = true;
        while (_sceneDraws.Count > 0 && (first || Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs))
        {
            first = false;
            var (meshPath, materialPath) = _sceneDraws.Dequeue();
            // Silent: a path that does not load is for the scene's build to report.
            if (Resources.LoadCore(meshPath, typeof(Mesh), out _) is not Mesh { VertexCount: > 0 } mesh
                || Resources.LoadCore(materialPath, typeof(Material), out _) is not Material material) continue;
            QueueAsset(mesh);
            QueueAsset(material);
            _draws.Enqueue((mesh, material));
        }
        while (_assets.Count > 0 && (first || Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs))
        {
            first = false;
            var a = _assets.Dequeue();
            _queued.Remove(a);
            if (!a.IsAlive()) continue;
            try { upload(a); }
            catch (Exception) { /* its first draw reports it */ }
        }
        while (_draws.Count > 0 && (first || Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs))
        {
            first = false;
            var (mesh, material) = _draws.Dequeue();
            if (!mesh.IsAlive() || !material.IsAlive()) continue;
            try { draw(mesh, material); }
            catch (Exception) { /* its first draw reports it */ }
        }
    }

    // Each mesh filter's mesh with each material of the renderer beside it, once per pair.
    private static void CollectSceneDraws(ParsedFile file)
    {
        var seen = new HashSet<(string, string)>();
        var nodes = new Stack<PNode>(file.Roots);
        while (nodes.Count > 0)
        {
            var node = nodes.Pop();
            foreach (var child in node.Children) nodes.Push(child);
            string? mesh = null;
            PArray? materials = null;
            foreach (var c in node.Components)
                foreach (var (field, value) in c.Fields)
                {
                    if (c.Type == typeof(MeshFilter) && field.Name == nameof(MeshFilter.mesh) && value is PAssetRef m) mesh = m.Path;
                    else if (typeof(MeshRenderer).IsAssignableFrom(c.Type) && field.Name == nameof(MeshRenderer.materials) && value is PArray a) materials = a;
                }
            if (mesh == null || materials == null) continue;
            foreach (var item in materials.Items)
                if (item is PAssetRef material && seen.Add((mesh, material.Path))) _sceneDraws.Enqueue((mesh, material.Path));
        }
    }

    private static GameObject? LoadQuietly(string path)
    {
        bool was = Log.Enabled;
        Log.Enabled = false;
        try { return Resources.Load<GameObject>(path); }
        finally { Log.Enabled = was; }
    }

    private static void QueueAsset(EngineObject a)
    {
        switch (a)
        {
            case Mesh or Texture2D or Font:
                if (_queued.Add(a)) _assets.Enqueue(a);
                break;
            case Material m:
                if (_queued.Add(m)) _assets.Enqueue(m); // its shader variant
                if (m.MainTexture is { } t && _queued.Add(t)) _assets.Enqueue(t);
                break;
        }
    }

    private static void Clear()
    {
        _templates.Clear();
        _roots.Clear();
        _assets.Clear();
        _queued.Clear();
        _draws.Clear();
        _scenes.Clear();
        _sceneDraws.Clear();
        ScenesReadied = 0;
        _defaultFont = false;
        Active = false;
    }
}
