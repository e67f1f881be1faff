using System.Text;
using System.Xml;

namespace OutOfSight.Leaderboard;

/// <summary>
/// The XML listing, built once per change. A write bumps the version after it committed; a listing built from a read
/// that began before the bump carries the old version and is never served, so no acknowledged write is hidden by it.
/// With a time to live (PostgreSQL, where other instances write too) a listing is also rebuilt once it is that old.
/// </summary>
public sealed class ListingCache
{
    private sealed record Built(long Version, long BuiltAt, byte[] Xml);

    private readonly TimeSpan timeToLive;
    private long version;
    private Built? built;

    public ListingCache(TimeSpan timeToLive) { this.timeToLive = timeToLive; }

    public void Invalidate() => Interlocked.Increment(ref version);

    public async ValueTask<byte[]> GetAsync(IScoreStore store, CancellationToken ct)
    {
        long v = Volatile.Read(ref version);
        var b = Volatile.Read(ref built);
        if (b != null && b.Version == v && (timeToLive == TimeSpan.Zero || Environment.TickCount64 - b.BuiltAt < timeToLive.TotalMilliseconds)) return b.Xml;
        var xml = Write(await store.ListAsync(ct));
        Volatile.Write(ref built, new Built(v, Environment.TickCount64, xml));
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
