using System.Runtime.CompilerServices;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Analytics;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// Before any test runs: analytics go to memory and the user-data file to a folder of this run, so that no program
/// run in this process writes into the player's data folder.
/// </summary>
internal static class QuietProgressionFiles
{
    [ModuleInitializer]
    internal static void Install()
    {
        Analytics.Sink = new MemoryAnalyticsSink();
        var folder = Path.Combine(Path.GetTempPath(), "oos-desktop-tests-" + Environment.ProcessId);
        INIWorker.Reset(Path.Combine(folder, INIWorker.FileName));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { } };
    }
}
