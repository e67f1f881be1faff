using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Match;

/// <summary>A shipped track scene loaded headless with the given match settings; disposing puts the class-wide settings back.</summary>
public sealed class RealTrack : IDisposable
{
    public readonly Engine engine;
    public readonly GameManager gm;

    public RealTrack(string track, GameManager.GameMode mode, GameManager.TeamMode team, int humans, int bots, int[] botLevels, int seed)
    {
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        GameManager.numOfPlayersSelectedOnMenu = humans;
        GameManager.numOfBotsSelectedOnMenu = bots;
        GameManager.thisGameMode = mode;
        GameManager.thisTeamMode = team;
        GameManager.playersPerfomanceLvl = 4;
        GameManager.botsPerfomanceLvl = botLevels;
        GameManager.botsSteeringLvl = 3;
        GameManager.autoThrottleSetting = true;
        CarControls.autopilot = true;
        engine = new Engine();
        engine.Random.InitState(seed);
        GameScenes.RegisterAll(engine);
        Assert.True(engine.Scenes.LoadScene(track));
        gm = engine.FindObjectOfType<GameManager>()!;
    }

    public void Dispose()
    {
        engine.Dispose();
        AutomaticMemoryCollection.Enable();
        CarControls.autopilot = false;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }
}
