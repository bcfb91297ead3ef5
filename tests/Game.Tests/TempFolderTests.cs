using System.Diagnostics;

namespace Game.Tests;

/// <summary>A test run in a child test host, with a temporary folder of its own, leaves that folder as it found it.</summary>
[Collection(OutsideEngine.Name)]
public class TempFolderTests
{
    // Tests that boot the game on scratch stores, a solver run, and the default data folder every run sets up.
    private const string Filter = "FullyQualifiedName~Game.Tests.Flow.StartUpTests|FullyQualifiedName~Game.Tests.DataModelTests"
        + "|FullyQualifiedName~Game.Tests.Solver.SolverPlayTests.A_drag_repeats_its_outcome_and_a_wide_drag_loses";

    [Fact]
    public async Task A_test_run_removes_the_folders_it_made_in_the_temporary_folder()
    {
        var tmp = Directory.CreateTempSubdirectory("throwline-tmpcheck-").FullName;
        try
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "test", typeof(TempFolderTests).Assembly.Location, "--filter", Filter }) psi.ArgumentList.Add(a);
            psi.Environment["TMPDIR"] = tmp;
            using var child = Process.Start(psi)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await child.WaitForExitAsync(patience.Token);
            string said = await output + await errors;
            Assert.True(child.ExitCode == 0, $"the child test run failed ({child.ExitCode}):\n{said}");
            Assert.Contains("Passed!", said);

            // the runtime's own debugger pipes and diagnostic sockets are not the tests' to clean
            var left = Directory.EnumerateFileSystemEntries(tmp).Select(Path.GetFileName)
                .Where(n => !n!.StartsWith("clr-debug-pipe-", StringComparison.Ordinal) && !n.StartsWith("dotnet-diagnostic-", StringComparison.Ordinal));
            Assert.Empty(left);
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
