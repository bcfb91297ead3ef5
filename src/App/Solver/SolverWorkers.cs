using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Assets.Scripts.Replay;
using Engine.Core;

namespace App.Solver;

/// <summary>How to start this program as a solver worker: the file to run and the arguments before --solve-worker.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>The same command playing the content folder <paramref name="contentRoot"/> (--content DIR) instead of the shipped one.</summary>
    public WorkerCommand WithContent(string contentRoot) => this with { Arguments = [.. Arguments, "--content", contentRoot] };

    /// <summary>This program again: its own launcher, or the .NET host with this assembly.</summary>
    public static WorkerCommand ThisApp()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        return Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? new WorkerCommand(path, new[] { typeof(WorkerCommand).Assembly.Location })
            : new WorkerCommand(path, Array.Empty<string>());
    }
}

/// <summary>
/// --solve --jobs: rows spread over child processes of the game, each with a level runner of its
/// own (the engine's state is static, so one process plays one row at a time). A worker takes the
/// next row when it reports the last, so long rows do not hold up the rest. Every throw starts
/// from a fresh launch on the same seed, so a row's report does not depend on which process played it.
/// </summary>
/// <remarks>
/// The worker's lines: standard input carries the job (plan and seed, as JSON) then one row number
/// a line; standard output answers "rows R1 R2 ..." (the level table) once it has booted,
/// "report {json}" per row, and "frames N" when its input ends. A line "throw ROW DX HOLD" plays
/// that one throw instead of a search and answers "outcome won KILL", "outcome lost" or
/// "outcome error WHY" (the level editor's strip of cells), a won or lost one after a line
/// "record BASE64" with the throw's recording (a replay file's bytes).
/// </remarks>
public static class SolverWorkers
{
    private sealed record Job(SearchPlan Plan, int Seed);

    private sealed record Wire(int Row, int GridTried, int GridWon, int Tried, int? Dx, int? Hold, Kill[] Kills, string? Error)
    {
        public static Wire From(LevelReport r) => new(r.Row, r.GridTried, r.GridWon, r.Tried, r.Winning?.Dx, r.Winning?.Hold, r.Kills.Order().ToArray(), r.Error);

        public LevelReport ToReport() => new()
        {
            Row = Row,
            GridTried = GridTried,
            GridWon = GridWon,
            Tried = Tried,
            Winning = Dx is { } dx && Hold is { } hold ? new Drag(dx, hold) : null,
            Kills = Kills.ToHashSet(),
            Error = Error,
        };
    }

