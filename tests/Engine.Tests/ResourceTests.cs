/*
 * Covers the resource store: asynchronous loads, folder and container loads, sweeping of unused
 * assets, and builtin assets that take precedence over files. The tests write small files into a
 * temporary content folder, load them as TplAsset, TplSheet or GameObject, and step frames to let
 * pending work finish. Much of what is checked is identity, since repeated loads must return the
 * cached object until it is unloaded. Unloads are observed through the static list
 * TplAsset.Unloaded, which the constructor empties before each test.
 */
using System.Collections;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests;

/// <summary>Starts an asynchronous load from its first Update and waits for it in a routine.</summary>
public class TplAsyncLoader : Behaviour
{
    /// <summary>
    /// Has to be set before the first Update, which reads it once to start the load.
    /// </summary>
    public string Path = "";
    [NonSerialized] public ResourceRequest? Request;
    [NonSerialized] public int RequestedFrame, ResumedFrame;
    [NonSerialized] public EngineObject? Result;

    protected internal override void Update()
    {
        // Update runs each frame, so this guard keeps the component to a single request.
        if (Request != null) return;
        Request = Resources.LoadAsync<TplAsset>(Path);
        RequestedFrame = Time.FrameCount;
        StartCoroutine(Wait(Request));
    }

    private IEnumerator Wait(ResourceRequest r)
    {
        // Yielding the request parks the routine until the load is done, so r.Asset is filled in
        // by the time it is read below.
        yield return r;
        ResumedFrame = Time.FrameCount;
        Result = r.Asset;
    }
}

public class ResourceTests : EngineTestBase
{
    public ResourceTests()
    {
        TplAsset.Register();
        TplSheet.Register();
        // The list is static and would otherwise carry names over from an earlier test into the
        // exact comparisons below.
        TplAsset.Unloaded.Clear();
    }

    [Fact]
    public void LoadAsync_completes_on_a_later_frame_and_resumes_the_routine()
    {
        using var content = new TempContent(("Resources/Items/Key.tpa", "key"));
        var loader = new GameObject("loader").AddComponent<TplAsyncLoader>();
        loader.Path = "Items/Key";
        Frame();
        var request = loader.Request!;
        Assert.False(request.IsDone); // asked in this frame's Update: not finished in the same frame
        Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Same(Resources.Load<TplAsset>("Items/Key"), request.Asset);
        Assert.Equal("key", ((TplAsset)request.Asset!).Text);
        // A further frame gives the waiting routine its turn to resume and store the result.
        Frame();
        Assert.Same(request.Asset, loader.Result);
        Assert.True(loader.ResumedFrame > loader.RequestedFrame);

        var missing = Resources.LoadAsync<TplAsset>("Items/None");
        Log.Enabled = false;
        // The missing asset is reported in this frame: the request still completes, with a null
        // Asset and the path in Error, and nothing is thrown.
        Frame();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("Items/None", missing.Error);
    }

    [Fact]
    public void LoadAll_returns_a_folders_files_by_name_and_a_containers_parts()
    {
        using var content = new TempContent(
            ("Resources/Items/b.tpa", "b"),
            ("Resources/Items/a.tpa", "a"),
            ("Resources/Items/c.json", """{ "name": "c" }"""),
            ("Resources/Items/sheet.tps", "s1\ns2"),
            ("Resources/Items/Sub/d.tpa", "d"),
            ("Resources/Items/notes.txt", "no loader"));
        // The files go by name (a, b, c, notes, sheet), and the sheet adds its parts s1 and s2.
        // The JSON template is of another type, notes.txt has no loader, and d lies in a
        // subfolder, which is not searched.
        Assert.Equal(new[] { "a", "b", "s1", "s2" }, Resources.LoadAll<TplAsset>("Items").Select(a => a.Text));
        Assert.Equal(new[] { "c" }, Resources.LoadAll<GameObject>("Items").Select(g => g.Name));
        // A path that names a container file instead of a folder yields that container's parts.
        Assert.Equal(new[] { "s1", "s2" }, Resources.LoadAll<TplAsset>("Items/sheet").Select(a => a.Text));
        Assert.Single(Resources.LoadAll<TplSheet>("Items"));
        Assert.Same(Resources.Load<TplAsset>("Items/a"), Resources.LoadAll<TplAsset>("Items")[0]); // shares the cache
        Assert.Empty(Resources.LoadAll<TplAsset>("Nothing/Here"));
    }

