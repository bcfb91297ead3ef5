using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tests;

/// <summary>Points the default data folder at a scratch folder, so no test can touch the user's real store or logs.</summary>
internal static class TestDataFolder
{
    internal const string ProductName = "enginetest";

#pragma warning disable CA2255 // must run before any test touches the store
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        // The engine's own name for its files here, as a host sets it (the probe process sets the same).
        Application.ProductName = ProductName;
        var top = Path.Combine(Path.GetTempPath(), "throwline-tests");
        var dir = Path.Combine(top, "Engine-" + Environment.ProcessId);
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
