/*
 * Checks TrackThumbnails.For against a temporary folder, with the log captured in memory. One test
 * writes a PNG header named after a scene and reads its size back, the other asks for a picture
 * that does not exist.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>The track page's thumbnails, read from the shipped folder by scene name.</summary>
[Collection("process-wide")]
public sealed class TrackThumbnailTests : IDisposable
{
    private readonly TempDir dir = new("oos-thumbs-");
    private readonly MemoryLogSink log = new();

    public TrackThumbnailTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        dir.Dispose();
    }

    /// <summary>The smallest PNG header that gives a size: the signature and an IHDR of 320×180.</summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width and height follow the 16 bytes copied above, big-endian as PNG stores them. The
        // remaining bytes stay zero, so there is no pixel data.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }

    [Fact]
    public void AShippedThumbnailIsReadAndTheDarkVariantShowsTheSamePicture()
    {
        File.WriteAllBytes(Path.Combine(dir.Path, "2KitchenTrack_4.png"), Png(320, 180));
        var day = TrackThumbnails.For("2KitchenTrack_4", dir.Path);
        Assert.NotNull(day);
        Assert.Equal((320, 180), (day!.width, day.height));
        // The folder holds no "_dark" file, and Assert.Same demands the very same object, so the
        // dark name must lead to the day picture.
        Assert.Same(day, TrackThumbnails.For("2KitchenTrack_4_dark", dir.Path));
    }

    [Fact]
    public void AMissingThumbnailLeavesTheFrameEmptyWithOneWarning()
    {
        Assert.Null(TrackThumbnails.For("2OfficeTrack_5", dir.Path));
        // Asked twice on purpose: both calls give null, but only one warning may be logged.
        Assert.Null(TrackThumbnails.For("2OfficeTrack_5", dir.Path));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("2OfficeTrack_5", StringComparison.Ordinal));
    }
}
