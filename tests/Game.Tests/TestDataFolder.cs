using System.Runtime.CompilerServices;
using Engine.Core;

namespace Game.Tests;

/// <summary>Points the default data folder at a scratch folder, so no test can touch the user's real store or logs.</summary>
internal static class TestDataFolder
{
#pragma warning disable CA2255 // must run before any test touches the store
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Application.ProductName = App.Program.ProductName;
        var top = Path.Combine(Path.GetTempPath(), "throwline-tests");
        var dir = Path.Combine(top, "Game-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        // Gone with the test run; the shared parent too once no other run uses it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            try { Directory.Delete(top); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
