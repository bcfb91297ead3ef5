using Assets.Scripts;
using Assets.Scripts.Play;
using Assets.Scripts.Replay;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace App.Editor;

/// <summary>
/// P in the editor: the game as a player gets it, in this process and on the same host (window),
/// playing the edited level's row from a scratch copy of the content with the edit written in, on a
/// scratch player store (the real progress is never touched). <see cref="Dispose"/> (Esc) tears the
/// game down and hands the host back with the content folder as it was; the document is untouched,
/// so the editor's viewport is rebuilt from it as before.
/// </summary>
public sealed class EditorPlay : IDisposable
{
    // The designer plays as a returning player: no tutorial stage covers the level.
    private const string AllStagesSeen = "1-2-3-4-5-6";

    private readonly ContentOverlay _copy;
    private readonly string _contentWas;
    private bool _ended;

    private EditorPlay(ContentOverlay copy, string contentWas, IPlatform host)
    {
        _copy = copy;
        _contentWas = contentWas;
        Host = host;
    }

    /// <summary>The host the game runs on (the editor's window, or a headless one).</summary>
    public IPlatform Host { get; }

    /// <summary>
    /// Tears down whatever runs on the engine (the editor's scene), then boots the game on the same
    /// host at the edited level's row. The caller steps frames as before. With <paramref name="replay"/>
    /// (a strip cell's recording from the solver process) the level plays that throw exactly as the
    /// solver played it; a recording of other content than the edit's is refused
    /// (<see cref="ReplayFileException"/>) before anything is torn down.
    /// </summary>
    public static EditorPlay Begin(LevelEditor editor, int seed = 1, ThrowRecord? replay = null)
    {
        if (Runtime.Platform == null) throw new InvalidOperationException("nothing is booted to play on: boot the editor's host first");
        var copy = ContentOverlay.Copy(editor.ContentRoot);
        var contentWas = Application.ContentRoot;
        IPlatform? host = null;
        try
        {
            editor.WriteInto(copy.Root, editor.Row, sheet: false);
            Application.ContentRoot = copy.Root;
            // the recording must be of the level as edited now
            if (replay != null) ThrowReplay.CheckContent(replay);
            host = Runtime.ResetKeepingPlatform()!;
            PlayerPrefs.Close();
            var store = Path.Combine(Path.GetDirectoryName(copy.Root)!, "store");
            Directory.CreateDirectory(store);
            PlayerPrefs.Open(store);
            // no daily offer covers the level being tried
            PlayDriver.SeenTodaysSignIn();
            var model = DataModel.Instance;
            model.CurrentLevel = editor.Row;
            model.TrueCurrentLevel = editor.Row;
            model.OverNewPlayerStage = AllStagesSeen;
            Runtime.Boot(host);
            Engine.Core.Random.InitState(seed);
            ContentSetup.Install();
            if (replay != null) ThrowReplay.Arm(replay, dwell: true);
            SceneManager.LoadScene(GameBoot.FirstScene);
        }
        catch
        {
            Application.ContentRoot = contentWas;
            copy.Dispose();
            throw;
        }
        return new EditorPlay(copy, contentWas, host!);
    }

    /// <summary>The level is up and a throw can start (for a strip cell's throw).</summary>
    public static bool Playable() => PlayDriver.Playable();

    /// <summary>Queues a strip cell's throw on the host's input, as the solver throws it: the same gesture from the same point.</summary>
    public void Throw(App.Solver.Drag drag)
    {
        if (Host is not IScriptedInput input) throw new InvalidOperationException("this host takes no scripted input");
        var from = PlayDriver.ThrowStart();
        PlayDriver.QueueDrag(input, from, PlayDriver.DragEnd(from, drag.Dx), PlayDriver.MoveFrames, drag.Hold);
    }

    /// <summary>
    /// Esc: tears the game down and boots the bare engine again on the same host, with the content
    /// folder the editor had; the caller rebuilds its scene from the document.
    /// </summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        Runtime.ResetKeepingPlatform();
        PlayerPrefs.Close();
        Application.ContentRoot = _contentWas;
        Runtime.Boot(Host);
        ContentSetup.Install();
        _copy.Dispose();
    }
}
