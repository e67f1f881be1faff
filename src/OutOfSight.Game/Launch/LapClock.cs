using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Launch;

/// <summary>
/// Reads a car's completed lap times off its race progress, looked at once between frames: the lap count rises at
/// a counted crossing of the start line, and the lap timer seen the frame before is the lap's time (the timer is
/// reset at the crossing, in the physics step, before it runs on). The first crossing starts the clock.
/// </summary>
public sealed class LapClock
{
    private int seenLap;
    private float seenLapTime;

    public List<float> Laps { get; } = new();

    public void Observe(PlayerPositionHandler? progress)
    {
        if (progress == null) return;
        if (progress.lap > seenLap && seenLap >= 1) Laps.Add(seenLapTime);
        seenLap = progress.lap;
        seenLapTime = progress.lapTime;
    }
}