    /// <summary>The worker: plays the rows read from <paramref name="input"/> until it ends. Returns the exit status.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        var first = input.ReadLine();
        var job = first == null ? null : JsonSerializer.Deserialize<Job>(first);
        if (job == null) throw new InvalidOperationException("--solve-worker: no job on standard input");
        job.Plan.Validate();
        Log.Enabled = false;
        using var runner = new LevelRunner(job.Seed);
        output.WriteLine("rows " + string.Join(' ', runner.Rows()));
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            if (line.StartsWith(ThrowLine, StringComparison.Ordinal))
            {
                output.WriteLine("outcome " + PlayOne(runner, line, output));
                output.Flush();
                continue;
            }
            int row = int.Parse(line, NumberStyles.Integer, CultureInfo.InvariantCulture);
            var report = SolveCommand.Search(runner, row, job.Plan);
            output.WriteLine("report " + JsonSerializer.Serialize(Wire.From(report)));
            output.Flush();
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {runner.Frames}"));
        return 0;
    }

    private const string ThrowLine = "throw ";

    private const string RecordLine = "record ";

    private static string PlayOne(LevelRunner runner, string line, TextWriter output)
    {
        var p = line[ThrowLine.Length..].Split(' ');
        int row = int.Parse(p[0], CultureInfo.InvariantCulture);
        var drag = new Drag(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        try
        {
            var before = ThrowRecorder.Last;
            var o = runner.Throw(row, drag);
            // the recording goes first, so the editor can play the cell's throw exactly as played here
            if (ThrowRecorder.Last is { } rec && !ReferenceEquals(rec, before) && rec.Row == row)
                output.WriteLine(RecordLine + Convert.ToBase64String(rec.ToBytes()));
            return o.Won ? "won " + o.Kill : "lost";
        }
        catch (InvalidOperationException e) { return "error " + e.Message.ReplaceLineEndings(" "); }
    }

    /// <summary>
    /// Plays each of <paramref name="drags"/> once in table row <paramref name="row"/>, spread over
    /// <paramref name="processes"/> workers; <paramref name="done"/> hears each throw's outcome (or why it
    /// has none) as it arrives, on the calling thread. A cancel kills the workers at once and returns.
    /// </summary>
    public static void ThrowEach(int row, IReadOnlyList<Drag> drags, int seed, int processes, WorkerCommand command,
        Action<Drag, Outcome?, string?, ThrowRecord?> done, CancellationToken cancel)
    {
        var events = new BlockingCollection<(Worker From, string? Line)>();
        var job = JsonSerializer.Serialize(new Job(SearchPlan.Coarse, seed));
        var workers = new List<Worker>();
        var next = new Queue<Drag>(drags);
        var playing = new Dictionary<Worker, Drag>();
        var recorded = new Dictionary<Worker, ThrowRecord>();
        try
        {
            for (int i = 0; i < Math.Clamp(processes, 1, Math.Max(1, drags.Count)); i++) workers.Add(Worker.Start(command, job, events));
            int running = workers.Count;
            string? lastStop = null;

            void Feed(Worker w)
            {
                if (next.Count == 0) { w.EndInput(); return; }
                var d = next.Dequeue();
                playing[w] = d;
                w.SendLine(string.Create(CultureInfo.InvariantCulture, $"{ThrowLine}{row} {d.Dx} {d.Hold}"));
            }

            while (running > 0)
            {
                var (w, line) = events.Take(cancel);
                if (line == null)
                {
                    running--;
                    w.Process.WaitForExit();
                    lastStop = w.Stopped();
                    if (playing.Remove(w, out var d)) done(d, null, $"its solver process stopped mid-throw ({lastStop})", null);
                    continue;
                }
                if (line.StartsWith("rows ", StringComparison.Ordinal))
                {
                    var table = line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (!table.Contains(row.ToString(CultureInfo.InvariantCulture)))
                        throw new ArgumentException($"the level table has no row {row} (rows {table.FirstOrDefault()}..{table.LastOrDefault()})");
                    Feed(w);
                }
                else if (line.StartsWith(RecordLine, StringComparison.Ordinal))
                {
                    // a recording that does not read is no outcome's fault: the cell just has none to play
                    try { recorded[w] = ThrowRecord.FromBytes(Convert.FromBase64String(line[RecordLine.Length..])); }
                    catch (Exception e) when (e is FormatException or ReplayFileException) { recorded.Remove(w); }
                }
                else if (line.StartsWith("outcome ", StringComparison.Ordinal) && playing.Remove(w, out var d))
                {
                    var said = line[8..];
                    recorded.Remove(w, out var rec);
                    if (said == "lost") done(d, Outcome.Lost, null, rec);
                    else if (said.StartsWith("won ", StringComparison.Ordinal) && Enum.TryParse<Kill>(said[4..], out var kill)) done(d, Outcome.WonBy(kill), null, rec);
                    else done(d, null, said.StartsWith("error ", StringComparison.Ordinal) ? said[6..] : said, null);
                    Feed(w);
                }
            }
            while (next.TryDequeue(out var left)) done(left, null, $"not played: every solver process had stopped ({lastStop})", null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            foreach (var w in workers) w.Kill();
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
        }
    }

    /// <summary>
    /// Searches <paramref name="rows"/> (none = every row of the level table) in <paramref name="processes"/>
    /// workers started with <paramref name="command"/>; reports in the order of the rows. A worker that
    /// stops mid-row is reported on that row; rows no worker is left for are reported as not played.
    /// </summary>
    public static List<LevelReport> Solve(IReadOnlyList<int> rows, SearchPlan plan, int seed, int processes, WorkerCommand command, Action<LevelReport>? done, out long frames)
    {
        plan.Validate();
        var events = new BlockingCollection<(Worker From, string? Line)>();
        var job = JsonSerializer.Serialize(new Job(plan, seed));
        var workers = new List<Worker>();
        frames = 0;
        try
        {
            for (int i = 0; i < processes; i++) workers.Add(Worker.Start(command, job, events));
            IReadOnlyList<int>? wanted = null;
            LevelReport?[] reports = Array.Empty<LevelReport?>();
            var next = new Queue<int>(); // indices into wanted
            int running = workers.Count;

            void Feed(Worker w)
            {
                if (next.Count == 0) { w.EndInput(); return; }
                w.Playing = next.Dequeue();
                w.Send(wanted![w.Playing.Value]);
            }

            while (running > 0)
            {
                var (w, line) = events.Take();
                if (line == null)
                {
                    running--;
                    w.Process.WaitForExit();
                    if (w.Playing is { } i) Finish(i, new LevelReport { Row = wanted![i], Error = $"its solver process stopped mid-row ({w.Stopped()})" });
                    w.Playing = null;
                    if (wanted == null && running == 0)
                        throw new InvalidOperationException($"no solver process started ({w.Stopped()})");
                    continue;
                }
                if (line.StartsWith("rows ", StringComparison.Ordinal))
                {
                    if (wanted == null)
                    {
                        var table = line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToList();
                        wanted = SolveCommand.Wanted(rows, table);
                        reports = new LevelReport?[wanted.Count];
                        for (int i = 0; i < wanted.Count; i++) next.Enqueue(i);
                    }
                    Feed(w);
                }
                else if (line.StartsWith("report ", StringComparison.Ordinal) && w.Playing is { } i)
                {
                    w.Playing = null;
                    Finish(i, JsonSerializer.Deserialize<Wire>(line[7..])!.ToReport());
                    Feed(w);
                }
                else if (line.StartsWith("frames ", StringComparison.Ordinal))
                    frames += long.Parse(line[7..], CultureInfo.InvariantCulture);
            }

            void Finish(int i, LevelReport report)
            {
                reports[i] = report;
                done?.Invoke(report);
            }

            // Every worker has stopped: rows still waiting had no process left to play them.
            while (next.TryDequeue(out int left))
                Finish(left, new LevelReport { Row = wanted![left], Error = "not played: every solver process had stopped" });
            return reports.Select(r => r!).ToList();
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
        }
    }

    /// <summary>One child process and its pipes.</summary>
    private sealed class Worker : IDisposable
    {
        private const int StderrKept = 20;
        private readonly List<string> _stderr = new();
        private bool _inputEnded;

        private Worker(Process process) => Process = process;

        public Process Process { get; }
        /// <summary>The index of the row it is playing, or null when idle.</summary>
        public int? Playing { get; set; }

        public static Worker Start(WorkerCommand command, string job, BlockingCollection<(Worker, string?)> events)
        {
            var info = new ProcessStartInfo(command.FileName)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in command.Arguments) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--solve-worker");
            var w = new Worker(new Process { StartInfo = info });
            w.Process.OutputDataReceived += (_, e) => events.Add((w, e.Data));
            w.Process.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                lock (w._stderr) if (w._stderr.Count < StderrKept) w._stderr.Add(e.Data.Trim());
            };
            try { w.Process.Start(); }
            catch (Win32Exception e) { throw new InvalidOperationException($"cannot start the solver process {command.FileName}: {e.Message}"); }
            w.Process.BeginOutputReadLine();
            w.Process.BeginErrorReadLine();
            w.Write(job);
            return w;
        }

        public void Send(int row) => Write(row.ToString(CultureInfo.InvariantCulture));

        public void SendLine(string line) => Write(line);

        /// <summary>Ends the process now (a cancelled run).</summary>
        public void Kill()
        {
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* it has just ended */ }
        }

        /// <summary>No more rows: the worker prints its frame count and exits.</summary>
        public void EndInput()
        {
            if (_inputEnded) return;
            _inputEnded = true;
            try { Process.StandardInput.Close(); } catch (IOException) { /* it has gone already */ }
        }

        private void Write(string line)
        {
            // A worker that has died cannot take the line; its end of output reports the row.
            try { Process.StandardInput.WriteLine(line); Process.StandardInput.Flush(); }
            catch (IOException) { }
        }

        /// <summary>How it ended, for the report: the exit status and the first lines it wrote to standard error.</summary>
        public string Stopped()
        {
            string said;
            lock (_stderr) said = string.Join(" / ", _stderr.Take(3));
            if (said.Length > 300) said = said[..300] + "…";
            return $"exit status {Process.ExitCode}{(said.Length > 0 ? ": " + said : "")}";
        }

        public void Dispose()
        {
            EndInput();
            if (!Process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* it has just ended */ }
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }
}
