using System.Text;
using System.Xml;

namespace OutOfSight.Leaderboard;

/// <summary>
/// The XML listing, built once per change. A write bumps the version after it committed; a listing built from a read
/// that began before the bump carries the old version and is never served, so no acknowledged write is hidden by it.
/// Requests that find no listing for the current version share one build of it, and a build is kept only when no
/// build for a later version is kept already. With a time to live (PostgreSQL, where other instances write too) a
/// listing is also rebuilt once it is that old; <see cref="Timeout.InfiniteTimeSpan"/> keeps it until the next write
/// and <see cref="TimeSpan.Zero"/> (or less) rebuilds it for every request.
/// </summary>
public sealed class ListingCache
{
    private sealed record Built(long Version, long BuiltAt, byte[] Xml);
    private sealed record Building(long Version, Task<byte[]> Xml);

    private readonly TimeSpan timeToLive;
    private readonly object gate = new();
    private long version;
    private Built? built;
    private Building? building;

    public ListingCache(TimeSpan timeToLive) { this.timeToLive = timeToLive; }

    public void Invalidate() => Interlocked.Increment(ref version);

    private bool Fresh(Built b, long v) =>
        b.Version == v && (timeToLive == Timeout.InfiniteTimeSpan || Environment.TickCount64 - b.BuiltAt < timeToLive.TotalMilliseconds);

    public async ValueTask<byte[]> GetAsync(IScoreStore store, CancellationToken ct)
    {
        long v = Volatile.Read(ref version);
        var b = Volatile.Read(ref built);
        if (b != null && Fresh(b, v)) return b.Xml;
        if (timeToLive <= TimeSpan.Zero && timeToLive != Timeout.InfiniteTimeSpan) return Write(await store.ListAsync(ct));
        Task<byte[]> task;
        lock (gate)
        {
            b = built;
            if (b != null && Fresh(b, v)) return b.Xml;
            // A build for this version begun earlier is shared; one for an older version (or a finished one whose
            // listing has since grown too old) is not.
            if (building is { } current && current.Version == v && !current.Xml.IsCompleted) task = current.Xml;
            else
            {
                task = Build(store, v);
                building = new Building(v, task);
            }
        }
        // One request giving up does not cancel the build the others wait for.
        return await task.WaitAsync(ct);
    }

    private async Task<byte[]> Build(IScoreStore store, long v)
    {
        await Task.Yield();
        var xml = Write(await store.ListAsync(CancellationToken.None));
        lock (gate)
        {
            if (built == null || v >= built.Version) built = new Built(v, Environment.TickCount64, xml);
        }
        return xml;
    }

    private static readonly XmlWriterSettings Settings = new() { Encoding = new UTF8Encoding(false), Indent = false, CheckCharacters = true };

    /// <summary>The listing document: every entry's name and score as escaped text, in rank order.</summary>
    public static byte[] Write(IReadOnlyList<ScoreEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, Settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("leaderboard");
            w.WriteStartElement("entries");
            foreach (var e in entries)
            {
                w.WriteStartElement("entry");
                w.WriteElementString("name", e.Name);
                w.WriteElementString("score", e.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }
}
