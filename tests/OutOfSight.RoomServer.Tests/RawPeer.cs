using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.RoomServer.Tests;

/// <summary>A peer that speaks raw bytes to a room server: for sending what no well-behaved client would.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    public NetPeer? Peer;
    public bool Disconnected;
    public DisconnectReason Reason;
    /// <summary>Every message received, in order.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> Messages = new();

    public RawPeer(int port, ushort protocol = Wire.ProtocolVersion, string version = "", string userId = "raw")
    {
        manager = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, IPv6Enabled = false, UnsyncedEvents = true };
        listener.PeerDisconnectedEvent += (_, info) => { Reason = info.Reason; Disconnected = true; };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Messages.Enqueue(reader.GetRemainingBytesSpan().ToArray());
        manager.Start();
        var w = new WireWriter();
        new ConnectRequest(protocol, version, userId, "raw").Write(w);
        Peer = manager.Connect("127.0.0.1", port, NetDataWriter.FromBytes(w.Buffer, 0, w.Length));
    }

    /// <summary>Waits (at most 5 s) until connected or refused; true when connected.</summary>
    public bool WaitConnected()
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 5000 && !Disconnected && Peer?.ConnectionState != ConnectionState.Connected) Thread.Sleep(2);
        return Peer?.ConnectionState == ConnectionState.Connected;
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable = true)
    {
        if (reliable) Peer?.Send(data, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else Peer?.Send(data, Wire.StreamChannel, DeliveryMethod.Unreliable);
    }

    public void Flush() => manager.TriggerUpdate();

    /// <summary>Waits (at most 5 s) for a message whose op is <paramref name="op"/>; null when none came.</summary>
    public byte[]? WaitFor(Op op)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 5000)
        {
            foreach (var m in Messages) if (m.Length > 0 && m[0] == (byte)op) return m;
            Thread.Sleep(2);
        }
        return null;
    }

    public void Dispose() => manager.Stop();
}
