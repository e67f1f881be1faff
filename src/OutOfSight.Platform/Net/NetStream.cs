/*
 * Packs values as little-endian bytes with no type tags or names, so the reader must repeat the
 * writer's exact sequence of calls. BeginWrite or BeginRead sets the direction and resets the
 * stream for each message. Every value then passes through Grow or Take, which check direction and
 * bounds and return an empty span on failure.
 */
using System.Buffers.Binary;
using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Net;

/// <summary>
/// The state stream of one networked object for one message: the owner writes values, every other client reads
/// them back in the same order. Reused between messages; reading past the end yields zeros and sets <see cref="Failed"/>.
/// </summary>
public sealed class NetStream
{
    private byte[] buffer;
    /// <summary>
    /// length counts the bytes in use and position is the read cursor, with position &lt;= length
    /// &lt;= buffer.Length.
    /// </summary>
    private int length, position;

    public NetStream(int capacity = 64) { buffer = new byte[capacity]; }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>A read went past the end of the message.</summary>
    public bool Failed { get; private set; }
    public int Length => length;
    /// <summary>
    /// May be longer than the message, so use it with Length. Grow can replace the array, so fetch
    /// it after writing.
    /// </summary>
    internal byte[] Buffer => buffer;

    internal void BeginWrite() { IsWriting = true; length = 0; position = 0; Failed = false; }

    internal void BeginRead(byte[] data, int dataLength)
    {
        if (buffer.Length < dataLength) buffer = new byte[dataLength];
        // Copied, so the caller may reuse data while this stream is read.
        System.Buffer.BlockCopy(data, 0, buffer, 0, dataLength);
        IsWriting = false; length = dataLength; position = 0; Failed = false;
    }

    private Span<byte> Grow(int n)
    {
        if (!IsWriting) { Log.Error("NetStream: a value was written to a stream that is being read"); Failed = true; return Span<byte>.Empty; }
        // Doubles, or more if one value needs it: 64 full bytes plus 4 give 128. The span is taken
        // afterwards because Resize swaps the array.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (IsWriting || position + n > length)
        {
            // Logs only the first failure of a message, as one mismatch tends to spoil the reads
            // after it.
            if (!Failed) Log.Error($"NetStream: read of {n} bytes past the end of a {length}-byte message");
            Failed = true;
            // The cursor stays put: with 2 bytes left ReadInt yields 0, yet a following ReadByte
            // still succeeds. Check Failed before using the values.
            return ReadOnlySpan<byte>.Empty;
        }
        var s = buffer.AsSpan(position, n);
        position += n;
        return s;
    }

    public void Write(byte value) { var s = Grow(1); if (s.Length == 1) s[0] = value; }
    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);
    public void Write(int value) { var s = Grow(4); if (s.Length == 4) BinaryPrimitives.WriteInt32LittleEndian(s, value); }
    public void Write(float value) { var s = Grow(4); if (s.Length == 4) BinaryPrimitives.WriteSingleLittleEndian(s, value); }
    public void Write(Vector3 value) { Write(value.X); Write(value.Y); Write(value.Z); }

    public byte ReadByte() { var s = Take(1); return s.Length == 1 ? s[0] : (byte)0; }
    public bool ReadBool() => ReadByte() != 0;
    public int ReadInt() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }
    public float ReadFloat() { var s = Take(4); return s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f; }
    public Vector3 ReadVector3() { float x = ReadFloat(), y = ReadFloat(), z = ReadFloat(); return new Vector3(x, y, z); }
}
