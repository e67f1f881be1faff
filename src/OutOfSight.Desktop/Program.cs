using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"OutOfSight: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // The log goes to a file in the data folder and, for warnings and errors, to standard error:
        // standard output stays free for the match summary.
        FileLogSink? file = null;
        try { Directory.CreateDirectory(DataFolder.Path); file = new FileLogSink(Path.Combine(DataFolder.Path, "log.txt"), keepPrevious: 3); Log.AddSink(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"OutOfSight: no log file ({e.Message})"); }
        var stderr = new ErrorLogSink();
        Log.AddSink(stderr);
        OnlineConnection? online = null;
        var opened = new List<IDisposable>();
        try
        {
            if (ProgressCommand.Handles(options)) return ProgressCommand.Run(options, Console.Out, Console.Error);
            if (options.IsOnline)
            {
                online = OnlineConnection.Open(options, out error, out bool badOption);
                if (online == null)
                {
                    Console.Error.WriteLine($"OutOfSight: {error}");
                    return badOption ? 2 : 1;
                }
            }
            using var engine = new Engine();
            using var stats = options.Stats ? new FrameStatisticsReport(engine, options.Headless) : null;
            online?.AttachTo(engine);
            // A window the command line chose stays as it is, also when the menu opens later (back from a race).
            if (options.WindowGiven) BedroomSceneMenuManager.restoreDisplaySettings = false;
            if (options.Menu)
            {
                OnlineConnection.OfferToLobby(options, opened);
                return RunMenu(engine, options);
            }
            if (options.IsOnline) return RunOnline(engine, options);
            var session = MatchSession.Create(engine, options, out error);
            if (session == null)
            {
                Console.Error.WriteLine($"OutOfSight: {error}");
                return 2;
            }
            if (options.Headless)
            {
                var result = session.RunHeadless();
                if (result.Summary != null) Console.WriteLine(result.Summary);
                if (result.Failure != null) Console.Error.WriteLine($"OutOfSight: {result.Failure}");
                return result.ExitCode;
            }
            var host = WindowHost(engine, options);
            if (options.EndScreenshot != null) AddEndScreenshot(host, engine, () => session.Race, options.EndScreenshot);
            // No window (no display, no GL) or a screenshot not written: the reason is logged; say so in the exit code too.
            return host.Run(engine) && host.FailedScreenshots.Count == 0 ? 0 : 1;
        }
        finally
        {
            online?.Dispose();
            foreach (var o in opened) o.Dispose();
            Log.RemoveSink(stderr);
            if (file != null) { Log.RemoveSink(file); file.Dispose(); }
        }
    }

    /// <summary>The front door: the splash and the menu (or the menu at a given place) in a window.</summary>
    private static int RunMenu(Engine engine, LaunchOptions options)
    {
        if (!GameStart.Open(engine, options.MenuState, out var error))
        {
            Console.Error.WriteLine($"OutOfSight: {error}");
            return 2;
        }
        // Online, the menu opens at its Online page.
        if (options.IsOnline) BedroomSceneMenuManager.openAt = LobbyPanel.State;
        var host = WindowHost(engine, options);
        return host.Run(engine) && host.FailedScreenshots.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// An online match joined from the command line: the lobby joins a room through the attached client, the master
    /// starts the race once the room holds the players asked for, and the race is played headless (its summary
    /// printed) or in a window. The lobby's steps are written to standard error.
    /// </summary>
    private static int RunOnline(Engine engine, LaunchOptions options)
    {
        OnlineRun.Report = line => Console.Error.WriteLine($"OutOfSight: {line}");
        var run = OnlineRun.Create(engine, options, out var error);
        if (run == null)
        {
            Console.Error.WriteLine($"OutOfSight: {error}");
            return 2;
        }
        if (options.Headless)
        {
            var result = run.RunHeadless();
            if (result.Summary != null) Console.WriteLine(result.Summary);
            if (result.Failure != null) Console.Error.WriteLine($"OutOfSight: {result.Failure}");
            return result.ExitCode;
        }
        var host = WindowHost(engine, options);
        if (options.EndScreenshot != null) AddEndScreenshot(host, engine, () => run.RaceLoaded ? engine.FindObjectOfType<GameManager>() : null, options.EndScreenshot);
        var endShot = host.QuitWhen;
        host.QuitWhen = () => run.Failure != null || (endShot?.Invoke() ?? false);
        bool ran = host.Run(engine);
        if (run.Failure != null) { Console.Error.WriteLine($"OutOfSight: {run.Failure}"); return HeadlessResult.NotPlayableCode; }
        return ran && host.FailedScreenshots.Count == 0 ? 0 : 1;
    }

    /// <summary>The window the options ask for, with their screenshots and quality.</summary>
    private static RaylibHost WindowHost(Engine engine, LaunchOptions options)
    {
        engine.GetSystem<GraphicsSettings>().AutomaticQuality = !options.FullQuality;
        var host = new RaylibHost { Width = options.Width, Height = options.Height, FullScreen = options.Fullscreen, QuitAfter = options.QuitAfter };
        host.Screenshots.AddRange(options.Screenshots);
        return host;
    }

    /// <summary>Seconds after the match is over that its result is photographed (the result sequence has written it by then).</summary>
    private const float EndScreenshotDelay = 10f;

    /// <summary>Photographs the result once the match has been over a few seconds, and quits half a second later.</summary>
    private static void AddEndScreenshot(RaylibHost host, Engine engine, Func<GameManager?> race, string path)
    {
        float overAt = -1f, shotAt = -1f;
        host.ScreenshotsWhen.Add((() =>
        {
            float now = engine.Time.UnscaledTime;
            if (overAt < 0f) { if (race() is { isGameOver: true }) overAt = now; return false; }
            if (shotAt >= 0f || now - overAt < EndScreenshotDelay) return false;
            shotAt = now;
            return true;
        }, path));
        host.QuitWhen = () => shotAt >= 0f && engine.Time.UnscaledTime - shotAt >= 0.5f;
    }

    /// <summary>--stats: times every frame (headless: every simulation step) and prints the percentiles on standard error at exit.</summary>
    private sealed class FrameStatisticsReport : IDisposable
    {
        private readonly FrameStatistics statistics;
        private readonly string what;

        public FrameStatisticsReport(Engine engine, bool headless)
        {
            statistics = engine.GetSystem<FrameStatistics>();
            statistics.Enabled = true;
            statistics.WholeFrames = !headless;
            what = headless ? "simulation steps" : "frames";
        }

        public void Dispose()
        {
            Console.Error.WriteLine($"OutOfSight: {statistics.Summary(what)}");
            // what the runtime still compiled while the program ran (precompiled code counts only when recompiled)
            Console.Error.WriteLine($"OutOfSight: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time, " +
                                    $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms of compiling");
        }
    }

    private sealed class ErrorLogSink : ILogSink
    {
        private readonly ConsoleLogSink console = new();

        public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (level != LogLevel.Info) console.Write(level, message);
        }
    }
}
