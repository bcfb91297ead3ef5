using Engine.Core;
using TavikFramework.Mono;

namespace Assets.Scripts.UI.Showcase;

/// <summary>Opens the windows named on the command line (--show-window) over the level, for looking at screens.</summary>
public static class WindowShowcase
{
    public static void ShowLaunchWindows()
    {
        foreach (var name in LaunchOptions.ShowWindows)
        {
            try { UIManager.Instance.Show(name); }
            catch (Exception e)
            {
                // The game's log is off at this point; a window asked for by hand must say why it is missing.
                bool was = Log.Enabled;
                Log.Enabled = true;
                Log.Error($"--show-window {name}: {e.Message}");
                Log.Enabled = was;
            }
        }
    }
}
