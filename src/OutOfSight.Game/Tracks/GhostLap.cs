using System.Buffers.Binary;
using System.Numerics;

namespace OutOfSight.Game.Tracks;

/// <summary>One pose of a recorded car: where it was and how it was turned.</summary>
public readonly record struct GhostPose(Vector3 position, Quaternion rotation);

/// <summary>
/// A recorded lap: the car's pose every <see cref="Interval"/> seconds from the crossing of the start line (sample
/// 0) to the next counted crossing, and the lap's time. Played back by interpolating between samples (position
/// lerp, rotation slerp).
/// </summary>
public sealed class GhostLap
{
    public const float SampleRate = 30f;
    public const float Interval = 1f / SampleRate;
    /// <summary>Laps longer than this (ten minutes) are not kept.</summary>
    public const int MaxSamples = 10 * 60 * (int)SampleRate + 1;

    public float lapTime;
    public readonly List<GhostPose> poses;

    public GhostLap(int capacity = 120 * (int)SampleRate) { poses = new List<GhostPose>(capacity); }

    /// <summary>Seconds covered by the samples.</summary>
    public float Duration => poses.Count < 2 ? 0f : (poses.Count - 1) * Interval;

    /// <summary>The pose at <paramref name="t"/> seconds into the lap, held at the ends; false when there are no samples.</summary>
    public bool Sample(float t, out GhostPose pose)
    {
        pose = default;
        if (poses.Count == 0) return false;
        float at = Math.Clamp(t, 0f, Duration) * SampleRate;
        int i = Math.Min((int)at, poses.Count - 1);
        if (i >= poses.Count - 1) { pose = poses[^1]; return true; }
        float k = at - i;
        var a = poses[i];
        var b = poses[i + 1];
        pose = new GhostPose(Vector3.Lerp(a.position, b.position, k), Quaternion.Slerp(a.rotation, b.rotation, k));
        return true;
    }

    // ------------------------------------------------------------------ file format

    /// <summary>"OSGH": the first four bytes of every ghost file.</summary>
    public static ReadOnlySpan<byte> Magic => "OSGH"u8;
    public const ushort Version = 1;
    /// <summary>Magic, version, flags (0), lap time, sample rate, sample count, checksum of the samples.</summary>
    public const int HeaderBytes = 24;
    /// <summary>Position (3 floats) and rotation (4 floats) of a sample.</summary>
    public const int SampleBytes = 28;
    public const long MaxFileBytes = HeaderBytes + (long)SampleBytes * MaxSamples;
    /// <summary>No track reaches this far from the table's centre: a position beyond it is damage.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>The lap as the bytes of a ghost file (little-endian).</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + SampleBytes * poses.Count];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], lapTime);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], poses.Count);
        int o = HeaderBytes;
        foreach (var p in poses)
        {
            Write(span, ref o, p.position.X); Write(span, ref o, p.position.Y); Write(span, ref o, p.position.Z);
            Write(span, ref o, p.rotation.X); Write(span, ref o, p.rotation.Y); Write(span, ref o, p.rotation.Z); Write(span, ref o, p.rotation.W);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], Checksum(span[HeaderBytes..]));
        return bytes;
    }

    private static void Write(Span<byte> s, ref int o, float v) { BinaryPrimitives.WriteSingleLittleEndian(s[o..], v); o += 4; }
    private static float Read(ReadOnlySpan<byte> s, ref int o) { float v = BinaryPrimitives.ReadSingleLittleEndian(s[o..]); o += 4; return v; }

    /// <summary>The lap of a ghost file's bytes, or null with what is wrong with them; never throws.</summary>
    public static GhostLap? FromBytes(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.Length < HeaderBytes) { problem = $"it has {bytes.Length} bytes, fewer than the {HeaderBytes} of the header"; return null; }
        if (!bytes[..4].SequenceEqual(Magic)) { problem = "it does not start as a ghost file does"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) { problem = $"it is of version {version}; this game reads version {Version}"; return null; }
        float lapTime = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        float rate = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        if (rate != SampleRate) { problem = $"its sample rate is {rate}, not {SampleRate}"; return null; }
        if (count < 2 || count > MaxSamples) { problem = $"it says it holds {count} samples (2 to {MaxSamples} are possible)"; return null; }
        if (!float.IsFinite(lapTime) || lapTime <= 0f || lapTime > MaxSamples * Interval) { problem = $"its lap time {lapTime} is not possible"; return null; }
        long expected = HeaderBytes + (long)SampleBytes * count;
        if (bytes.Length != expected) { problem = $"it has {bytes.Length} bytes where {count} samples take {expected} (cut short or padded)"; return null; }
        if (Checksum(bytes[HeaderBytes..]) != checksum) { problem = "its samples do not match their checksum (damaged)"; return null; }
        var lap = new GhostLap(count) { lapTime = lapTime };
        int o = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(Read(bytes, ref o), Read(bytes, ref o), Read(bytes, ref o));
            var q = new Quaternion(Read(bytes, ref o), Read(bytes, ref o), Read(bytes, ref o), Read(bytes, ref o));
            float len = q.Length();
            if (!Finite(p) || MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate
                || !float.IsFinite(len) || MathF.Abs(len - 1f) > 0.01f)
            { problem = $"sample {i} is not a pose"; return null; }
            lap.poses.Add(new GhostPose(p, Quaternion.Normalize(q)));
        }
        problem = null;
        return lap;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>FNV-1a over the bytes: enough to tell a damaged file from a sound one.</summary>
    public static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) { h ^= b; h *= 16777619; }
        return h;
    }
}

