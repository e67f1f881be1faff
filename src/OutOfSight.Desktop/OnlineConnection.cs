using OutOfSight.Game.Launch;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;
using OutOfSight.RoomServer;

namespace OutOfSight.Desktop;

/// <summary>
/// The room service of an --online run: the network client, and for "lan" without a server answering, the room
/// server this program hosts. Attached to the engine before any scene loads; disposing it disconnects and stops the server.
/// </summary>
public sealed class OnlineConnection : IDisposable
{
    public NetworkRoomClient Client { get; }
    /// <summary>The server hosted in this process, or null.</summary>
    public RoomServerHost? Host { get; }
    /// <summary>Where the client connects, as HOST:PORT.</summary>
    public string Address => $"{Client.Settings.Host}:{Client.Settings.Port}";

    private OnlineConnection(NetworkRoomClient client, RoomServerHost? host) { Client = client; Host = host; }

    /// <summary>
    /// Reads the address of the options (or looks for a server on the local network, hosting one when none answers);
    /// null with a message when the address is wrong (<paramref name="badOption"/>) or no server can be hosted.
    /// </summary>
    public static OnlineConnection? Open(LaunchOptions o, out string? error, out bool badOption)
    {
        error = null;
        badOption = false;
        RoomServerHost? host = null;
        string address;
        int port;
        if (o.Online == LaunchOptions.Lan)
        {
            var found = LanDiscovery.Find(o.LanPort, o.LanAddress);
            if (found.Count > 0)
            {
                address = found[0].EndPoint.Address.ToString();
                port = found[0].EndPoint.Port;
                Log.Info($"online: found the room server '{found[0].Name}' at {address}:{port}");
            }
            else
            {
                host = new RoomServerHost(new RoomServerSettings { Port = o.LanPort }, RoomServerLog.None);
                if (!host.Start())
                {
                    error = $"no room server answered on the local network, and none could be hosted on port {o.LanPort} (is the port taken?)";
                    return null;
                }
                address = "127.0.0.1";
                port = host.Port;
                Log.Info($"online: no room server answered; hosting one on port {port}");
            }
        }
        else if (!NetworkRoomSettings.TryParseAddress(o.Online ?? "", out address, out port, out error))
        {
            error = $"--online takes HOST:PORT or lan: {error}";
            badOption = true;
            return null;
        }
        var client = new NetworkRoomClient(new NetworkRoomSettings { Host = address, Port = port });
        if (o.Name != null) client.NickName = o.Name;
        return new OnlineConnection(client, host);
    }

    /// <summary>Makes this the room service of <paramref name="engine"/>.</summary>
    public void AttachTo(Engine engine) => engine.GetSystem<RoomNetwork>().Attach(Client);

    public void Dispose()
    {
        Client.Dispose();
        Host?.Dispose();
    }
}
