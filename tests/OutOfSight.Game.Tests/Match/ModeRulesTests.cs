/*
 * Checks the answers each mode's rules give, and which rules are picked from a game mode, a set-up
 * or a command line. The decision table is read by reflection, one property per row and one mode
 * per column, while the other tests compare rules by name or by reference. Tutorial and mission
 * share the game mode Mission, so several cases exist to keep those two apart. Only the test that
 * applies a set-up writes process-wide settings, and it resets them in a finally block.
 */
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Tests.Match;

/// <summary>The decisions each mode makes, as a table of modes and questions.</summary>
[Collection("process-wide")]
public class ModeRulesTests
{
    /// <summary>
    /// Single throws when no rules or more than one carry the name, so a duplicate name in
    /// ModeRules.All fails the tests that look it up.
    /// </summary>
    private static ModeRules Mode(string name) => ModeRules.All.Single(r => r.Name == name);

    // Columns: ffa, online, mission, tutorial, race, timeattack.
    public static TheoryData<string, bool[]> Decisions() => new()
    {
        { nameof(ModeRules.SplitScreens),            new[] { false, false, false, false, true,  false } },
        { nameof(ModeRules.OutOfViewEliminates),     new[] { true,  true,  true,  true,  false, true } },
        { nameof(ModeRules.CarsTakeDamage),          new[] { false, false, true,  true,  false, false } },
        { nameof(ModeRules.ShowsIntegrityBars),      new[] { false, false, true,  false, false, false } },
        { nameof(ModeRules.IsNetworked),             new[] { false, true,  false, false, false, false } },
        { nameof(ModeRules.CanPause),                new[] { true,  false, true,  true,  true,  true } },
        { nameof(ModeRules.CanRestart),              new[] { true,  false, true,  true,  true,  true } },
        { nameof(ModeRules.CountdownStartsAtLoad),   new[] { true,  false, true,  true,  true,  true } },
        { nameof(ModeRules.ShowsControlPanels),      new[] { true,  false, true,  true,  true,  true } },
        { nameof(ModeRules.DramaticPause),           new[] { true,  false, true,  true,  false, true } },
        { nameof(ModeRules.RanksByLaps),             new[] { false, false, false, false, true,  false } },
        { nameof(ModeRules.TimesLaps),               new[] { false, false, false, false, false, true } },
        { nameof(ModeRules.ScoresPoints),            new[] { true,  true,  true,  true,  false, false } },
        { nameof(ModeRules.PlaysResultSounds),       new[] { true,  true,  true,  true,  false, true } },
        { nameof(ModeRules.ShowsPlayerNames),        new[] { true,  true,  true,  true,  false, true } },
        { nameof(ModeRules.ShowsMissionScore),       new[] { false, false, true,  false, false, false } },
        { nameof(ModeRules.RecordsMissionCompletion),new[] { false, false, true,  false, false, false } },
        { nameof(ModeRules.SurvivingBotsDriveOn),    new[] { false, false, true,  true,  false, false } },
        { nameof(ModeRules.UsesTrackGrid),           new[] { false, false, true,  true,  true,  true } },
    };

    /// <summary>
    /// The order has to match the columns of Decisions, since answers are paired with modes by
    /// index: the fifth value of SplitScreens, true, belongs to "race".
    /// </summary>
    private static readonly string[] Modes = { "ffa", "online", "mission", "tutorial", "race", "timeattack" };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void EachModeAnswersAsTheDesignDecides(string question, bool[] answers)
    {
        // The rows use nameof, so renaming a property keeps the table in step. A question has to
        // be a public property of type bool, or the lookup or the cast below fails.
        var property = typeof(ModeRules).GetProperty(question)!;
        // The loop stops at the first wrong mode, which is why the message names both mode and
        // question. A row with fewer than six answers ends in an index error.
        for (int i = 0; i < Modes.Length; i++)
            Assert.True(answers[i] == (bool)property.GetValue(Mode(Modes[i]))!, $"{Modes[i]}: {question} should be {answers[i]}");
    }