/// <summary>
/// Turns the poses of a car seen once a frame, at uneven times, into a <see cref="GhostLap"/>'s samples at even
/// times: each sample lies between the two frames around its time, interpolated. Allocates nothing per frame once
/// its buffer has grown to a lap's length.
/// </summary>
public sealed class GhostRecorder
{
    private GhostLap lap = new();
    private float lastTime;
    private GhostPose lastPose;

    /// <summary>A lap is being recorded (begun at a crossing of the start line, not yet too long).</summary>
    public bool Recording { get; private set; }
    public GhostLap Current => lap;

    /// <summary>Starts a lap at the start line: sample 0 is <paramref name="pose"/>.</summary>
    public void Begin(GhostPose pose)
    {
        lap.poses.Clear();
        lap.lapTime = 0f;
        lap.poses.Add(pose);
        lastTime = 0f;
        lastPose = pose;
        Recording = true;
    }

    /// <summary>The car's pose at <paramref name="t"/> seconds into the lap.</summary>
    public void Add(float t, GhostPose pose)
    {
        if (!Recording || t <= lastTime) return;
        for (float next = lap.poses.Count * GhostLap.Interval; next <= t; next = lap.poses.Count * GhostLap.Interval)
        {
            if (lap.poses.Count >= GhostLap.MaxSamples) { Recording = false; return; }
            float k = (next - lastTime) / (t - lastTime);
            lap.poses.Add(new GhostPose(Vector3.Lerp(lastPose.position, pose.position, k), Quaternion.Slerp(lastPose.rotation, pose.rotation, k)));
        }
        lastTime = t;
        lastPose = pose;
    }

    /// <summary>
    /// Ends the lap at the start line, <paramref name="lapTime"/> seconds in, with the car at <paramref name="pose"/>;
    /// returns the recorded lap (null when none was being recorded) and hands back <paramref name="spare"/> as the
    /// buffer of the next one, so that no lap is copied.
    /// </summary>
    public GhostLap? Finish(float lapTime, GhostPose pose, GhostLap? spare)
    {
        if (!Recording) return null;
        Add(lapTime, pose);
        Recording = false;
        if (lap.poses.Count < 2) return null;
        var done = lap;
        done.lapTime = lapTime;
        lap = spare ?? new GhostLap();
        return done;
    }
}
