using System.Globalization;
using Assets.Scripts;
using Engine.Core;
using Engine.Hosting;
using TavikFramework.Mono;

namespace App;

/// <summary>
/// --frame-times FILE: per-frame times with the level on show, and the first frame a throw can
/// start marked with the milliseconds since the process started (also printed).
/// </summary>
public sealed class FrameTimes : IDisposable
{
    private readonly FrameTimeRecorder _recorder;
    private bool _playableSeen;

    public FrameTimes(string path) => _recorder = new FrameTimeRecorder(path, Label);

    private string Label()
    {
        bool playable = Playable();
        if (playable && !_playableSeen)
        {
            _playableSeen = true;
            _recorder.Mark("first playable frame");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first playable frame {FrameTimeRecorder.SinceProcessStart():0.0} ms after process start"));
        }
        var model = DataModel.Instance;
        return string.Create(CultureInfo.InvariantCulture, $"level={model.CurrentLevel} {(playable ? "playable" : "-")}");
    }

    /// <summary>The level is out, the main screen shows with the fade gone, and the player may start a drag.</summary>
    public static bool Playable()
    {
        if (!LevelManager.Instance.PrefabScene.IsAlive()) return false;
        if (UIManager.Instance.GetUIByName(DataModel.UI.UI_MAIN) is not { IsShowing: true } main || !main.IsAlive()) return false;
        var fade = UIManager.Instance.FadeImage;
        if (fade.IsAlive() && fade!.GameObject.ActiveInHierarchy && fade.Enabled && fade.Color.A > 0.001f) return false;
        var p = PlayerController.Instance;
        return p.IsAlive() && !p._isadmitShoot && !p._isMouseUp && !p.IsShowUpController && !p.HasFinished;
    }

    public void Dispose() => _recorder.Dispose();
}
