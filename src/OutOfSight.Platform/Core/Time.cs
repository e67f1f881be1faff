namespace OutOfSight.Platform.Core;

/// <summary>The clock of one engine: scaled and unscaled frame times, the fixed step and the time scale.</summary>
public sealed class EngineTime
{
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>The longest frame time the game ever sees; a longer frame is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int TargetFrameRate { get; set; } = 30;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public float Time => (float)TimeExact;
    public float UnscaledTime => (float)UnscaledTimeExact;
    public float FixedTime => (float)FixedTimeExact;
    /// <summary>
    /// The clocks are summed in double precision: in single precision a frame of a near-frozen time scale
    /// (a dramatic pause at 0.0001) adds less than the clock's rounding step after a minute of play, so game time
    /// stopped and every wait for game seconds waited for ever.
    /// </summary>
    public double TimeExact { get; internal set; }
    public double UnscaledTimeExact { get; internal set; }
    public double FixedTimeExact { get; internal set; }
    public int FrameCount { get; internal set; }
    public float RealtimeSinceStartup { get; internal set; }
    public float TimeSinceLevelLoad => (float)(TimeExact - levelLoadTime);
    public bool InFixedTimeStep { get; internal set; }

    internal double levelLoadTime;
    internal double fixedAccumulator;
}

/// <summary>Static access to the clock of the engine running on this thread.</summary>
public static class Time
{
    private static EngineTime T => Engine.Require().Time;
    /// <summary>The frame's scaled time; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => T.InFixedTimeStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value < 0 ? 0 : value; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float GameTime => T.InFixedTimeStep ? T.FixedTime : T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedTime => T.FixedTime;
    public static int FrameCount => T.FrameCount;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static float TimeSinceLevelLoad => T.TimeSinceLevelLoad;
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static float MaximumDeltaTime { get => T.MaximumDeltaTime; set => T.MaximumDeltaTime = value; }
}
