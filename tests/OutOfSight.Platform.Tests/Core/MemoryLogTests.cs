/*
 * Checks that MemoryLogSink stays within its limits by dropping its oldest lines while the rest
 * keep their order, text and level. One test mixes strings and character buffers; the other
 * reserves room first and demands that later writes allocate nothing. Both number their lines, so
 * the index of the oldest kept line follows from the count.
 */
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
            // Levels cycle by line number, so a level that ended up beside the wrong text would
            // show.
            var level = (LogLevel)(i % 3);
            if (i % 2 == 0) sink.Write(level, $"line {i}");
            else
            {
                "line ".AsSpan().CopyTo(buffer);
                // The digits go in after the five characters of "line ", and n tells how many of
                // them to include.
                i.TryFormat(buffer[5..], out int n);
                sink.Write(level, buffer[..(5 + n)]);
            }
        }

        var entries = sink.Entries;
        // The sink may drop many lines at once, so anything from half the limit up to the limit is
        // accepted.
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

    [Theory]
    [InlineData(20)]
    [InlineData(200)]
    public void AReservedLogKeepsTakingLinesFromABufferWithoutMakingAnythingAndKeepsTheNewestInOrder(int length)
    {
        var sink = new MemoryLogSink();
        sink.Reserve();
        var buffer = new char[length];
        void Write(int i)
        {
            // Refilled each time, so that no digits of an earlier number remain behind the new
            // one.
            Array.Fill(buffer, 'x');
            i.TryFormat(buffer, out _);
            sink.Write(LogLevel.Info, buffer.AsSpan());
        }
        // lines long enough fill the characters' room before the line limit: the oldest go instead of the room growing
        // (the first lines, up to a first drop, warm what a process makes once)
        int warm = MemoryLogSink.MaxEntries + 16, total = MemoryLogSink.MaxEntries * 3;
        for (int i = 0; i < warm; i++) Write(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = warm; i < total; i++) Write(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        var entries = sink.Entries;
        Assert.InRange(entries.Count, 1, MemoryLogSink.MaxEntries);
        Assert.True(entries.Count * length <= MemoryLogSink.ReservedChars);
        int first = total - entries.Count;
        for (int j = 0; j < entries.Count; j++)
        {
            // Write is used here to rebuild the expected text in the buffer; it also logs the line
            // again, after entries was read.
            Write(first + j);
            Assert.Equal(new string(buffer), entries[j].Message);
        }
    }
}
