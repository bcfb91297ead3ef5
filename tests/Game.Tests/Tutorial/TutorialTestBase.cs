using System.Globalization;
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Screens;
using TavikFramework.Mono;

namespace Game.Tests.Tutorial;

/// <summary>The play screens with a tutorial table: the shipped one or rows written by the test.</summary>
public abstract class TutorialTestBase : ScreenTestBase
{
    protected static string CsvPath => Path.Combine(Application.ContentRoot, "StreamingAssets", "csv", "NewPlayerConfigs.csv");

    /// <summary>A table row: id, stage, step, type, level, forced, text key, trigger condition, picture side.</summary>
    protected static string Row(int id, int stage, int step, int type, int level, bool force, string text = "Guide_Boss",
        string condition = "GameStart", int side = 1, string paint = "Sprites/Tutorial/Colleague") =>
        string.Join(",", id, stage, step, type, level, condition, paint, side, "False", force ? "True" : "False",
            "True", "True", 0, text, "", "", "");

    protected static void UseTable(params string[] rows)
    {
        var header = File.ReadAllLines(CsvPath).Take(3);
        Data.LoadNewPlayerCSVCallBack(string.Join("\n", header.Concat(rows)) + "\n");
    }

    protected static void UseShippedTable() => Data.LoadNewPlayerCSVCallBack(File.ReadAllText(CsvPath));

    /// <summary>A scene object with <paramref name="tag"/> in front of the main camera.</summary>
    protected static GameObject Prop(string tag, Vector3 position)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = position;
        return go;
    }

    protected static NewPlayerBase? Running => Player.NewPlayer;

    protected static UINewPlayer? Overlay =>
        UIManager.Instance.GetUIByName(DataModel.UI.UI_NewPlayer) is UINewPlayer w && w.IsAlive() && w.IsShowing ? w : null;

    /// <summary>Presses the primary button at <paramref name="at"/> (the screen centre by default) for a frame, then lets go.</summary>
    protected void Press(Vector2? at = null)
    {
        var p = at ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Host.Enqueue(new RawInput { MousePosition = p, LeftButton = false });
        Host.Enqueue(new RawInput { MousePosition = p, LeftButton = true });
        Host.Enqueue(new RawInput { MousePosition = p, LeftButton = false });
        Frame(3);
    }

    /// <summary>Holds the primary button down at the screen centre for <paramref name="frames"/> frames.</summary>
    protected void Hold(int frames)
    {
        var p = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        for (int i = 0; i < frames; i++) Host.Enqueue(new RawInput { MousePosition = p, LeftButton = true });
        Frame(frames);
    }

    /// <summary>Lets go of the primary button.</summary>
    protected void Release()
    {
        Host.Enqueue(new RawInput { MousePosition = Engine.Input.Input.MousePosition, LeftButton = false });
        Frame();
    }

    /// <summary>The screen point at the centre of a widget.</summary>
    protected static Vector2 ScreenCentre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }

    protected static string Record => Data.OverNewPlayerStage;

    protected static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
}
