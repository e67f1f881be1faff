using System.Text.Unicode;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// The frame counter in the window's top-left corner, shown and hidden with F3 (no player steers with it): frames per
/// second and the mean frame time over the last quarter second, the longest frame of that time and the draw calls.
/// Its text is written into a buffer of its own four times a second, so that showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameCounterOverlay
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;
    /// <summary>Seconds over which a reading is taken.</summary>
    public const double ReadingSeconds = 0.25;

    private readonly byte[] text = new byte[96];
    private double windowMs, windowMaxMs;
    private int windowFrames;

    public bool Visible { get; set; }

    /// <summary>The last reading, as shown.</summary>
    public double Fps { get; private set; }
    public double MeanMs { get; private set; }
    public double MaxMs { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Counts one frame of <paramref name="frameMs"/> milliseconds; a new reading every quarter second.</summary>
    public void Frame(double frameMs, int drawCalls)
    {
        windowMs += frameMs;
        windowFrames++;
        if (frameMs > windowMaxMs) windowMaxMs = frameMs;
        if (windowMs < ReadingSeconds * 1000.0) return;
        MeanMs = windowMs / windowFrames;
        Fps = 1000.0 / MeanMs;
        MaxMs = windowMaxMs;
        DrawCalls = drawCalls;
        windowMs = windowMaxMs = 0;
        windowFrames = 0;
        Write();
    }

    private void Write()
    {
        var span = text.AsSpan(0, text.Length - 1);
        if (!Utf8.TryWrite(span, System.Globalization.CultureInfo.InvariantCulture,
                $"{Fps:0.0} fps  {MeanMs:0.0} ms (max {MaxMs:0.0})  {DrawCalls} draws", out int n)) n = 0;
        text[n] = 0;
    }

    /// <summary>Draws the counter when it is shown (call between BeginDrawing and EndDrawing, after the picture).</summary>
    public void Draw()
    {
        if (!Visible || text[0] == 0) return;
        const int size = 20, pad = 6;
        fixed (byte* p = text)
        {
            int width = RL.MeasureText((sbyte*)p, size);
            RL.DrawRectangle(4, 4, width + 2 * pad, size + 2 * pad, new Color(0, 0, 0, 170));
            RL.DrawText((sbyte*)p, 4 + pad, 4 + pad, size, Color.White);
        }
    }
}
