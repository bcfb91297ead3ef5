/*
 * Turns the argument array into a checked set of options, and holds the helpers that go with a
 * command line: the default language, a test of output files, the version text and the escaping of
 * arguments for messages. Parse walks the arguments once, storing each option as it is met, and
 * only then checks the options against each other, so their order does not matter for those
 * checks. A refusal is an ArgumentException whose message names the problem, and no half-filled
 * object is returned. CheckOutputFile is a separate step that touches the disk; Parse itself only
 * looks at the text.
 */
using System.Globalization;

namespace App;

/// <summary>The command line. Unknown or malformed options are errors, never ignored.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Kept as it was typed, so a relative path still depends on the current folder when it is
    /// used. Null when not given.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Either "zh" or "en" after Parse, or null without --lang; SystemLanguage works out the
    /// language for that case.
    /// </summary>
    public string? Language { get; private set; }
    /// <summary>
    /// Null when not given. Zero and negative seeds are accepted, so test for null and not for a
    /// special number.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// This default and the one for Height are repeated by hand in the Usage text; change them
    /// together.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Help { get; private set; }
    public bool AnalyticsReport { get; private set; }
    /// <summary>How the local ad service behaves (--ads ok|none|fail).</summary>
    public Engine.Ads.AdMode Ads { get; private set; } = Engine.Ads.AdMode.Ok;
    /// <summary>
    /// Filled in command-line order and never null, so no windows means an empty list.
    /// </summary>
    private readonly List<string> _showWindows = new();
    /// <summary>Window templates to open over the first level (--show-window, repeatable).</summary>
    public IReadOnlyList<string> ShowWindows => _showWindows;
    /// <summary>A scene to open instead of the game's first scene (the asset sandbox).</summary>
    public string? Scene { get; private set; }
    /// <summary>Levels for the bot to play in a row (--autoplay N); null for a human player.</summary>
    public int? Autoplay { get; private set; }
    /// <summary>
    /// Null and empty mean different things here: null is no --solve at all, empty is --solve
    /// without rows, which stands for every row. Code that treats the two alike would change the
    /// mode of the run.
    /// </summary>
    private List<int>? _solveRows;
    /// <summary>Level rows to solve (--solve [rows...]; empty = every row); null when not solving.</summary>
    public IReadOnlyList<int>? SolveRows => _solveRows;
    /// <summary>Processes to spread the solved rows over (--jobs N); null for the default.</summary>
    public int? Jobs { get; private set; }
    /// <summary>The one throw to play in each solved row instead of a search (--drag DX,HOLD).</summary>
    public (int Dx, int Hold)? Drag { get; private set; }
    /// <summary>--write-hints: with --solve, write the winning drags into the hint table of the content folder.</summary>
    public bool WriteHints { get; private set; }
    /// <summary>A replay file to play (--replay FILE); null for the game.</summary>
    public string? Replay { get; private set; }
    /// <summary>--solve-worker: solve rows read from standard input for a --solve --jobs parent.</summary>
    public bool SolveWorker { get; private set; }
    /// <summary>A file to write per-frame times to (--frame-times FILE); null for none.</summary>
    public string? FrameTimes { get; private set; }
    /// <summary>How the window smooths edges (--aa fxaa|msaa|off; --msaa on|off is msaa or off).</summary>
    public Engine.Hosting.AntiAliasing AntiAliasing { get; private set; } = Engine.Hosting.AntiAliasing.Fxaa;
    /// <summary>--reset-progress: clear the player state of the data folder and exit.</summary>
    public bool ResetProgress { get; private set; }
    /// <summary>--yes: --reset-progress without asking.</summary>
    public bool Yes { get; private set; }
    /// <summary>--verbose: every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }
    public bool Version { get; private set; }
    /// <summary>--edit ROW: the level row to open in the level editor; 0 for --edit new; null when not editing.</summary>
    public int? Edit { get; private set; }
    /// <summary>--content DIR: the content folder to play and edit instead of the one beside the program.</summary>
    public string? Content { get; private set; }

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new or changed option has to be edited
    /// in both places. The raw string strips the indentation of its closing quotes from each line,
    /// so a line of text may not start to the left of them.
    /// </summary>
    public const string Usage = """
        Throwline — a 3D throwing game.

        usage: Throwline [options]
          --headless         run without a window (same game, no drawing or sound)
          --frames N         stop after N frames (with --autoplay: at the latest after N frames)
          --screenshot FILE  write a PNG of the last frame (needs a window; FILE ends in .png)
          --data-dir DIR     where the player state and the log live
                             (default $XDG_DATA_HOME/throwline or ~/.local/share/throwline)
          --lang zh|en       language of captions and messages (default: the system locale's,
                             Chinese for a zh locale, English otherwise)
          --seed S           random seed, for repeatable runs
          --size WxH         window size (default 540x960; at most the screen)
          --show-window PATH open the window template at PATH over the first level
                             (e.g. Prefabs/UI/Canvas_Loadingshoot); repeat to stack windows
          --scene NAME       open that scene instead of the game (Sandbox: the assets on display
                             and a scripted throw); with --edit new, the chapter scene of the
                             new level (Office, MeetingRoom or Executive)
          --edit ROW|new     open the level of that row in the level editor, or start a new
                             level (with --scene); with --headless, print its objects, its
                             problems and the solver's strip (status 1 when nothing wins)
          --content DIR      play, solve and edit the content folder DIR instead of the one
                             beside the program (--edit's default: the nearest "content"
                             folder at or above the current one)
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
          --write-hints      with --solve: write each row's winning drag into the hint table
                             (csv/Hint.csv and its spreadsheet) of the nearest content
                             folder at or above the current one (with --content, of that
                             folder); rows not given are kept
          --replay FILE      play a recorded throw (the data folder's replays/ keeps the
                             last 20) and exit; with --headless print its outcome and pose
                             hash (status 0 when it plays as recorded, 1 when not or when
                             the file is damaged or from other content)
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
          --aa fxaa|msaa|off edge smoothing in the window: a pass over the drawn scene
                             (default), 4x multisampling (costs most of the frame in
                             software GL), or none
          --msaa on|off      the same as --aa msaa or --aa off
          --reset-progress   clear the player state in the data folder (asks first) and exit
          --yes              with --reset-progress: do not ask
          --verbose          show every log line on the console, not only warnings and errors
          --version          print the version and exit
          --help, -h         this text

        An option's value may also follow an equals sign (--lang=en). In the window, F11 or
        Alt+Enter switches full screen.

        exit status: 0 done, 1 the game or its content failed, 2 a bad command line

        examples:
          Throwline --lang en
          Throwline --headless --frames 600 --data-dir /tmp/throwline-test
          Throwline --reset-progress --data-dir ~/throwline-demo --yes
          Throwline --solve --write-hints --jobs 14
        """;

    /// <summary>Window sizes the command line accepts; the window itself is further held to the screen.</summary>
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;

    /// <summary>
    /// Expects the arguments without the program name. When an option that holds a single value is
    /// repeated, the last one wins; --show-window and --solve add to their lists instead.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // --name=value is the same as --name value
            string? inline = null;
            // Only the first equals sign splits, so a value may contain more of them:
            // --data-dir=/tmp/a=b gives the name --data-dir and the value /tmp/a=b. The name must
            // have at least one character after the dashes, which is why eq has to be above 2;
            // "--=x" stays whole and ends as an unknown option.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Takes the value of the current option, from behind the equals sign or else from the
            // next argument. It works on the loop's own variables: it clears inline to mark it as
            // used, or moves i forward so that the loop does not read the value again as an
            // option. Call it once per value.
            string Value()
            {
                string v;
                // An argument starting with two dashes is never taken as a value, so "--frames
                // --headless" reports a missing value instead of swallowing the second option. One
                // dash is fine, as "--seed -5" and "--drag -84,20" need it. A value that does
                // begin with two dashes can still be given after an equals sign.
                if (inline != null) { v = inline; inline = null; }
                else if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                else v = args[++i];
                // Reached by "--lang=" and by an empty quoted argument.
                if (v.Length == 0) throw new ArgumentException($"option {a} needs a value, not an empty one");
                return v;
            }
            string PathValue()
            {
                var v = Value();
                // Called only for the exceptions it throws on a malformed path; the result is
                // dropped and the text returned as typed. Whether the path exists is not looked at
                // here.
                try { Path.GetFullPath(v); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new ArgumentException($"option {a}: \"{Printable(v)}\" is not a usable path");
                }
                return v;
            }
            // Reads a whole number with a lower bound. A number too large for an int fails
            // TryParse and gets the same message as a word would.
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"option {a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            // Names must match exactly, case included, and there are no short forms apart from -h.
            // A case that takes a value must fetch it through one of the local functions above, or
            // the check after the switch refuses the --name=value form.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--data-dir": o.DataDir = PathValue(); break;
                case "--lang":
                    var lang = Value();
                    if (lang != "zh" && lang != "en") throw new ArgumentException($"--lang takes zh or en, not \"{lang}\"");
                    o.Language = lang;
                    break;
                case "--seed":
                    // Does not go through Int, because a seed has no lower bound.
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed needs a whole number, not \"{s}\"");
                    o.Seed = seed;
                    break;
                case "--size":
                    var size = Value();
                    // "540x960" splits into 540 and 960; "540x960x2" gives three parts and is
                    // refused. NumberStyles.None allows digits alone, so signs and spaces are
                    // refused as well. Both limits are inclusive: 90x160 passes, 89x160 does not.
                    var wh = size.Split('x', 'X');
                    if (wh.Length != 2
                        || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not \"{size}\"");
                    o.Width = w; o.Height = h;
                    break;
                case "--show-window": o._showWindows.Add(Value()); break;
                // The name is not checked here against the scenes that exist.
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
                    // Created even when no row follows, since an empty list is what asks for every
                    // row. A second --solve adds to the same list, and a row given twice stays in
                    // it twice.
                    o._solveRows ??= new List<int>();
                    // Takes everything up to the next argument that starts with two dashes:
                    // "--solve 3 7 --jobs 2" gives rows 3 and 7. The && binds tighter than the ||,
                    // so a value after an equals sign is read first and further rows may follow
                    // it: "--solve=3 7" gives the same two.
                    while (inline != null || i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var r = inline ?? args[++i];
                        // Must be cleared, or the loop would read the same value for ever.
                        inline = null;
                        if (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) || row < 1)
                            throw new ArgumentException($"--solve takes level row numbers of at least 1, not \"{r}\"");
                        o._solveRows.Add(row);
                    }
                    break;
                case "--jobs": o.Jobs = Int(1); break;
                case "--drag":
                    var drag = Value();
                    // "-84,20" gives Dx -84 and Hold 20. Only the first number may carry a sign,
                    // so a negative hold is refused while a hold of 0 passes.
                    var parts = drag.Split(',');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dx)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hold))
                        throw new ArgumentException($"--drag takes DX,HOLD in whole screen pixels and frames (e.g. -84,20), not \"{drag}\"");
                    o.Drag = (dx, hold);
                    break;
                case "--write-hints": o.WriteHints = true; break;
                case "--solve-worker": o.SolveWorker = true; break;
                case "--replay": o.Replay = PathValue(); break;
                case "--autoplay": o.Autoplay = Int(1); break;
                case "--frame-times": o.FrameTimes = PathValue(); break;
                case "--aa":
                    // Shares its property with --msaa below, so when both are given the later one
                    // decides.
                    o.AntiAliasing = Value() switch
                    {
                        "fxaa" => Engine.Hosting.AntiAliasing.Fxaa,
                        "msaa" => Engine.Hosting.AntiAliasing.Msaa,
                        "off" => Engine.Hosting.AntiAliasing.Off,
                        var other => throw new ArgumentException($"--aa takes fxaa, msaa or off, not \"{other}\""),
                    };
                    break;
                case "--msaa":
                    o.AntiAliasing = Value() switch
                    {
                        "on" => Engine.Hosting.AntiAliasing.Msaa,
                        "off" => Engine.Hosting.AntiAliasing.Off,
                        var other => throw new ArgumentException($"--msaa takes on or off, not \"{other}\""),
                    };
                    break;
                case "--reset-progress": o.ResetProgress = true; break;
                case "--yes": o.Yes = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--version": o.Version = true; break;
                case "--edit":
                    // "new" is stored as 0. A typed 0 is refused, so 0 in Edit can only mean a new
                    // level.
                    var edit = Value();
                    if (edit == "new") o.Edit = 0;
                    else if (int.TryParse(edit, NumberStyles.None, CultureInfo.InvariantCulture, out var editRow) && editRow >= 1) o.Edit = editRow;
                    else throw new ArgumentException($"--edit takes a level row number of at least 1 or \"new\", not \"{Printable(edit)}\"");
                    break;
                case "--content": o.Content = PathValue(); break;
                // Only sets a flag; parsing goes on, so a mistake elsewhere on the line is still
                // reported as an error even with --help.
                case "--help": case "-h": o.Help = true; break;
                // A stray word that no option took as its value ends here too.
                default: throw new ArgumentException($"unknown option \"{Printable(a)}\" (see --help)");
            }
            // Value clears inline when it uses it, so anything left belongs to an option that
            // takes none, as in "--headless=1".
            if (inline != null) throw new ArgumentException($"option {a} takes no value");
        }
        // The checks from here on need the whole line read, so they stand after the loop.
        if (o.Headless && o.Screenshot != null) throw new ArgumentException("--screenshot needs a window; drop --headless");
        // Each of these options picks a different kind of run, so at most one may be set. The
        // message names the first two in the order of this array, not of the command line:
        // "--solve 3 --edit 2" reports --edit and --solve. A new mode has to be added here to be
        // held to the same rule.
        var modes = new[] { ("--edit", o.Edit != null), ("--solve", o.SolveRows != null), ("--solve-worker", o.SolveWorker), ("--autoplay", o.Autoplay != null), ("--analytics-report", o.AnalyticsReport), ("--reset-progress", o.ResetProgress), ("--replay", o.Replay != null) }
            .Where(m => m.Item2).Select(m => m.Item1).ToList();
        if (modes.Count > 1) throw new ArgumentException($"{modes[0]} and {modes[1]} cannot be used together");
        // Without --edit, Edit is null and both this comparison and the one below are false, so
        // --scene alone passes.
        if (o.Edit == 0 && o.Scene == null) throw new ArgumentException("--edit new needs --scene Office, MeetingRoom or Executive (the chapter the level plays in)");
        if (o.Edit > 0 && o.Scene != null) throw new ArgumentException("--edit ROW opens the row's own scene; drop --scene (or use --edit new --scene NAME)");
        if (o.Yes && !o.ResetProgress) throw new ArgumentException("--yes only goes with --reset-progress");
        // An option that only modifies --solve is refused without it, rather than being dropped
        // silently.
        if (o.Jobs != null && o.SolveRows == null) throw new ArgumentException("--jobs only goes with --solve");
        if (o.Drag != null && o.SolveRows == null) throw new ArgumentException("--drag only goes with --solve");
        if (o.WriteHints && o.SolveRows == null) throw new ArgumentException("--write-hints only goes with --solve");
        // The hints come out of the search, and a fixed drag skips it.
        if (o.WriteHints && o.Drag != null) throw new ArgumentException("--write-hints needs the search; drop --drag");
        if (o.Drag != null && o.Jobs != null) throw new ArgumentException("--drag plays in one process; drop --jobs");
        return o;
    }

    /// <summary>
    /// The language of a start without --lang: the system locale's (LC_ALL, then LC_MESSAGES, then
    /// LANG, as POSIX orders them): "zh" for a Chinese locale, "en" for any other or none.
    /// </summary>
    public static string SystemLanguage(Func<string, string?> environment)
    {
        // The first variable that is set and not empty decides alone; later ones are not asked
        // even when it is not Chinese. With LC_ALL empty, LC_MESSAGES en_US.UTF-8 and LANG
        // zh_CN.UTF-8 the result is "en".
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            // A prefix test, so zh_CN.UTF-8, zh_TW and plain zh all match, in either case.
            return value.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "zh" : "en";
        }
        return "en";
    }

    /// <summary>
    /// Checks that the session can write the file an option names, before it starts: the folder
    /// exists, the name is not a folder, and a byte can be written (a full device refuses it).
    /// Leaves an existing file as it was and no new one behind. Returns the full path.
    /// </summary>
    public static string CheckOutputFile(string option, string path, string? extension = null)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} {Printable(path)}: not a usable path");
        }
        // Tested before the file is opened, so that a folder gets a clear message of its own and
        // not the system's.
        if (Directory.Exists(full)) throw new ArgumentException($"{option} {path}: is a folder, not a file");
        // Case is ignored: with ".png" asked for, shot.PNG passes. A null extension accepts any
        // name.
        if (extension != null && !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{option} {path}: the file name must end in {extension}");
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder)) throw new ArgumentException($"{option} {path}: the folder {folder} does not exist");
        // Has to be read before the probe opens the file, because opening creates a missing one.
        // It decides below whether the file is deleted again.
        bool existed = File.Exists(full);
        try
        {
            // OpenOrCreate keeps the content of an existing file, where Create would empty it.
            using (var probe = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
                // A target that cannot seek, such as a pipe, has no length to read or restore, so
                // those steps are skipped for it.
                long length = probe.CanSeek ? probe.Length : 0;
                // The test byte goes after the last one; written at the start it would overwrite
                // the file's first byte.
                if (probe.CanSeek) probe.Seek(0, SeekOrigin.End);
                probe.WriteByte(0);
                // Pushes the byte out of the buffers now, so that a refused write shows up inside
                // this try.
                probe.Flush(flushToDisk: true);
                // Cuts the test byte off again: a file of 100 bytes has grown to 101 and goes back
                // to 100.
                if (probe.CanSeek && probe.Length != length) probe.SetLength(length);
            }
            // Runs after the using block has closed the probe, so the file is no longer held open.
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The open may have created the file before the write failed, so it is removed here as
            // well. File.Delete does not complain about a file that is not there.
            if (!existed) { try { File.Delete(full); } catch (IOException) { /* nothing was made */ } }
            // The system's text names the file again (" : 'path'"); the line already does.
            var reason = e.Message;
            // "No space left on device : '/tmp/a.png'" is cut to "No space left on device". A
            // message without that pattern is kept, and only its final full stop goes, since the
            // text ends up in brackets.
            int named = reason.IndexOf(" : '", StringComparison.Ordinal);
            if (named > 0) reason = reason[..named];
            throw new ArgumentException($"{option} {path}: cannot be written ({reason.TrimEnd('.')})");
        }
        return full;
    }

    /// <summary>The version of the build, e.g. "1.0.0 (a087640)".</summary>
    public static string VersionText()
    {
        // Read from the assembly that holds this class; "unknown" stands in when it carries no
        // such attribute.
        var info = typeof(AppOptions).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";
        // The part behind the plus sign is shown in brackets, cut to 7 characters if longer.
        // Without a plus sign the text is returned unchanged.
        int plus = info.IndexOf('+');
        if (plus < 0) return info;
        var commit = info[(plus + 1)..];
        return $"{info[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }

    /// <summary>An argument as it can be shown on one line (control characters escaped).</summary>
    internal static string Printable(string s)
    {
        // Text without control characters comes back as the same string, with nothing built.
        if (!s.Any(char.IsControl)) return s;
        var b = new System.Text.StringBuilder(s.Length + 8);
        foreach (var c in s) b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }
}
