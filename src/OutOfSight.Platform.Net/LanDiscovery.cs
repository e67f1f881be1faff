using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using OutOfSight.RoomServer.Protocol;

namespace OutOfSight.Platform.Net.Client;

/// <summary>A room server that answered a discovery request.</summary>
public readonly record struct DiscoveredServer(IPEndPoint EndPoint, string Name, int Rooms, int OpenRooms, int Peers);

/// <summary>
/// Finds room servers on the local network: sends one discovery request to the broadcast address (a setting, so
/// that tests can aim it at a loopback address) and gathers the answers for a bounded time.
/// </summary>
public static class LanDiscovery
{
    public static List<DiscoveredServer> Find(int port, string broadcastAddress = "255.255.255.255", int waitMs = 500)
    {
        var found = new List<DiscoveredServer>();
        if (!IPAddress.TryParse(broadcastAddress, out var address)) return found;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            var reply = DiscoveryReply.Read(reader.GetRemainingBytesSpan());
            if (reply == null) return;
            var r = reply.Value;
            var ep = new IPEndPoint(from.Address, r.Port);
            if (!found.Exists(s => s.EndPoint.Equals(ep))) found.Add(new DiscoveredServer(ep, r.ServerName, r.Rooms, r.OpenRooms, r.Peers));
        };
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        if (!manager.Start()) return found;
        try
        {
            var w = new WireWriter(16);
            DiscoveryReply.WriteRequest(w);
            manager.SendUnconnectedMessage(w.Span, new IPEndPoint(address, port));
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < waitMs)
            {
                manager.PollEvents();
                Thread.Sleep(5);
            }
            manager.PollEvents();
        }
        catch (SocketException) { }
        finally { manager.Stop(); }
        return found;
    }
}
