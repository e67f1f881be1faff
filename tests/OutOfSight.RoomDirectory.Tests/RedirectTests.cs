/*
 * Checks the redirect message at byte level. Valid redirects are written by Redirect.Write and
 * must read back equal, while Raw assembles malformed ones by hand. Both kinds go through the
 * local Read helper, where null means the message was refused.
 */
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>The redirect message: what reads back, and what a client refuses to follow.</summary>
public class RedirectTests
{
    /// <summary>
    /// The op byte is consumed here first because Redirect.Read expects the reader to stand just
    /// behind it.
    /// </summary>
    private static Redirect? Read(byte[] data)
    {
        var r = new WireReader(data);
        Assert.Equal((byte)Op.Redirect, r.Byte());
        return Redirect.Read(ref r);
    }

    public static TheoryData<Redirect> Redirects => new()
    {
        new Redirect("127.0.0.1", 27961, "b-room-3"),
        new Redirect("rooms-2.example.net", 1, null),   // a new room elsewhere: no name yet
        Redirect.Reconnect,
    };

    [Theory, MemberData(nameof(Redirects))]
    public void ARedirectReadsBackAsWritten(Redirect redirect)
    {
        var w = new WireWriter(16);
        redirect.Write(w);
        Assert.Equal(redirect, Read(w.Span.ToArray()));
    }

    /// <summary>A redirect as a peer might send it, right or wrong.</summary>
    private static byte[] Raw(byte format, string? host, int port, string? room, bool trailing = false)
    {
        // Writes the fields one by one in wire order: format, host, port, room. Going through
        // plain writer calls lets a test combine values freely, and the port is a full Int, so
        // 70000 can be sent as it is.
        var w = new WireWriter(16).Op(Op.Redirect);
        w.Byte(format);
        w.String(host);
        w.Int(port);
        w.String(room);
        if (trailing) w.Byte(0);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Each row breaks one rule. The last two concern length: one extra byte after a complete
    /// message is refused, and so is a message that lost its final two bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "a format this client does not know", Raw(2, "127.0.0.1", 27961, "r") },
        { "no host at all", Raw(1, null, 27961, "r") },
        { "port 0 with a host", Raw(1, "127.0.0.1", 0, "r") },
        { "a port past 65535", Raw(1, "127.0.0.1", 70000, "r") },
        { "an empty room name", Raw(1, "127.0.0.1", 27961, "") },
        { "a reconnect with a port", Raw(1, "", 27961, null) },
        { "a reconnect with a room", Raw(1, "", 0, "r") },
        { "bytes after the end", Raw(1, "127.0.0.1", 27961, "r", trailing: true) },
        { "cut short", Raw(1, "127.0.0.1", 27961, "r")[..^2] },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void AMalformedRedirectIsRefused(string what, byte[] data) => Assert.True(Read(data) == null, what);
}
