/*
 * Tests two analytics sinks and the static Analytics entry point, with the log captured in memory
 * so that warnings can be counted. Events made by Sample go to a JSON-lines file in a temporary
 * folder or to an HTTP address on this machine, and the tests read back what arrived. The failure
 * cases share one rule: repeated failures produce a single warning and no exception reaches the
 * caller.
 */
using System.Net;
using System.Text.Json;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>The local JSON-lines file (one event a line, rotated, bounded) and the HTTP sink, on loopback only.</summary>
[Collection("process-wide")]
public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly TempDir dir = new("oos-analytics-");
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// A fixed clock lets the written time be compared as an exact string.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public AnalyticsSinkTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        dir.Dispose();
    }

    /// <summary>
    /// The number goes into both the name and a parameter, so events can be told apart. The
    /// parameters mix float, int, bool and a string with a line break and quotes, which the writer
    /// must escape.
    /// </summary>
    private static AnalyticsEvent Sample(int i) => new(AnalyticsChannel.Engine, "levelComplete", "2BedroomTrack_" + i, null,
        new KeyValuePair<string, object>[] { new("timeToComplete", 95.5f), new("numOfConsecutivesTriesUntilSuccess", i), new("dark", false), new("note", "a\nb \"c\"") });

    [Fact]
    public void EachEventIsOneLineOfJsonWithItsParameters()
    {
        // The "analytics" folder has not been created, so the sink has to make it.
        var path = Path.Combine(dir.Path, "analytics", "events.jsonl");
        var sink = new JsonLinesAnalyticsSink(path, clock: () => At);
        sink.Send(Sample(1));
        sink.Send(new AnalyticsEvent(AnalyticsChannel.Design, "design", "TutorialTimeComplete", 95.3));
        var lines = File.ReadAllLines(path);
        // An unescaped line break in "note" would split the first event and give three lines.
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("2026-12-24T12:00:00.000Z", first.GetProperty("at").GetString());
        Assert.Equal(("engine", "levelComplete", "2BedroomTrack_1"), (first.GetProperty("channel").GetString(), first.GetProperty("kind").GetString(), first.GetProperty("name").GetString()));
        var data = first.GetProperty("data");
        // 95.5 has an exact binary form, so it compares equal as a double although it was sent as
        // a float.
        Assert.Equal(95.5, data.GetProperty("timeToComplete").GetDouble());
        Assert.Equal(1, data.GetProperty("numOfConsecutivesTriesUntilSuccess").GetInt32());
        Assert.False(data.GetProperty("dark").GetBoolean());
        Assert.Equal("a\nb \"c\"", data.GetProperty("note").GetString());
        Assert.Equal(95.3, JsonDocument.Parse(lines[1]).RootElement.GetProperty("value").GetDouble());
    }

    [Fact]
    public void TheFileIsRotatedAndTheFolderNeverGrowsWithoutBound()
    {
        var path = Path.Combine(dir.Path, "events.jsonl");
        // 500 events are far more than 1024 bytes can hold, so the file rotates many times, and
        // only the rotated files 1 and 2 may remain.
        var sink = new JsonLinesAnalyticsSink(path, maxBytes: 1024, keepPrevious: 2, clock: () => At);
        for (int i = 0; i < 500; i++) sink.Send(Sample(i));
        Assert.True(File.Exists(sink.RotatedPath(1)));
        Assert.True(File.Exists(sink.RotatedPath(2)));
        Assert.False(File.Exists(sink.RotatedPath(3)));
        // No file may pass the limit even by one event, so rotation has to come before the write
        // that would cross it.
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.True(new FileInfo(f).Length <= 1024, f));
        // the newest event is in the current file, the ones before it in the rotated files, in order
        var last = JsonDocument.Parse(File.ReadAllLines(path)[^1]).RootElement;
        Assert.Equal("2BedroomTrack_499", last.GetProperty("name").GetString());
        var older = JsonDocument.Parse(File.ReadAllLines(sink.RotatedPath(1))[^1]).RootElement.GetProperty("name").GetString();
        // If the current file has 3 lines they are events 497 to 499, so the newest rotated file
        // must end with 499 - 3 = 496.
        Assert.Equal("2BedroomTrack_" + (499 - File.ReadAllLines(path).Length), older);
    }

    [Fact]
    public void ASinkOnTheDataFolderWritesWhereTheFolderIsNow()
    {
        string folder = Path.Combine(dir.Path, "one");
        // The path is a function over the local variable, so the change of folder below takes
        // effect at the next Send without a new sink.
        var sink = new JsonLinesAnalyticsSink(() => Path.Combine(folder, "events.jsonl"));
        sink.Send(Sample(1));
        folder = Path.Combine(dir.Path, "two");
        sink.Send(Sample(2));
        Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "one", "events.jsonl")));
        Assert.Contains("2BedroomTrack_2", Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "two", "events.jsonl"))));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedOnceAndPlayGoesOn()
    {
        var path = Path.Combine(dir.Path, "events.jsonl");
        Directory.CreateDirectory(path); // a folder where the file should be
        var sink = new JsonLinesAnalyticsSink(path);
        for (int i = 0; i < 5; i++) sink.Send(Sample(i));
        // None of the five sends may throw, as that would end the test in the loop, and together
        // they leave one warning that names the path.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheHttpSinkPostsBatchesOfJsonLinesToTheService()
    {
        int port = FreePorts.Tcp();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/events/");
        listener.Start();
        var received = new List<string>();
        var serve = Task.Run(async () =>
        {
            // Counts lines, not requests, because the sink may send the three events in one batch
            // or in several.
            while (received.Count < 3)
            {
                var ctx = await listener.GetContextAsync();
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                lock (received) received.AddRange(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                // The part after a semicolon, such as a charset, is cut off before the comparison.
                Assert.Equal("application/x-ndjson", ctx.Request.ContentType?.Split(';')[0]);
                ctx.Response.StatusCode = 204;
                ctx.Response.Close();
            }
        });
        using (var sink = new HttpAnalyticsSink(new Uri($"http://127.0.0.1:{port}/events/")))
        {
            for (int i = 0; i < 3; i++) sink.Send(Sample(i));
            // Flushed while the listener is still running and before the sink is disposed, with
            // ten seconds as the limit.
            Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        }
        // Awaiting the server task also rethrows an assertion that failed inside it, which would
        // otherwise go unnoticed.
        await serve.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { "2BedroomTrack_0", "2BedroomTrack_1", "2BedroomTrack_2" },
            received.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AServiceThatIsNotThereIsLoggedOnceAndTheEventsAreDropped()
    {
        int port = FreePorts.Tcp();
        using var sink = new HttpAnalyticsSink(new Uri($"http://127.0.0.1:{port}/events/"));
        // Flushing after each event makes four separate attempts. Flush returns true although
        // nothing was delivered, so true means that nothing is left waiting, not that the service
        // got it.
        for (int i = 0; i < 4; i++) { sink.Send(Sample(i)); Assert.True(sink.Flush(TimeSpan.FromSeconds(10))); }
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"127.0.0.1:{port}", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingSinkNeverReachesThePlayer()
    {
        var before = Analytics.Sink;
        // The sink is shared by the whole process, so the finally block restores it even when a
        // send throws.
        Analytics.Sink = new Throwing();
        try
        {
            Analytics.Send(Sample(1));
            Analytics.Send(Sample(2));
        }
        finally { Analytics.Sink = before; }
        // Both sends reach the throwing sink, yet only one warning may come of it.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Analytics", StringComparison.Ordinal));
    }

    private sealed class Throwing : IAnalyticsSink
    {
        public void Send(AnalyticsEvent e) => throw new InvalidOperationException("down");
    }
}
