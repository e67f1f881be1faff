namespace OutOfSight.Game.Hud;

/// <summary>
/// The clock of an animation stepped once a frame by a routine that runs for the whole scene: it counts from 0 by the
/// frame's time while below its length, as <c>for (t = 0; t &lt; length; t += Time.DeltaTime) { ...; yield return null; }</c>
/// would, begun in one frame and first advanced in the next.
/// </summary>
internal struct FrameRun
{
    public float t, length;
    public bool running;
    private int startFrame;

    /// <summary>Starts at 0; false (and not running) when the length is not above 0.</summary>
    public bool Begin(float length, int frame)
    {
        t = 0f;
        this.length = length;
        startFrame = frame;
        running = length > 0f;
        return running;
    }

    /// <summary>Whether the run is to be advanced in <paramref name="frame"/>: it runs and did not begin in it.</summary>
    public readonly bool DueIn(int frame) => running && frame != startFrame;

    /// <summary>One frame on; false when the run has ended.</summary>
    public bool Advance(float dt)
    {
        t += dt;
        if (t < length) return true;
        running = false;
        return false;
    }

    /// <summary>How far the run is, 0 to 1.</summary>
    public readonly float Share => t / length;
}
