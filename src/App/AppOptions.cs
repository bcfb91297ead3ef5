using System.Globalization;

namespace App;

/// <summary>The command line. Unknown or malformed options are errors, never ignored.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? Language { get; private set; }
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Help { get; private set; }
    public bool AnalyticsReport { get; private set; }
    /// <summary>How the local ad service behaves (--ads ok|none|fail).</summary>
    public Engine.Ads.AdMode Ads { get; private set; } = Engine.Ads.AdMode.Ok;
    private readonly List<string> _showWindows = new();
    /// <summary>Window templates to open over the first level (--show-window, repeatable).</summary>
    public IReadOnlyList<string> ShowWindows => _showWindows;
    /// <summary>A scene to open instead of the game's first scene (the asset sandbox).</summary>
    public string? Scene { get; private set; }
    /// <summary>Levels for the bot to play in a row (--autoplay N); null for a human player.</summary>
    public int? Autoplay { get; private set; }
    private List<int>? _solveRows;
    /// <summary>Level rows to solve (--solve [rows...]; empty = every row); null when not solving.</summary>
    public IReadOnlyList<int>? SolveRows => _solveRows;
    /// <summary>Processes to spread the solved rows over (--jobs N); null for the default.</summary>
    public int? Jobs { get; private set; }
    /// <summary>The one throw to play in each solved row instead of a search (--drag DX,HOLD).</summary>
    public (int Dx, int Hold)? Drag { get; private set; }
    /// <summary>--solve-worker: solve rows read from standard input for a --solve --jobs parent.</summary>
    public bool SolveWorker { get; private set; }
    /// <summary>A file to write per-frame times to (--frame-times FILE); null for none.</summary>
    public string? FrameTimes { get; private set; }
    /// <summary>Whether the window draws with 4× multisampling (--msaa on|off).</summary>
    public bool Multisampling { get; private set; } = true;

    public const string Usage = """
        Throwline — a 3D throwing game.

        usage: Throwline [options]
          --headless         run without a window (same game, no drawing or sound)
          --frames N         stop after N frames
          --screenshot FILE  write a PNG of the last frame (needs a window)
          --data-dir DIR     where the player state and the log live
                             (default $XDG_DATA_HOME/throwline or ~/.local/share/throwline)
          --lang zh|en       language of captions and messages
          --seed S           random seed, for repeatable runs
          --size WxH         window size (default 540x960)
          --show-window PATH open the window template at PATH over the first level
                             (e.g. Prefabs/UI/Canvas_Loadingshoot); repeat to stack windows
          --scene NAME       open that scene instead of the game (Sandbox: the assets on display
                             and a scripted throw)
          --analytics-report print the per-level funnel of the analytics log in the
                             data folder and exit, instead of running the game
          --ads ok|none|fail ads play (default), are never available, or fail to show
          --solve [ROW...]   play the level rows headless (none given: every row) with a
                             search over drags and holds, print which are winnable and
                             how, and exit (status 1 when one is not)
          --jobs N           with --solve: spread the rows over N processes (default: one
                             fewer than the cores; 1 plays them all in this process)
          --drag DX,HOLD     with --solve: throw only this drag in each row (no search) and
                             print its outcome and a hash of the body poses at its end
          --solve-worker     used by --solve --jobs: play the rows given on standard input,
                             one report line each
          --autoplay N       a bot plays N levels in a row through the real screens (now
                             and then the market too), logs each level, a soak report (gold
                             and keys earned and spent, managed memory at warm-up and at the
                             end, peak working set) and a summary; status 1 on an error, a
                             stuck screen, a broken invariant of the player state or managed
                             memory growing more than 8 MB after warm-up
          --frame-times FILE write each frame's time (interval, update, draw, present, in
                             ms) to FILE, and mark the first frame a throw can start
          --msaa on|off      4x multisampling in the window (default on; off for
                             software GL, where it costs most of the frame)
          --help             this text
        """;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"option {a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--lang":
                    var lang = Value();
                    if (lang != "zh" && lang != "en") throw new ArgumentException($"--lang takes zh or en, not \"{lang}\"");
                    o.Language = lang;
                    break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed needs a whole number, not \"{s}\"");
                    o.Seed = seed;
                    break;
                case "--size":
                    var wh = Value().Split('x', 'X');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 90 || h < 160)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 90x160");
                    o.Width = w; o.Height = h;
                    break;
                case "--show-window": o._showWindows.Add(Value()); break;
                case "--scene": o.Scene = Value(); break;
                case "--analytics-report": o.AnalyticsReport = true; break;
                case "--ads":
                    o.Ads = Value() switch
                    {
                        "ok" => Engine.Ads.AdMode.Ok,
                        "none" => Engine.Ads.AdMode.None,
                        "fail" => Engine.Ads.AdMode.Fail,
                        var other => throw new ArgumentException($"--ads takes ok, none or fail, not \"{other}\""),
                    };
                    break;
                case "--solve":
                    o._solveRows ??= new List<int>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var r = args[++i];
                        if (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) || row < 1)
                            throw new ArgumentException($"--solve takes level row numbers of at least 1, not \"{r}\"");
                        o._solveRows.Add(row);
                    }
                    break;
                case "--jobs": o.Jobs = Int(1); break;
                case "--drag":
                    var drag = Value();
                    var parts = drag.Split(',');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dx)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hold))
                        throw new ArgumentException($"--drag takes DX,HOLD in whole screen pixels and frames (e.g. -84,20), not \"{drag}\"");
                    o.Drag = (dx, hold);
                    break;
                case "--solve-worker": o.SolveWorker = true; break;
                case "--autoplay": o.Autoplay = Int(1); break;
                case "--frame-times": o.FrameTimes = Value(); break;
                case "--msaa":
                    o.Multisampling = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        var other => throw new ArgumentException($"--msaa takes on or off, not \"{other}\""),
                    };
                    break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
        }
        if (o.Headless && o.Screenshot != null) throw new ArgumentException("--screenshot needs a window; drop --headless");
        if (o.Jobs != null && o.SolveRows == null) throw new ArgumentException("--jobs only goes with --solve");
        if (o.Drag != null && o.SolveRows == null) throw new ArgumentException("--drag only goes with --solve");
        if (o.Drag != null && o.Jobs != null) throw new ArgumentException("--drag plays in one process; drop --jobs");
        if (o.SolveWorker && (o.SolveRows != null || o.Autoplay != null || o.AnalyticsReport))
            throw new ArgumentException("--solve-worker takes its rows from standard input, with no other mode");
        return o;
    }
}
