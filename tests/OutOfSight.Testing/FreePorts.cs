using System.Net;
using System.Net.Sockets;

namespace OutOfSight.Testing;

/// <summary>Ports on 127.0.0.1 that nothing listens on at the moment of asking.</summary>
public static class FreePorts
{
    /// <summary>A TCP port the system handed out and took back just now.</summary>
    public static int Tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A UDP port the system handed out and took back just now.</summary>
    public static int Udp()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
