namespace OutOfSight.RoomServer.Protocol;

/// <summary>
/// The header of a relayed message. A client sends <c>[Op.Relay][delivery][flags][kind][viewId][owner][seq][n][n view ids][body]</c>;
/// the server forwards <c>[Op.Relayed][sender][sent time][kind][viewId][owner][seq][n][n view ids][body]</c>, the bytes
/// from the kind on copied unchanged. The body (a remote call's name and arguments, a stream's values, a template's
/// name and pose, a scene's name) is the clients' business: the server reads the header only.
/// </summary>
public struct RelayHeader
{
    public const int MaxViewIds = 64;
    /// <summary>Bytes of a client's relay header before the view ids.</summary>
    public const int ClientFixedBytes = 1 + 1 + 1 + 1 + 4 + 4 + 2 + 1;
    /// <summary>Where the part forwarded unchanged starts in a client's message.</summary>
    public const int ForwardedFrom = 3;
    public const byte CacheFlag = 1;

    public RelayDelivery Delivery;
    public bool Cache;
    public RelayKind Kind;
    public int ViewId;
    public int Owner;
    public ushort Sequence;
    public int ViewIdCount;

    /// <summary>Writes a client's header; the caller adds the view ids' count worth of ids, then the body.</summary>
    public static void WriteClient(WireWriter w, RelayDelivery delivery, bool cache, RelayKind kind, int viewId, int owner, ushort sequence, ReadOnlySpan<int> viewIds)
    {
        w.Op(Op.Relay);
        w.Byte((byte)delivery);
        w.Byte(cache ? CacheFlag : (byte)0);
        WriteShared(w, kind, viewId, owner, sequence, viewIds);
    }

    private static void WriteShared(WireWriter w, RelayKind kind, int viewId, int owner, ushort sequence, ReadOnlySpan<int> viewIds)
    {
        w.Byte((byte)kind);
        w.Int(viewId);
        w.Int(owner);
        w.UShort(sequence);
        w.Byte((byte)viewIds.Length);
        foreach (int id in viewIds) w.Int(id);
    }

    /// <summary>Reads a client's header after its op byte; false when it is malformed. View ids go to <paramref name="viewIds"/>.</summary>
    public static bool ReadClient(ref WireReader r, Span<int> viewIds, out RelayHeader h)
    {
        h = default;
        byte delivery = r.Byte();
        byte flags = r.Byte();
        if (delivery > (byte)RelayDelivery.MasterClient || (flags & ~CacheFlag) != 0) return false;
        h.Delivery = (RelayDelivery)delivery;
        h.Cache = (flags & CacheFlag) != 0;
        return ReadShared(ref r, viewIds, ref h);
    }

    /// <summary>Reads a forwarded header after its op byte, sender and time.</summary>
    public static bool ReadShared(ref WireReader r, Span<int> viewIds, ref RelayHeader h)
    {
        byte kind = r.Byte();
        if (kind > (byte)RelayKind.LoadScene) return false;
        h.Kind = (RelayKind)kind;
        h.ViewId = r.Int();
        h.Owner = r.Int();
        h.Sequence = r.UShort();
        int n = r.Byte();
        if (n > MaxViewIds || n > viewIds.Length) return false;
        for (int i = 0; i < n; i++) viewIds[i] = r.Int();
        h.ViewIdCount = n;
        return r.Ok;
    }
}

/// <summary>A room member as the server describes it: actor number, nickname, user id, inactive flag.</summary>
public readonly record struct MemberInfo(int Actor, string NickName, string UserId, bool Inactive)
{
    public void Write(WireWriter w)
    {
        w.Int(Actor);
        w.String(NickName);
        w.String(UserId);
        w.Bool(Inactive);
    }

    public static MemberInfo Read(ref WireReader r)
    {
        int actor = r.Int();
        string nick = r.Text(Wire.MaxNameChars);
        string user = r.Text(Wire.MaxNameChars);
        bool inactive = r.Bool();
        return new MemberInfo(actor, nick, user, inactive);
    }
}

/// <summary>What a client sends with its connection request: who it is and what it speaks.</summary>
public readonly record struct ConnectRequest(ushort Protocol, string GameVersion, string UserId, string NickName)
{
    public void Write(WireWriter w)
    {
        w.String(Wire.ConnectKey);
        w.UShort(Protocol);
        w.String(GameVersion);
        w.String(UserId);
        w.String(NickName);
    }

    /// <summary>Null when the request is not one of ours or is malformed.</summary>
    public static ConnectRequest? Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.String(Wire.ConnectKey.Length) != Wire.ConnectKey) return null;
        ushort protocol = r.UShort();
        if (!r.Ok) return null;
        if (protocol != Wire.ProtocolVersion) return new ConnectRequest(protocol, "", "", "");
        string version = r.Text(Wire.MaxNameChars);
        string user = r.Text(Wire.MaxNameChars);
        string nick = r.Text(Wire.MaxNameChars);
        if (!r.Done || user.Length == 0) return null;
        return new ConnectRequest(protocol, version, user, nick);
    }
}

/// <summary>The answer to a discovery request: where the server listens and how busy it is.</summary>
public readonly record struct DiscoveryReply(string ServerName, int Port, int Rooms, int OpenRooms, int Peers)
{
    public void Write(WireWriter w)
    {
        w.Reset();
        w.Int(unchecked((int)Wire.DiscoveryMagic));
        w.UShort(Wire.ProtocolVersion);
        w.Byte(1);
        w.String(ServerName);
        w.Int(Port);
        w.Int(Rooms);
        w.Int(OpenRooms);
        w.Int(Peers);
    }

    public static DiscoveryReply? Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (unchecked((uint)r.Int()) != Wire.DiscoveryMagic || r.UShort() != Wire.ProtocolVersion || r.Byte() != 1) return null;
        var reply = new DiscoveryReply(r.Text(Wire.MaxNameChars), r.Int(), r.Int(), r.Int(), r.Int());
        return r.Done && reply.Port is > 0 and < 65536 ? reply : null;
    }

    /// <summary>A discovery request: the magic, the protocol and a 0.</summary>
    public static void WriteRequest(WireWriter w)
    {
        w.Reset();
        w.Int(unchecked((int)Wire.DiscoveryMagic));
        w.UShort(Wire.ProtocolVersion);
        w.Byte(0);
    }

    public static bool IsRequest(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        return unchecked((uint)r.Int()) == Wire.DiscoveryMagic && r.UShort() == Wire.ProtocolVersion && r.Byte() == 0 && r.Done;
    }
}
