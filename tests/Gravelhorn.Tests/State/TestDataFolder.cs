using System.Runtime.CompilerServices;

namespace Gravelhorn.Tests.State;

internal static class TestDataFolder
{
    /// <summary>
    /// Saves and settings of the test run go to a temporary folder: since the game boot plugs save files in, a test
    /// that saves through the game would otherwise write into the developer's own data folder.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("CINDERVALE_DATA_DIR"))) return;
        var dir = Path.Combine(Path.GetTempPath(), "cv-tests-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("CINDERVALE_DATA_DIR", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
