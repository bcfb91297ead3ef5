using System.Diagnostics;
using System.Reflection;

namespace Game.Tests.CommandLine;

/// <summary>The built game started as a child process, as a user starts it.</summary>
internal static class AppProcess
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>The game's build output of the same configuration as the tests.</summary>
    public static string BuildFolder { get; } = Path.Combine(RepoPaths.Root, "src", "App", "bin",
        typeof(AppProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug", "net10.0");

    public sealed record Result(int Status, string Out, string Err)
    {
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        public override string ToString() => $"status {Status}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    /// <summary>
    /// Runs the game from <paramref name="folder"/> (default: the build) with no display, the
    /// given environment changes (null removes a variable) and, if given, text on its standard input.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? stdin = null, string? folder = null)
    {
        var dll = Path.Combine(folder ?? BuildFolder, "Throwline.dll");
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "LC_ALL", "LC_MESSAGES", "NO_COLOR" }) info.Environment.Remove(name);
        info.Environment["LANG"] = "C.UTF-8";
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stdin != null) p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {Patience.TotalSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result.Replace("\r", ""), stderr.Result.Replace("\r", ""));
    }

    /// <summary>
    /// A copy of the build in <paramref name="into"/> whose content file <paramref name="relative"/>
    /// (e.g. "content/Scenes/Start.json") holds <paramref name="text"/>; everything else links to the build.
    /// </summary>
    public static string BuildWithFile(string into, string relative, string text)
    {
        Directory.CreateDirectory(into);
        // The program files are copied: the game finds its content next to the program, links resolved.
        foreach (var f in Directory.GetFiles(BuildFolder)) File.Copy(f, Path.Combine(into, Path.GetFileName(f)));
        string source = BuildFolder, target = into;
        var parts = relative.Split('/');
        for (int depth = 0; ; depth++)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(source))
            {
                var name = Path.GetFileName(entry);
                if (name == parts[depth] || File.Exists(Path.Combine(target, name))) continue;
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(target, name), entry);
                else if (depth > 0) File.CreateSymbolicLink(Path.Combine(target, name), entry);
            }
            source = Path.Combine(source, parts[depth]);
            target = Path.Combine(target, parts[depth]);
            if (depth == parts.Length - 1) break;
            Directory.CreateDirectory(target);
        }
        File.WriteAllText(target, text);
        return into;
    }
}

/// <summary>A scratch folder for one test, removed afterwards.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "throwline-cli-" + Guid.NewGuid().ToString("N")[..12]);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Links into the build are removed, never followed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a child still closing its files; the temp folder is cleaned later */ }
    }
}
