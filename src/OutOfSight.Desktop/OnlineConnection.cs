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
                host = LanHost(o.LanPort);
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
        return new OnlineConnection(NewClient(new NetworkRoomSettings { Host = address, Port = port }, o), host);
    }

    /// <summary>A client of the room service at <paramref name="settings"/>, named as the options say.</summary>
    private static NetworkRoomClient NewClient(NetworkRoomSettings settings, LaunchOptions o)
    {
        var client = new NetworkRoomClient(settings);
        if (o.Name != null) client.NickName = o.Name;
        return client;
    }

    /// <summary>
    /// A room server for the local network inside the game's process: one socket, whose tail stays lowest for the few
    /// rooms a LAN holds; it writes no log of its own.
    /// </summary>
    private static RoomServerHost LanHost(int port) =>
        new(new RoomServerSettings { Port = port, RelayThreads = 1 }, RoomServerLog.None);

    /// <summary>
    /// Offers the menu's lobby panel hosting a room server for the local network in this process and, when no room
    /// service is attached, a client of a server found on the local network (else of the default address). What the
    /// hooks open is added to <paramref name="owned"/>, for the program to close at exit.
    /// </summary>
    public static void OfferToLobby(LaunchOptions o, List<IDisposable> owned)
    {
        Game.Online.LobbyManagerHosting.hostOnThisNetwork = engine =>
        {
            var host = LanHost(o.LanPort);
            if (!host.Start()) return (false, $"No room server could be hosted on port {o.LanPort} (is one running already?)");
            owned.Add(host);
            var client = NewClient(new NetworkRoomSettings { Host = "127.0.0.1", Port = host.Port }, o);
            owned.Add(client);
            var net = engine.GetSystem<RoomNetwork>();
            net.Disconnect();
            net.Attach(client);
            return (true, $"Hosting a room server for this network on port {host.Port}");
        };
        Game.Online.LobbyManagerHosting.attachService = engine =>
        {
            var found = LanDiscovery.Find(o.LanPort, o.LanAddress);
            var settings = found.Count > 0
                ? new NetworkRoomSettings { Host = found[0].EndPoint.Address.ToString(), Port = found[0].EndPoint.Port }
                : new NetworkRoomSettings { Port = o.LanPort };
            var client = NewClient(settings, o);
            owned.Add(client);
            engine.GetSystem<RoomNetwork>().Attach(client);
            return found.Count > 0 ? $"Found '{found[0].Name}' on this network" : $"No server answered on this network: trying {settings.Host}:{settings.Port}";
        };
    }

    /// <summary>Makes this the room service of <paramref name="engine"/>.</summary>
    public void AttachTo(Engine engine) => engine.GetSystem<RoomNetwork>().Attach(Client);

    public void Dispose()
    {
        Client.Dispose();
        Host?.Dispose();
    }
}
