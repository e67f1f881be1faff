using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Online;

/// <summary>The lobby of the online service. Its joined lists are class-wide: they outlive the load of the race scene.</summary>
public class LobbyManager : GameBehaviour
{
    /// <summary>Nicknames of the members who joined, in join order.</summary>
    public static List<string> joinedPlayers = new();
    /// <summary>Actor numbers of the same members, in the same order: a member's index here is its car's index in the race.</summary>
    public static List<int> playerIDsAlreadyJoined = new();
}
