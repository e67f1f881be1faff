/*
 * Turns a remote call's argument list into tagged bytes and back. A sender asks Unsupported first
 * and calls Write when it returns null; a receiver calls Read, which picks a decoder by each tag.
 * The type lists in those three methods and the Tag enum have to stay in step. Read's helpers
 * report trouble through the reader's failure state, not by exceptions, and Read checks it before
 * handing out a result.
 */
using System.Numerics;

namespace OutOfSight.RoomServer.Protocol;

/// <summary>
/// The arguments of a remote call on the wire: a count, then each value as a type tag and its bytes. Only the types
/// below travel; a call with any other is refused by the sender. Reading checks every count against the bytes that
/// are left before it allocates, so a forged count cannot make a receiver allocate more than the message holds.
/// </summary>
public static class ArgsCodec
{
    /// <summary>
    /// Enforced by Unsupported and by Read. Write does not check it, and sends the count as a
    /// single byte.
    /// </summary>
    public const int MaxArgs = 32;
    public const int MaxStringChars = 1024;

    /// <summary>
    /// The numbers are the wire format, running from Null at 0 to ByteArray at 14. Add new tags at
    /// the end: one inserted in the middle would shift those after it and break peers built with
    /// the old order.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0, Bool, Byte, Short, Int, Long, Float, Double, String, Vector3, Quaternion, IntArray, FloatArray, StringArray, ByteArray,
    }

    /// <summary>The name of the first argument whose type cannot travel, or null when all can.</summary>
    public static string? Unsupported(object?[]? args)
    {
        // A null list counts as no arguments, and Write sends it as a count of 0, so Read gives
        // back an empty array.
        if (args == null) return null;
        if (args.Length > MaxArgs) return $"{args.Length} arguments (at most {MaxArgs})";
        foreach (var a in args)
        {
            switch (a)
            {
                case null: case bool: case byte: case short: case int: case long: case float: case double:
                case string: case Vector3: case Quaternion: case int[]: case float[]: case string[]: case byte[]:
                    continue;
                default:
                    return a.GetType().Name;
            }
        }
        return null;
    }

    /// <summary>
    /// Arrays carry a two-byte element count between the tag and the values: new[] { 7, 8 } goes
    /// out as tag 11, count 2, then two ints.
    /// </summary>
    public static void Write(WireWriter w, object?[]? args)
    {
        int n = args?.Length ?? 0;
        w.Byte((byte)n);
        for (int i = 0; i < n; i++)
        {
            switch (args![i])
            {
                case null: w.Byte((byte)Tag.Null); break;
                case bool v: w.Byte((byte)Tag.Bool); w.Bool(v); break;
                case byte v: w.Byte((byte)Tag.Byte); w.Byte(v); break;
                case short v: w.Byte((byte)Tag.Short); w.Short(v); break;
                case int v: w.Byte((byte)Tag.Int); w.Int(v); break;
                case long v: w.Byte((byte)Tag.Long); w.Long(v); break;
                case float v: w.Byte((byte)Tag.Float); w.Float(v); break;
                case double v: w.Byte((byte)Tag.Double); w.Double(v); break;
                case string v: w.Byte((byte)Tag.String); w.String(v); break;
                case Vector3 v: w.Byte((byte)Tag.Vector3); w.Float(v.X); w.Float(v.Y); w.Float(v.Z); break;
                case Quaternion v: w.Byte((byte)Tag.Quaternion); w.Float(v.X); w.Float(v.Y); w.Float(v.Z); w.Float(v.W); break;
                // The checked cast throws an OverflowException for more than 65535 elements
                // instead of sending a truncated count that would misalign the rest of the
                // message.
                case int[] v: w.Byte((byte)Tag.IntArray); w.UShort(checked((ushort)v.Length)); foreach (var x in v) w.Int(x); break;
                case float[] v: w.Byte((byte)Tag.FloatArray); w.UShort(checked((ushort)v.Length)); foreach (var x in v) w.Float(x); break;
                case string[] v: w.Byte((byte)Tag.StringArray); w.UShort(checked((ushort)v.Length)); foreach (var x in v) w.String(x); break;
                case byte[] v: w.Byte((byte)Tag.ByteArray); w.UShort(checked((ushort)v.Length)); w.Bytes(v); break;
                default: throw new ArgumentException($"argument {i} of type {args[i]!.GetType().Name} cannot be sent");
            }
        }
    }

    /// <summary>The arguments, or null (with <see cref="WireReader.Ok"/> false) when they are malformed.</summary>
    public static object?[]? Read(ref WireReader r)
    {
        int n = r.Byte();
        // Each argument takes at least its tag byte, so a count of 5 with 3 bytes left is refused
        // before the array is allocated.
        if (!r.Ok || n > MaxArgs || n > r.Remaining) { r.Fail(); return null; }
        var args = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n && r.Ok; i++)
        {
            var tag = (Tag)r.Byte();
            // The components of a vector or quaternion are read in the order Write sent them, as
            // C# evaluates arguments from left to right.
            args[i] = tag switch
            {
                Tag.Null => null,
                Tag.Bool => r.Bool(),
                Tag.Byte => r.Byte(),
                Tag.Short => r.Short(),
                Tag.Int => r.Int(),
                Tag.Long => r.Long(),
                Tag.Float => r.Float(),
                Tag.Double => r.Double(),
                Tag.String => r.String(MaxStringChars),
                Tag.Vector3 => new Vector3(r.Float(), r.Float(), r.Float()),
                Tag.Quaternion => new Quaternion(r.Float(), r.Float(), r.Float(), r.Float()),
                Tag.IntArray => ReadInts(ref r),
                Tag.FloatArray => ReadFloats(ref r),
                Tag.StringArray => ReadStrings(ref r),
                Tag.ByteArray => ReadBytes(ref r),
                _ => Bad(ref r),
            };
        }
        // A failure part way leaves the array half filled, so it is dropped whole.
        return r.Ok ? args : null;
    }

    /// <summary>
    /// Marks the reader as failed, which sets an unknown tag apart from a genuine Null argument.
    /// </summary>
    private static object? Bad(ref WireReader r) { r.Fail(); return null; }

    /// <summary>
    /// Reads an array's element count and refuses one that cannot fit: 1000 ints need 4000 bytes,
    /// so with 10 left the reader fails and the caller allocates an empty array. minBytesEach is
    /// the least an element can take on the wire.
    /// </summary>
    private static int Count(ref WireReader r, int minBytesEach)
    {
        int n = r.UShort();
        if (!r.Ok || (long)n * minBytesEach > r.Remaining) { r.Fail(); return 0; }
        return n;
    }

    private static int[] ReadInts(ref WireReader r)
    {
        var a = new int[Count(ref r, 4)];
        for (int i = 0; i < a.Length; i++) a[i] = r.Int();
        return a;
    }

    private static float[] ReadFloats(ref WireReader r)
    {
        var a = new float[Count(ref r, 4)];
        for (int i = 0; i < a.Length; i++) a[i] = r.Float();
        return a;
    }

    private static string[] ReadStrings(ref WireReader r)
    {
        // Strings vary in length, so 2 bytes each is just a lower bound; the reader checks each
        // string as it comes.
        var a = new string[Count(ref r, 2)];
        // A null from the reader becomes an empty string, so the array holds no nulls.
        for (int i = 0; i < a.Length; i++) a[i] = r.String(MaxStringChars) ?? "";
        return a;
    }

    private static byte[] ReadBytes(ref WireReader r)
    {
        int n = Count(ref r, 1);
        // ToArray copies, so the argument does not depend on the message's buffer afterwards.
        return r.Bytes(n).ToArray();
    }
}
