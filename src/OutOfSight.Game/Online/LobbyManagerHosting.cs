using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Online;

/// <summary>
/// What the program that runs the game offers the lobby panel: hosting a room server in its own process for the
/// local network, and attaching a room-service client when none is attached yet. The game knows no sockets; the
/// program fills these in (nothing is offered when it does not).
/// </summary>
public static class LobbyManagerHosting
{
    /// <summary>Hosts a room server on the local network and attaches a client of it to the engine: a line for the feedback, and whether it worked.</summary>
    public static Func<Engine, (bool ok, string message)>? hostOnThisNetwork;
    /// <summary>Attaches a client of the room service (a server found on the local network, else the default address); a line for the feedback.</summary>
    public static Func<Engine, string>? attachService;
}
