namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>The pixels of one drawn frame: RGBA bytes, rows from the top.</summary>
public sealed class ScreenCapture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Where the picture was saved, when it was.</summary>
    public string? Path { get; init; }
    /// <summary>Seconds the engine had run (unscaled) when the picture was taken.</summary>
    public float Time { get; init; }

    public ScreenCapture(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The mean colour of a rectangle given in pixels from the top-left corner.</summary>
    public (float r, float g, float b) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                int i = (yy * Width + xx) * 4;
                r += Rgba[i]; g += Rgba[i + 1]; b += Rgba[i + 2]; n++;
            }
        return n == 0 ? (0, 0, 0) : ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>How many different colours (quantised to 5 bits a channel) the picture holds.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 3 < Rgba.Length; i += 4) seen.Add((Rgba[i] >> 3) << 10 | (Rgba[i + 1] >> 3) << 5 | (Rgba[i + 2] >> 3));
        return seen.Count;
    }
}