    [Fact]
    public void UnloadUnusedAssets_releases_what_nothing_references_and_keeps_the_rest()
    {
        using var content = new TempContent(
            ("Resources/Mats/Used.tpa", "used"),
            ("Resources/Mats/Chained.tpa", "chained"),
            ("Resources/Mats/Free.tpa", "free"),
            ("Resources/Mats/Kept.tpa", "kept"),
            ("Resources/Mats/ByTemplate.tpa", "by template"),
            ("Resources/Mats/Kept2.tpa", "kept by ddol"),
            ("Resources/Props/Holder.json", """{ "name": "Holder", "children": [ { "name": "Deep", "components": { "TplProbe": { "Mat": "Mats/ByTemplate" } } } ] }"""));
        // These local variables do not protect an asset from the sweep: Free is unloaded while a
        // local still points to it. What counts is being reachable through engine objects, other
        // assets or flags.
        var used = Resources.Load<TplAsset>("Mats/Used")!;
        var chained = Resources.Load<TplAsset>("Mats/Chained")!;
        var free = Resources.Load<TplAsset>("Mats/Free")!;
        var kept = Resources.Load<TplAsset>("Mats/Kept")!;
        var byTemplate = Resources.Load<TplAsset>("Mats/ByTemplate")!;
        var keptByDdol = Resources.Load<TplAsset>("Mats/Kept2")!;
        kept.HideFlags = HideFlags.DontUnloadUnusedAsset;
        used.Next = chained; // an asset holding another
        // The template is loaded but never instantiated; its nested probe alone must keep
        // ByTemplate alive.
        var holder = Resources.Load<GameObject>("Props/Holder")!;
        var user = new GameObject("user");
        user.AddComponent<TplProbe>().Mats.Add(used);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        keeper.AddComponent<TplProbe>().Mat = keptByDdol;

        var op = Resources.UnloadUnusedAssets();
        // The sweep is deferred: the operation is still open here and is done after the next
        // frame.
        Assert.False(op.IsDone);
        Frame();
        Assert.True(op.IsDone);
        // Used is held by a scene component, Chained by Used, Kept by its flag, ByTemplate by the
        // cached template and Kept2 by the persistent object, which leaves Free.
        Assert.Equal(new[] { "Free" }, TplAsset.Unloaded);
        Assert.False(free.IsAlive());
        Assert.All(new[] { used, chained, kept, byTemplate, keptByDdol }, a => Assert.True(a.IsAlive()));
        Assert.True(holder.IsAlive());
        Assert.Same(holder, Resources.Load<GameObject>("Props/Holder"));
        var reloaded = Resources.Load<TplAsset>("Mats/Free");
        Assert.NotSame(free, reloaded);
        Assert.Equal("free", reloaded!.Text);

        EngineObject.Destroy(user);
        Resources.UnloadUnusedAssets(); // in the frame of the destroy: sweeps after it
        Frame(2);
        // Without its user, Used goes and takes Chained along. Free appears twice, once for the
        // first instance and once for the reloaded one. Sorting keeps the check independent of the
        // unload order.
        Assert.Equal(new[] { "Chained", "Free", "Free", "Used" }, TplAsset.Unloaded.OrderBy(n => n, StringComparer.Ordinal));
        Assert.True(byTemplate.IsAlive());
        Assert.True(keptByDdol.IsAlive());
    }

    [Fact]
    public void Builtins_come_before_files_and_UnloadAsset_frees_one_asset()
    {
        using var content = new TempContent(
            ("Resources/Builtin/TplCube.tpa", "file cube"),
            ("Resources/Box.json", """{ "name": "Box", "components": { "TplProbe": { "Mat": "Builtin/TplCube" } } }"""));
        var cube = new TplAsset { Text = "builtin cube" };
        Resources.RegisterBuiltin("Builtin/TplCube", cube);
        try
        {
            Assert.Same(cube, Resources.Load<TplAsset>("Builtin/TplCube"));
            // Registration gives the asset its path, and its name is the last part of that path.
            Assert.Equal("Builtin/TplCube", cube.ResourcePath);
            Assert.Equal("TplCube", cube.Name);
            // A reference inside a template goes through the same lookup, so it also finds the
            // builtin before the file.
            Assert.Same(cube, Resources.Load<GameObject>("Box")!.GetComponent<TplProbe>()!.Mat);
            Resources.UnloadUnusedAssets();
            Frame(2);
            Assert.True(cube.IsAlive());
        }
        finally { Resources.UnloadAsset(cube); }
        Assert.False(cube.IsAlive());
        Assert.Equal(new[] { "TplCube" }, TplAsset.Unloaded);
        Assert.Equal("file cube", Resources.Load<TplAsset>("Builtin/TplCube")!.Text);

        var fileCube = Resources.Load<TplAsset>("Builtin/TplCube")!;
        Resources.UnloadAsset(fileCube);
        Assert.False(fileCube.IsAlive());
        // Unloading also drops the cache entry, so the next load reads the file into a new object.
        Assert.NotSame(fileCube, Resources.Load<TplAsset>("Builtin/TplCube"));
        // Templates are refused here with an exception.
        Assert.Throws<ArgumentException>(() => Resources.UnloadAsset(Resources.Load<GameObject>("Box")!));
    }
}
