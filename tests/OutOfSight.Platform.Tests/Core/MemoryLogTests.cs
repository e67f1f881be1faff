using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public class MemoryLogTests
{
    [Fact]
    public void ALongLogKeepsItsNewestLinesInOrderWithTheirTextsWhetherWrittenAsStringsOrFromABuffer()
    {
        var sink = new MemoryLogSink();
        int total = MemoryLogSink.MaxEntries * 2 + 123;
        Span<char> buffer = stackalloc char[32];
        for (int i = 0; i < total; i++)
        {
            var level = (LogLevel)(i % 3);
            if (i % 2 == 0) sink.Write(level, $"line {i}");
            else
            {
                "line ".AsSpan().CopyTo(buffer);
                i.TryFormat(buffer[5..], out int n);
                sink.Write(level, buffer[..(5 + n)]);
            }
        }

        var entries = sink.Entries;
        Assert.InRange(entries.Count, MemoryLogSink.MaxEntries / 2, MemoryLogSink.MaxEntries);
        int first = total - entries.Count;
        for (int j = 0; j < entries.Count; j++)
        {
            Assert.Equal($"line {first + j}", entries[j].Message);
            Assert.Equal((LogLevel)((first + j) % 3), entries[j].Level);
        }
        Assert.True(sink.Contains($"line {total - 1}"));
        Assert.DoesNotContain(entries, e => e.Message == "line 7");
    }
}
