using System.Net;
using System.Net.Sockets;

namespace OutOfSight.Online.Tests;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a server: the client sends to <see cref="Port"/>, the relay
/// forwards to the server from a port of its own and hands the answers back. While <see cref="Cut"/> is set every
/// packet, both ways, is dropped: the client's network is gone.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly Thread toServer, toClient;
    private volatile IPEndPoint? client;
    private volatile bool running = true;

    public volatile bool Cut;
    public long Dropped;

    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public UdpRelay(int serverPort)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        front.Client.ReceiveTimeout = 200;
        back.Client.ReceiveTimeout = 200;
        toServer = new Thread(() => Pump(front, fromClient: true)) { IsBackground = true, Name = "relay to server" };
        toClient = new Thread(() => Pump(back, fromClient: false)) { IsBackground = true, Name = "relay to client" };
        toServer.Start();
        toClient.Start();
    }

    private void Pump(UdpClient from, bool fromClient)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            byte[] data;
            try { data = from.Receive(ref any); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (fromClient) client = any;
            if (Cut) { Interlocked.Increment(ref Dropped); continue; }
            try
            {
                if (fromClient) back.Send(data, data.Length, server);
                else if (client is { } c) front.Send(data, data.Length, c);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        running = false;
        toServer.Join(2000);
        toClient.Join(2000);
        front.Dispose();
        back.Dispose();
    }
}
