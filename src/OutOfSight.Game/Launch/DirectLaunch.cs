using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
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
        SetupFor(o, entry).Apply();
        return o.Mode == LaunchMode.Tutorial ? LaunchOptions.TutorialTrack : o.SceneName;
    }

    /// <summary>The rules a launch plays by: a mission on the tutorial's track is the tutorial.</summary>
    public static ModeRules RulesFor(LaunchOptions o) => o.Mode switch
    {
        LaunchMode.Tutorial => ModeRules.Tutorial,
        LaunchMode.Mission => o.Track == LaunchOptions.TutorialTrack ? ModeRules.Tutorial : ModeRules.Mission,
        LaunchMode.Ffa => ModeRules.FreeForAll,
        LaunchMode.Race => ModeRules.Race,
        _ => ModeRules.TimeAttack,
    };

    /// <summary>
    /// The settings of the launch, from those standing now: what the launch does not decide (the points to win,
    /// and for the tutorial the headlights and the bots' steering) stays as it was.
    /// </summary>
    public static MatchSetup SetupFor(LaunchOptions o, MissionData entry)
    {
        int bots = BotsFor(o, entry);
        var levels = entry.BotLevelsFor(bots);
        var rules = RulesFor(o);
        var s = MatchSetup.FromCurrent();
        s.autoThrottleSetting = true;
        s.autopilot = o.Autopilot;
        s.noGhost = o.NoGhost;
        s.cameraView = o.CameraView;
        s.playersPerfomanceLvl = entry.playersPerfomanceLvl;
        if (o.Mode != LaunchMode.Tutorial) s.carHeadlights = o.Dark;
        if (rules.UsesTrackGrid)
        {
            s.numMaxOfCarsPerRow = entry.numMaxOfCarsPerRow;
            s.sideDistBetweenCars = entry.sideDistBetweenCars;
            s.distBetweenRows = entry.distBetweenRows;
            s.negativeNumOfCheckPointBehindForPlayers = entry.negativeNumOfCheckPointBehindForPlayers;
        }
        else s.WithFreeForAllGrid();
        s.thisRespawnMode = (RespawnMode)entry.thisRespawnMode;
        s.WithRules(rules);

        switch (o.Mode)
        {
            case LaunchMode.Tutorial:
                Grid(s, 1, bots);
                if (s.botsPerfomanceLvl.Length < bots) s.botsPerfomanceLvl = entry.BotLevelsFor(bots);
                break;
            case LaunchMode.Mission:
                Grid(s, o.Players, bots, levels, entry.botsSteeringLvl);
                break;
            case LaunchMode.Ffa:
                Grid(s, o.Players, 0, levels, 3);
                break;
            case LaunchMode.Race:
                Grid(s, o.Players, bots, levels, 3);
                break;
            case LaunchMode.TimeAttack:
                Grid(s, 1, 0, levels, 3);
                break;
        }
        return s;
    }

    private static void Grid(MatchSetup s, int players, int bots, int[]? levels = null, int? steering = null)
    {
        s.numOfPlayersSelectedOnMenu = players;
        s.numOfBotsSelectedOnMenu = bots;
        if (levels != null) s.botsPerfomanceLvl = levels;
        if (steering is int st) s.botsSteeringLvl = st;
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
}
