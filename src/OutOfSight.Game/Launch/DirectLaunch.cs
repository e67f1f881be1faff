using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Launch;

/// <summary>Turns launch options into the match and grid settings a track scene reads, as each mode's launcher does.</summary>
public static class DirectLaunch
{
    /// <summary>
    /// The catalogue entry of a track scene (its day name), or null when the catalogue has none. An entry a dark
    /// launch has renamed (its scene with the dark suffix) is still its track's.
    /// </summary>
    public static MissionData? EntryFor(MissionData[] catalogue, string track)
    {
        if (track == LaunchOptions.TutorialTrack) return catalogue.Length > 0 ? catalogue[0] : null;
        for (int i = 1; i < catalogue.Length; i++) if (DayName(catalogue[i].sceneToLoad) == track) return catalogue[i];
        return null;
    }

    /// <summary>A track scene's name without the dark suffix.</summary>
    public static string DayName(string scene)
        => scene.EndsWith(Scenes.TrackScenes.DarkSuffix, StringComparison.Ordinal) ? scene[..^Scenes.TrackScenes.DarkSuffix.Length] : scene;

    /// <summary>Writes the settings; returns the scene to load.</summary>
    public static string Apply(LaunchOptions o, MissionData entry)
    {
        SetupFor(o, entry).Apply();
        return KindFor(o) == LaunchMode.Tutorial ? LaunchOptions.TutorialTrack : o.SceneName;
    }

    /// <summary>The launcher a launch goes through: a mission on the tutorial's track is the tutorial.</summary>
    public static LaunchMode KindFor(LaunchOptions o)
        => o.Mode == LaunchMode.Mission && o.Track == LaunchOptions.TutorialTrack ? LaunchMode.Tutorial : o.Mode;

    /// <summary>The rules a launch plays by.</summary>
    public static ModeRules RulesFor(LaunchOptions o) => MenuManager.RulesOf(KindFor(o));

    /// <summary>The entry as the launch plays it: with the bots the command line asks for (or as many of the entry's as fit).</summary>
    public static MissionData Launched(LaunchOptions o, MissionData entry)
    {
        int bots = BotsFor(o, entry);
        // a free-for-all and a time attack have no bots whatever the entry says: the entry itself is played
        if (bots == entry.numOfBots || KindFor(o) is LaunchMode.Ffa or LaunchMode.TimeAttack) return entry;
        var copy = entry.Clone();
        copy.numOfBots = bots;
        copy.botsPerfomanceLvl = entry.BotLevelsFor(bots);
        return copy;
    }

    /// <summary>
    /// The settings of the launch, from those standing now, by the launcher's own table (<see cref="MenuManager.SettingsFor"/>);
    /// the command line adds the autopilot and the ghost switch.
    /// </summary>
    public static MatchSetup SetupFor(LaunchOptions o, MissionData entry)
    {
        var s = MenuManager.SettingsFor(KindFor(o), Launched(o, entry), o.Players, autoThrottle: true, o.Dark, o.CameraView);
        AddCommandLine(o, s);
        return s;
    }

    private static void AddCommandLine(LaunchOptions o, MatchSetup s)
    {
        s.autopilot = o.Autopilot;
        s.noGhost = o.NoGhost;
    }

    /// <summary>
    /// Launches through the menu manager's launcher, as the menu's play button would with the same choices: the menu
    /// keeps the entry and the choices (so the in-race restart repeats them) and logs the level start. Returns the
    /// scene to load, or null when the game lacks it (logged).
    /// </summary>
    public static string? Launch(MenuManager menu, LaunchOptions o, MissionData entry)
    {
        var kind = KindFor(o);
        menu.currentMission = Launched(o, entry);
        menu.currentNumOfPlayers = kind is LaunchMode.Tutorial or LaunchMode.TimeAttack ? 1 : o.Players;
        menu.currentGameMode = MenuManager.RulesOf(kind).GameMode;
        menu.darkTrack = o.Dark;
        menu.cameraView = o.CameraView;
        menu.autoThrottleSetting = true;
        return menu.PrepareLaunch(kind, s => AddCommandLine(o, s));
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
