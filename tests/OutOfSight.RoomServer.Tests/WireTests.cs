/*
 * Checks the binary format that clients and the room server exchange: plain values, remote call
 * arguments, connect requests and relay headers. Valid data is written with a WireWriter, read
 * back with a WireReader and compared. Malformed data, mostly spelled out byte by byte, must leave
 * the reader with Ok false or make the read return null or false, not throw. The last test
 * compares constants that the two sides define separately.
 */
using System.Numerics;
using OutOfSight.Platform.Net;
using OutOfSight.RoomServer;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.RoomServer.Tests;

public class WireTests
{
    /// <summary>
    /// Runs the given writes on a fresh writer and returns a copy of the bytes, so a case table can
    /// build its data in one expression.
    /// </summary>
    private static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter(4);
        write(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// A string is a two-byte count, low byte first, followed by that many UTF-8 bytes: 5, 0 claims
    /// five bytes where only two follow. The nine x's are well formed and fail only because the
    /// test reads with a limit of 8, so the two numbers must change together. In the bad UTF-8 case
    /// 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedStrings => new()
    {
        { "no count", Array.Empty<byte>() },
        { "half a count", new byte[] { 3 } },
        { "count past the end", new byte[] { 5, 0, (byte)'a', (byte)'b' } },
        { "longer than its limit", Bytes(w => w.String(new string('x', 9))) },
        { "bad UTF-8", new byte[] { 2, 0, 0xC3, 0x28 } },
        { "a lone continuation byte", new byte[] { 1, 0, 0x80 } },
    };

    [Theory]
    [MemberData(nameof(MalformedStrings))]
    public void AStringThatDoesNotFitOrIsBadlyEncodedFailsTheReader(string what, byte[] data)
    {
        var r = new WireReader(data);
        Assert.Null(r.String(8));
        // Null alone does not prove failure, since a string written as null also reads back as
        // null with the reader intact.
        Assert.False(r.Ok, what);
    }

    [Fact]
    public void ValuesReadBackAsWrittenAndTheReaderStopsAtTheEnd()
    {
        // The reads below must follow this order. "héllo" is five characters but six bytes in
        // UTF-8, within the limit of 8 either way.
        var data = Bytes(w => { w.Byte(7); w.Bool(true); w.Short(-3); w.Int(123456); w.Long(-9); w.Float(1.5f); w.Double(2.25); w.String("héllo"); w.String(null); });
        var r = new WireReader(data);
        Assert.Equal(7, r.Byte());
        Assert.True(r.Bool());
        Assert.Equal(-3, r.Short());
        Assert.Equal(123456, r.Int());
        Assert.Equal(-9, r.Long());
        Assert.Equal(1.5f, r.Float());
        Assert.Equal(2.25, r.Double());
        Assert.Equal("héllo", r.String(8));
        Assert.Null(r.String(8));
        // Has to come before the extra read below, which fails the reader.
        Assert.True(r.Done);
        Assert.Equal(0, r.Int());                  // past the end: zero, and the reader has failed
        Assert.False(r.Ok);
    }

    public static TheoryData<string, byte[]> MalformedValues => new()
    {
        { "a bool of 2", new byte[] { 2 } },
        { "a NaN float", BitConverter.GetBytes(float.NaN) },
        { "an infinite float", BitConverter.GetBytes(float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void ValuesThatCannotBeRightFailTheReader(string what, byte[] data)
    {
        var r = new WireReader(data);
        // The length picks the read: a one-byte case is read as a bool, any other as a float.
        if (data.Length == 1) r.Bool(); else r.Float();
        Assert.False(r.Ok, what);
    }

    /// <summary>
    /// The casts matter: a bare 5 or -6 would be boxed as an int and leave byte and short untried.
    /// </summary>
    public static TheoryData<object?[]> Arguments => new()
    {
        { Array.Empty<object?>() },
        { new object?[] { 1, -2L, 3.5f, 4.25, true, (byte)5, (short)-6 } },
        { new object?[] { null, "Ana", new Vector3(1, 2, 3), new Quaternion(0, 0.5f, 0, 0.75f) } },
        { new object?[] { new[] { "Ana", "Bo" }, new[] { 1, 2 }, new[] { 0.5f }, new byte[] { 9, 8 } } },
        { new object?[] { Array.Empty<string>(), Array.Empty<int>() } },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void RemoteCallArgumentsTravelAsTheyAre(object?[] args)
    {
        Assert.Null(ArgsCodec.Unsupported(args));
        var data = Bytes(w => ArgsCodec.Write(w, args));
        var r = new WireReader(data);
        var back = ArgsCodec.Read(ref r);
        // Read takes the reader by reference, so Done here shows that it consumed exactly what
        // Write produced.
        Assert.True(r.Done);
        Assert.Equal(args, back);
    }

    [Fact]
    public void ArgumentsOfOtherTypesAreNamedBeforeSending()
    {
        Assert.Equal("DateTime", ArgsCodec.Unsupported(new object?[] { 1, DateTime.Now }));
        // The 33 elements are all null, which is a supported value, so only their number can be
        // the objection.
        Assert.Contains("33 arguments", ArgsCodec.Unsupported(new object?[33]));
    }

    /// <summary>
    /// The first byte counts the arguments and each argument starts with a tag byte. The int array
    /// claims 0xFFFF, or 65535, elements with four bytes left; the string array claims 0x2710, or
    /// 10000, with none left.
    /// </summary>
    public static TheoryData<string, byte[]> ForgedArguments => new()
    {
        { "more arguments than bytes", new byte[] { 30, 4 } },
        { "an unknown tag", new byte[] { 1, 200 } },
        { "an int array longer than the message", new byte[] { 1, 11, 0xFF, 0xFF, 1, 2, 3, 4 } },
        { "a string array longer than the message", new byte[] { 1, 13, 0x10, 0x27 } },
        { "a cut-off Vector3", new byte[] { 1, 9, 0, 0, 0x80, 0x3F } },
    };

    [Theory]
    [MemberData(nameof(ForgedArguments))]
    public void ForgedArgumentCountsFailWithoutAllocatingWhatTheyClaim(string what, byte[] data)
    {
        var r = new WireReader(data);
        Assert.Null(ArgsCodec.Read(ref r));
        Assert.False(r.Ok, what);
    }

    [Fact]
    public void AConnectRequestReadsBackAndForeignOnesAreRefused()
    {
        var w = new WireWriter();
        new ConnectRequest(Wire.ProtocolVersion, "0.8.8", "user-1", "Ana").Write(w);
        Assert.Equal(new ConnectRequest(Wire.ProtocolVersion, "0.8.8", "user-1", "Ana"), ConnectRequest.Read(w.Span));

        Assert.Null(ConnectRequest.Read(Bytes(x => x.String("SomethingElse"))));
        Assert.Null(ConnectRequest.Read(w.Span[..^2]));                             // cut short
        var other = new WireWriter();
        new ConnectRequest(99, "", "", "").Write(other);
        Assert.Equal((ushort)99, ConnectRequest.Read(other.Span)!.Value.Protocol);  // another protocol: named, to be refused
    }

    [Fact]
    public void ARelayHeaderReadsBackAndRefusesUnknownKindsAndFlags()
    {
        var w = new WireWriter();
        RelayHeader.WriteClient(w, RelayDelivery.AllViaServer, true, RelayKind.Instantiate, 1001, 1, 7, new[] { 1001, 1002 });
        var ids = new int[RelayHeader.MaxViewIds];
        var r = new WireReader(w.Span);
        // The op byte is read before the header, as ReadClient starts after it.
        Assert.Equal((byte)Op.Relay, r.Byte());
        Assert.True(RelayHeader.ReadClient(ref r, ids, out var h));
        Assert.Equal((RelayDelivery.AllViaServer, true, RelayKind.Instantiate, 1001, 1, (ushort)7, 2), (h.Delivery, h.Cache, h.Kind, h.ViewId, h.Owner, h.Sequence, h.ViewIdCount));
        // The buffer has room for MaxViewIds, but only the first ViewIdCount entries belong to
        // this header.
        Assert.Equal(new[] { 1001, 1002 }, ids[..2]);

        // Each pass spoils one byte of a fresh copy of the header accepted above, so that byte
        // alone causes the refusal. Offsets count from the op byte at 0.
        foreach (var (at, value) in new[] { (1, (byte)9), (2, (byte)4), (3, (byte)77) })
        {
            var bad = w.Span.ToArray();
            bad[at] = value;
            var br = new WireReader(bad);
            br.Byte();
            Assert.False(RelayHeader.ReadClient(ref br, ids, out _), $"byte {at} = {value}");
        }
    }

    [Fact]
    public void TheServersReturnCodesAreTheOnesTheClientsKnow()
    {
        Assert.Equal(NetErrorCode.NoRandomMatchFound, ErrorCodes.NoRandomMatchFound);
        Assert.Equal(NetErrorCode.GameDoesNotExist, ErrorCodes.GameDoesNotExist);
        Assert.Equal(NetErrorCode.GameClosed, ErrorCodes.GameClosed);
        Assert.Equal(NetErrorCode.GameFull, ErrorCodes.GameFull);
        Assert.Equal(NetErrorCode.GameIdAlreadyExists, ErrorCodes.GameIdAlreadyExists);
        Assert.Equal(NetErrorCode.ServerFull, ErrorCodes.ServerFull);
        // These are different enum types, so they are compared by number.
        Assert.Equal((int)NetDelivery.MasterClient, (int)RelayDelivery.MasterClient);
        Assert.Equal((int)NetMessageKind.LoadScene, (int)RelayKind.LoadScene);
    }
}
