using System.Runtime.CompilerServices;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Analytics;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>
/// Before any test runs: analytics go to memory and the user-data file to a folder of this run, so no test writes
/// into the player's data folder.
/// </summary>
internal static class QuietProgressionFiles
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "oos-progress-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Install()
    {
        Analytics.Sink = new MemoryAnalyticsSink();
        INIWorker.Reset(Path.Combine(Folder, INIWorker.FileName));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (Directory.Exists(Folder)) Directory.Delete(Folder, true); } catch (IOException) { } };
    }
}
