using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Launch;

/// <summary>Turns launch options into the match and grid settings a track scene reads, as each mode's launcher does.</summary>
public static class DirectLaunch
{
    /// <summary>The catalogue entry of a track scene (its day name), or null when the catalogue has none.</summary>
    public static MissionData? EntryFor(MissionData[] catalogue, string track)
    {
        if (track == LaunchOptions.TutorialTrack) return catalogue.Length > 0 ? catalogue[0] : null;
        for (int i = 1; i < catalogue.Length; i++) if (catalogue[i].sceneToLoad == track) return catalogue[i];
        return null;
    }

    /// <summary>Writes the settings; returns the scene to load.</summary>
    public static string Apply(LaunchOptions o, MissionData entry)
    {
        int bots = BotsFor(o, entry);
        var levels = entry.BotLevelsFor(bots);
        bool tutorial = o.Mode == LaunchMode.Tutorial;

        GameManager.autoThrottleSetting = true;
        Cars.CarControls.autopilot = o.Autopilot;
        GameManager.cameraView = o.CameraView;
        GameManager.playersPerfomanceLvl = entry.playersPerfomanceLvl;
        if (!tutorial) GameManager.carHeadlights = o.Dark;

        CheckPointManager.numMaxOfCarsPerRow = entry.numMaxOfCarsPerRow;
        CheckPointManager.sideDistBetweenCars = entry.sideDistBetweenCars;
        CheckPointManager.distBetweenRows = entry.distBetweenRows;
        CheckPointManager.negativeNumOfCheckPointBehindForPlayers = entry.negativeNumOfCheckPointBehindForPlayers;
        CheckPointManager.thisRespawnMode = (RespawnMode)entry.thisRespawnMode;

        switch (o.Mode)
        {
            case LaunchMode.Tutorial:
                GameManager.numOfPlayersSelectedOnMenu = 1;
                GameManager.numOfBotsSelectedOnMenu = bots;
                GameManager.thisTeamMode = GameManager.TeamMode.COOP;
                GameManager.thisGameMode = GameManager.GameMode.Mission;
                if (GameManager.botsPerfomanceLvl.Length < GameManager.numOfBotsSelectedOnMenu)
                    GameManager.botsPerfomanceLvl = entry.BotLevelsFor(GameManager.numOfBotsSelectedOnMenu);
                CheckPointManager.thisRespawnMode = RespawnMode.DeathOrder;
                return LaunchOptions.TutorialTrack;
            case LaunchMode.Mission:
                Set(o.Players, bots, GameManager.TeamMode.COOP, GameManager.GameMode.Mission, levels, entry.botsSteeringLvl);
                break;
            case LaunchMode.Ffa:
                Set(o.Players, 0, GameManager.TeamMode.FFA, GameManager.GameMode.Custom, levels, 3);
                CheckPointManager.numMaxOfCarsPerRow = 4;
                CheckPointManager.sideDistBetweenCars = 4f;
                CheckPointManager.distBetweenRows = 7.25f;
                CheckPointManager.negativeNumOfCheckPointBehindForPlayers = 0;
                CheckPointManager.thisRespawnMode = RespawnMode.DeathOrder;
                break;
            case LaunchMode.Race:
                Set(o.Players, bots, GameManager.TeamMode.COOP, GameManager.GameMode.Race, levels, 3);
                break;
            case LaunchMode.TimeAttack:
                Set(1, 0, GameManager.TeamMode.COOP, GameManager.GameMode.TimeAttack, levels, 3);
                break;
        }
        return o.SceneName;
    }

    /// <summary>
    /// The bots of the race: those asked for, else the catalogue entry's; an entry with more than fit beside the
    /// human players is cut to <see cref="LaunchOptions.MaxCars"/> cars in all, with a note.
    /// </summary>
    public static int BotsFor(LaunchOptions o, MissionData entry)
    {
        if (o.Bots is int asked) return asked;
        int players = o.Mode == LaunchMode.Tutorial ? 1 : o.Players;
        int room = Math.Max(0, LaunchOptions.MaxCars - players);
        if (entry.numOfBots <= room) return entry.numOfBots;
        Log.Warning($"{entry.sceneToLoad} has {entry.numOfBots} bots, but with {players} players only {room} fit in a race of {LaunchOptions.MaxCars} cars: the race takes {room}");
        return room;
    }

    private static void Set(int players, int bots, GameManager.TeamMode team, GameManager.GameMode mode, int[] levels, int steering)
    {
        GameManager.numOfPlayersSelectedOnMenu = players;
        GameManager.numOfBotsSelectedOnMenu = bots;
        GameManager.thisTeamMode = team;
        GameManager.thisGameMode = mode;
        GameManager.botsPerfomanceLvl = levels;
        GameManager.botsSteeringLvl = steering;
    }
}
