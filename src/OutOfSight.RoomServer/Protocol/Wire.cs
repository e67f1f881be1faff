using System.Buffers.Binary;
using System.Text;

namespace OutOfSight.RoomServer.Protocol;

/// <summary>The constants both ends of a room connection agree on.</summary>
public static class Wire
{
    /// <summary>Raised whenever the layout of a message changes; a peer speaking another is refused at connect.</summary>
    public const ushort ProtocolVersion = 2;
    /// <summary>The key every connection request starts with.</summary>
    public const string ConnectKey = "OutOfSight.Rooms";
    /// <summary>The first bytes of a discovery request and of its answer.</summary>
    public const uint DiscoveryMagic = 0x4F4F5352; // "OOSR"

    /// <summary>The channel of everything reliable and ordered; the state stream goes unreliable on its own.</summary>
    public const byte ReliableChannel = 0;
    public const byte StreamChannel = 1;
    public const int ChannelCount = 2;

    /// <summary>Characters of a nickname, user id, room name, game version.</summary>
    public const int MaxNameChars = 64;
    /// <summary>View ids one actor may give its instantiated objects: actor × this + 1 … + this − 1 (as the engine allocates them).</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Bytes of the secret a member is given with its seat and shows to come back into it.</summary>
    public const int RejoinTokenBytes = 16;
    /// <summary>The view id scene loads are cached under.</summary>
    public const int SceneLoadViewId = -1;
}

/// <summary>What a message is; the first byte of every message.</summary>
public enum Op : byte
{
    // client → server
    JoinRandom = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    Rejoin = 4,
    LeaveRoom = 5,
    SetMaster = 6,
    SetRoomProps = 7,
    SetNick = 8,
    Relay = 9,
    RemoveCache = 10,
    TimeRequest = 11,
    /// <summary>Join this room if it still takes random joiners, else any: the follow-up of a random join sent here by another node.</summary>
    JoinRandomAt = 12,

    // server → client
    Welcome = 64,
    JoinFailed = 65,
    Joined = 66,
    PlayerEntered = 67,
    PlayerLeft = 68,
    MasterSwitched = 69,
    RoomProps = 70,
    NickChanged = 71,
    LeftRoom = 72,
    Relayed = 73,
    TimeReply = 74,
    /// <summary>The room asked for lives on another node: connect there (or, with no address, back through the directory). See <see cref="Redirect"/>.</summary>
    Redirect = 75,
}

/// <summary>Which join a failure answers.</summary>
public enum JoinKind : byte { Random = 0, Named = 1 }

/// <summary>Who a relayed message goes to (the same values as the engine's delivery).</summary>
public enum RelayDelivery : byte { Others = 0, AllViaServer = 1, MasterClient = 2 }

/// <summary>What a relayed message does (the same values as the engine's message kinds).</summary>
public enum RelayKind : byte { Rpc = 0, Stream = 1, Instantiate = 2, Destroy = 3, Ownership = 4, LoadScene = 5 }

/// <summary>Why the server refused a connection; the single byte of its answer.</summary>
public enum RejectReason : byte { ProtocolMismatch = 1, ServerFull = 2, BadRequest = 3 }

/// <summary>
/// Writes a message into a buffer it owns and reuses: little-endian numbers, strings as a 16-bit byte count and
/// UTF-8. Nothing is allocated once the buffer has grown to the largest message.
/// </summary>
public sealed class WireWriter
{
    private byte[] buffer;
    private int length;

    public WireWriter(int capacity = 256) { buffer = new byte[capacity]; }

    public int Length => length;
    public byte[] Buffer => buffer;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public WireWriter Reset() { length = 0; return this; }

    private Span<byte> Grow(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public WireWriter Op(Op op) { Byte((byte)op); return this; }
    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>A string, or null (count 0xFFFF).</summary>
    public void String(string? v)
    {
        if (v == null) { UShort(ushort.MaxValue); return; }
        int n = Encoding.UTF8.GetByteCount(v);
        if (n >= ushort.MaxValue) throw new ArgumentException("string too long for the wire", nameof(v));
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(v, Grow(n));
    }
}

/// <summary>
/// Reads a message a peer sent, never past its end: a read that does not fit, a string longer than its limit or
/// badly encoded, sets <see cref="Ok"/> false and yields a zero value, so that a message is checked once, at its end.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; Ok = true; }

    public bool Ok { get; private set; }
    public int Position => position;
    public int Remaining => data.Length - position;
    /// <summary>Every byte was read and every read fitted.</summary>
    public bool Done => Ok && position == data.Length;

    public void Fail() => Ok = false;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (!Ok || n < 0 || position + n > data.Length) { Ok = false; return default; }
        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte Byte() { var s = Take(1); return s.Length == 1 ? s[0] : (byte)0; }

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) Ok = false;
        return b == 1;
    }

    public short Short() { var s = Take(2); return s.Length == 2 ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0; }
    public ushort UShort() { var s = Take(2); return s.Length == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0; }
    public int Int() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }
    public long Long() { var s = Take(8); return s.Length == 8 ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0; }

    public float Float()
    {
        var s = Take(4);
        float v = s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
        if (!float.IsFinite(v)) { Ok = false; return 0f; }
        return v;
    }

    public double Double()
    {
        var s = Take(8);
        double v = s.Length == 8 ? BinaryPrimitives.ReadDoubleLittleEndian(s) : 0.0;
        if (!double.IsFinite(v)) { Ok = false; return 0.0; }
        return v;
    }

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>A string of at most <paramref name="maxChars"/> characters, or null when it was sent as null.</summary>
    public string? String(int maxChars)
    {
        ushort n = UShort();
        if (!Ok) return null;
        if (n == ushort.MaxValue) return null;
        if (n > maxChars * 4) { Ok = false; return null; }
        var s = Take(n);
        if (!Ok) return null;
        string text;
        try { text = StrictUtf8.GetString(s); }
        catch (DecoderFallbackException) { Ok = false; return null; }
        if (text.Length > maxChars) { Ok = false; return null; }
        return text;
    }

    /// <summary>A string that must be there (not null).</summary>
    public string Text(int maxChars)
    {
        var s = String(maxChars);
        if (s == null) { Ok = false; return ""; }
        return s;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
