/*
 * Checks that the match rules, not the scene alone, make the track a tutorial. The first test goes
 * through the menu with nothing unlocked and expects TutorialRules whatever was chosen; the second
 * applies free-for-all rules, loads the same scene directly and expects two players and no
 * TutorialManager.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tests.Menus;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>What the menu's play button gives a first-time player, and the tutorial track in another mode.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TutorialLaunchTests : IDisposable
{
    private readonly MenuFixture f = new(Array.Empty<string>());

    public TutorialLaunchTests()
    {
        GameScenes.RegisterAll(f.Engine);
        // The menu scene is registered with an empty builder, so it can be loaded by name without
        // building anything.
        f.Engine.Scenes.Register(MenuManager.MenuSceneName, _ => { });
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(GameManager.GameMode.Mission)]
    [InlineData(GameManager.GameMode.Race)]
    [InlineData(GameManager.GameMode.TimeAttack)]
    public void WithNothingUnlockedThePlayButtonStartsTheTutorialAlone(GameManager.GameMode chosen)
    {
        // A later mission and a mode are picked on purpose, so that the test fails if the play
        // button honours them.
        f.Menu.SetCurrentMission(f.Menu.allMissions[1]);
        f.Menu.currentGameMode = chosen;
        f.Menu.PlayButtonPressed();
        Assert.True(f.RunUntilScene(MenuManager.TutorialSceneName));
        f.Engine.RunFrames(3);
        Assert.IsType<TutorialRules>(GameManager.rules);
        var tutorial = f.Engine.FindObjectOfType<TutorialManager>();
        Assert.NotNull(tutorial);
        Assert.Single(f.Engine.FindObjectsOfType<Player>());
        Assert.Equal(1, tutorial!.tutorialStep);
    }

    [Fact]
    public void TheTutorialTrackInAnotherModeIsAnOrdinaryTrack()
    {
        f.Unlocked = 1;
        new MatchSetup { rules = ModeRules.FreeForAll, numOfPlayersSelectedOnMenu = 2, numOfBotsSelectedOnMenu = 0 }.Apply();
        Assert.True(f.Engine.Scenes.LoadScene(MenuManager.TutorialSceneName));
        f.Engine.RunFrames(2);
        Assert.Null(f.Engine.FindObjectOfType<TutorialManager>());
        Assert.Equal(2, f.Engine.FindObjectsOfType<Player>().Length);
    }
}
