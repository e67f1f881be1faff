/*
 * Applies the match settings, creates an engine and loads a track scene by name, leaving the
 * caller to step the engine and to dispose the object when done.
 */
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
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
        // The settings are class-wide and not passed to the engine, so they have to be in place
        // before the scene loads.
        new MatchSetup
        {
            rules = ModeRules.For(mode),
            thisTeamMode = team,
            numOfPlayersSelectedOnMenu = humans,
            numOfBotsSelectedOnMenu = bots,
            playersPerfomanceLvl = 4,
            botsPerfomanceLvl = botLevels,
            botsSteeringLvl = 3,
            autoThrottleSetting = true,
            autopilot = true,
        }.Apply();
        engine = new Engine();
        // Seeded before loading, so that random draws made during the load already follow the
        // given seed.
        engine.Random.InitState(seed);
        GameScenes.RegisterAll(engine);
        // Loading by name relies on the registration just above.
        Assert.True(engine.Scenes.LoadScene(track));
        gm = engine.FindObjectOfType<GameManager>()!;
    }

    public void Dispose()
    {
        engine.Dispose();
        AutomaticMemoryCollection.Enable();
        MatchSetup.Reset();
    }
}
