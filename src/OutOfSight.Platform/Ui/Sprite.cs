using System.Buffers.Binary;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// A picture an image can show: either an image file (PNG; the backend loads it) or pixels made in code (RGBA, 8 bits
/// a channel, rows from the top). Width and height are known without a window, for aspect-preserving layout.
/// </summary>
public sealed class Sprite
{
    public string name;
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>The file the pixels come from, or null for pixels made in code.</summary>
    public string? path { get; }
    /// <summary>RGBA pixels when made in code.</summary>
    public byte[]? pixels { get; private set; }
    /// <summary>Bumped whenever the pixels change, so the backend uploads them again.</summary>
    public int version { get; private set; }

    private Sprite(string name, int width, int height, string? path, byte[]? pixels)
    {
        this.name = name; this.width = width; this.height = height; this.path = path; this.pixels = pixels;
    }

    public float aspect => height <= 0 ? 1f : width / (float)height;

    /// <summary>Pixels made in code; a buffer of the wrong length is refused with a logged error.</summary>
    public static Sprite? FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error($"sprite '{name}': {rgba.Length} bytes do not make a {width}x{height} RGBA picture");
            return null;
        }
        return new Sprite(name, width, height, null, rgba);
    }

    /// <summary>A PNG file; its size is read from the file's header. A missing or broken file gives null and a logged error.</summary>
    public static Sprite? FromFile(string file)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using (var s = File.OpenRead(file))
            {
                if (s.Read(header) < 24) throw new InvalidDataException("file too short");
            }
            if (header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
                throw new InvalidDataException("not a PNG file");
            int w = (int)BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
            int h = (int)BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
            if (w <= 0 || h <= 0) throw new InvalidDataException("empty picture");
            return new Sprite(Path.GetFileNameWithoutExtension(file), w, h, file, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"sprite file '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the pixels of a sprite made in code.</summary>
    public void SetPixels(int newWidth, int newHeight, byte[] rgba)
    {
        if (path != null) { Log.Error($"sprite '{name}' comes from a file; its pixels cannot be replaced"); return; }
        if (newWidth <= 0 || newHeight <= 0 || rgba.Length != newWidth * newHeight * 4)
        {
            Log.Error($"sprite '{name}': {rgba.Length} bytes do not make a {newWidth}x{newHeight} RGBA picture");
            return;
        }
        width = newWidth; height = newHeight; pixels = rgba; version++;
    }

    public override string ToString() => name;
}
