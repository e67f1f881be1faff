using System.IO.Compression;
using OutOfSight.Platform.Raylib.Rendering;

namespace OutOfSight.TrackShots;

/// <summary>A menu thumbnail: a captured frame halved in each direction (each pixel the mean of four) and written as a PNG.</summary>
public static class Thumbnail
{
    /// <summary>The picture at half the size of <paramref name="frame"/>, as RGB bytes, rows from the top.</summary>
    public static byte[] Halved(ScreenCapture frame, out int width, out int height)
    {
        width = frame.Width / 2; height = frame.Height / 2;
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++) sum += frame.Rgba[((2 * y + dy) * frame.Width + 2 * x + dx) * 4 + c];
                    rgb[(y * width + x) * 3 + c] = (byte)((sum + 2) / 4);
                }
        return rgb;
    }

    /// <summary>Writes <paramref name="rgb"/> (8-bit RGB, rows from the top) as a PNG file, through a temporary file.</summary>
    public static void WritePng(string path, byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no row filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        var header = new byte[13];
        BigEndian(header, 0, width); BigEndian(header, 4, height);
        header[8] = 8; header[9] = 2; // 8 bits a channel, RGB
        var temp = path + ".tmp";
        using (var file = File.Create(temp))
        {
            file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
            Chunk(file, "IHDR", header);
            Chunk(file, "IDAT", raw.ToArray());
            Chunk(file, "IEND", Array.Empty<byte>());
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, (int)crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void BigEndian(byte[] to, int at, int value)
    {
        to[at] = (byte)(value >> 24); to[at + 1] = (byte)(value >> 16); to[at + 2] = (byte)(value >> 8); to[at + 3] = (byte)value;
    }
}
