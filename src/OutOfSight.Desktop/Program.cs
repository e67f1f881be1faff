using System.Globalization;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = false;
        float quitAfter = 0f;
        int frames = 600;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--quit-after" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q > 0:
                    quitAfter = q; i++; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f; i++; break;
                case "--help":
                    Console.WriteLine("usage: OutOfSight [--headless] [--frames N] [--quit-after SECONDS]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or invalid option '{args[i]}' (see --help)");
                    return 2;
            }
        }

        Log.AddSink(new ConsoleLogSink());
        using var engine = new Engine();
        engine.GetSystem<PreferenceFlushSystem>();
        if (headless)
        {
            if (quitAfter > 0) frames = (int)MathF.Ceiling(quitAfter / engine.HeadlessFrameTime);
            engine.RunFrames(frames);
            engine.Quit();
            return 0;
        }
        new RaylibHost().Run(engine, quitAfter);
        return 0;
    }
}
