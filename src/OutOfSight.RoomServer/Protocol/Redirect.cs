namespace OutOfSight.RoomServer.Protocol;

/// <summary>
/// <c>[Op.Redirect][format][host][port][room]</c>: the room a client asked for lives on another node, at host:port,
/// and the client repeats its request there (a random join as <see cref="Op.JoinRandomAt"/> the named room). An
/// empty host tells a client to connect again through the directory's entry node: its node is going away. The
/// format byte comes first so that the message can grow; a reader refuses a format it does not know.
/// </summary>
public readonly record struct Redirect(string Host, int Port, string? Room)
{
    public const byte Format = 1;

    /// <summary>A redirect back to the directory's entry node.</summary>
    public static Redirect Reconnect => new("", 0, null);
    public bool IsReconnect => Host.Length == 0;

    public void Write(WireWriter w)
    {
        w.Reset().Op(Op.Redirect);
        w.Byte(Format);
        w.String(Host);
        w.Int(Port);
        w.String(Room);
    }

    /// <summary>Reads the message after its op byte; null when it is malformed or of another format.</summary>
    public static Redirect? Read(ref WireReader r)
    {
        if (r.Byte() != Format) return null;
        string host = r.Text(255);
        int port = r.Int();
        string? room = r.String(Wire.MaxNameChars);
        if (!r.Done) return null;
        if (host.Length == 0 ? port != 0 || room != null : port is < 1 or > 65535 || room?.Length == 0) return null;
        return new Redirect(host, port, room);
    }
}