    /// <summary>
    /// A null in the last column means the rules name no respawn mode of their own. Mission and
    /// tutorial agree in every other column and differ only there: null against DeathOrder.
    /// </summary>
    [Theory]
    [InlineData("ffa", GameManager.GameMode.Custom, GameManager.TeamMode.FFA, ResultView.Points, RespawnMode.DeathOrder)]
    [InlineData("online", GameManager.GameMode.Online, GameManager.TeamMode.FFA, ResultView.None, RespawnMode.DeathOrder)]
    [InlineData("mission", GameManager.GameMode.Mission, GameManager.TeamMode.COOP, ResultView.Mission, null)]
    [InlineData("tutorial", GameManager.GameMode.Mission, GameManager.TeamMode.COOP, ResultView.Mission, RespawnMode.DeathOrder)]
    [InlineData("race", GameManager.GameMode.Race, GameManager.TeamMode.COOP, ResultView.Positions, null)]
    [InlineData("timeattack", GameManager.GameMode.TimeAttack, GameManager.TeamMode.COOP, ResultView.None, null)]
    public void EachModeNamesItsGameModeSidesResultsAndRespawn(string name, GameManager.GameMode mode, GameManager.TeamMode team, ResultView results, RespawnMode? respawn)
    {
        var rules = Mode(name);
        // Comparing one tuple shows all four values together when any of them differs.
        Assert.Equal((mode, team, results, respawn), (rules.GameMode, rules.TeamMode, rules.Results, rules.RespawnMode));
    }

    [Fact]
    public void TheRulesAppliedAreTheCurrentOnesAndAModeWrittenPastTheSetUpBringsItsOwn()
    {
        try
        {
            // Tutorial is the telling choice: its game mode is Mission, so getting Tutorial back
            // shows that the applied rules are kept and not looked up again from the mode.
            MatchSetup.For(ModeRules.Tutorial).Apply();
            Assert.Same(ModeRules.Tutorial, GameManager.rules);
            Assert.Equal(GameManager.GameMode.Mission, GameManager.thisGameMode);
            // Writing a different mode directly replaces the applied rules with those of that
            // mode.
            GameManager.thisGameMode = GameManager.GameMode.Race;
            Assert.Same(ModeRules.Race, GameManager.rules);
            GameManager.ResetMatchSettings();
            // After the reset, the mode alone decides, and Mission leads to the mission rules and
            // not to the tutorial applied earlier.
            GameManager.thisGameMode = GameManager.GameMode.Mission;
            Assert.Same(ModeRules.Mission, GameManager.rules);
        }
        finally { MatchSetup.Reset(); }
    }

    /// <summary>
    /// Tutorial has no row because For receives only a game mode, and for Mission it returns the
    /// mission rules.
    /// </summary>
    [Theory]
    [InlineData(GameManager.GameMode.Custom, "ffa")]
    [InlineData(GameManager.GameMode.Online, "online")]
    [InlineData(GameManager.GameMode.Mission, "mission")]
    [InlineData(GameManager.GameMode.Race, "race")]
    [InlineData(GameManager.GameMode.TimeAttack, "timeattack")]
    public void EveryGameModeHasRulesThatNameIt(GameManager.GameMode mode, string name)
    {
        Assert.Equal(name, ModeRules.For(mode).Name);
        Assert.Equal(mode, ModeRules.For(mode).GameMode);
    }

    /// <summary>
    /// The second row asks for mission but names the tutorial track, and the track wins. The third,
    /// without a track, stays mission.
    /// </summary>
    [Theory]
    [InlineData("--mode tutorial", "tutorial")]
    [InlineData("--mode mission --track 2TutorialTrack", "tutorial")]
    [InlineData("--mode mission", "mission")]
    [InlineData("--mode ffa --players 2", "ffa")]
    [InlineData("--mode race", "race")]
    [InlineData("--mode timeattack", "timeattack")]
    public void ALaunchPicksItsModesRulesOnce(string line, string name)
    {
        // Splitting on single spaces stands in for the shell, so "--mode race" arrives as two
        // arguments. Parse returns null for a line it rejects, and its error text then becomes the
        // failure message.
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.True(o != null, error);
        Assert.Equal(name, DirectLaunch.RulesFor(o).Name);
    }
}
