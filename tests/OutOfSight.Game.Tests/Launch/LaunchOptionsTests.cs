/*
 * Checks the command line parser on its own, without an engine or match. LaunchOptions.Parse takes
 * the split arguments and gives either an options object with a null error, or null with a message
 * that names what is wrong; a request for help gives an object even when other arguments are bad.
 * SceneName is derived from the mode, the track and the dark flag, so several tests compare it
 * instead of the parts. Nothing static is changed here, so the tests need no reset and no shared
 * collection.
 */
using OutOfSight.Game.Launch;

namespace OutOfSight.Game.Tests.Launch;

public class LaunchOptionsTests
{
    [Fact]
    public void NoOptionsMeansOnePlayerAgainstTheCatalogueBotsOnTheBedroomTrack()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.Equal(LaunchMode.Mission, o.Mode);
        Assert.Equal(1, o.Players);
        Assert.Null(o.Bots); // the track's catalogue entry decides
        // Laps holds its default even in a mission, although giving --laps outside time attack is
        // refused.
        Assert.Equal(3, o.Laps);
        Assert.Equal("2BedroomTrack_1", o.SceneName);
        Assert.Equal(0, o.CameraView);
    }

    /// <summary>
    /// A null bot count means that none was given and the choice is left open, as in a mission or
    /// the tutorial; free-for-all and time attack settle on 0 by themselves. One player with 7 bots
    /// reaches the limit of 8 cars exactly, and MISSION shows that the mode ignores case.
    /// </summary>
    [Theory]
    [InlineData("--mode ffa --players 4 --autopilot", LaunchMode.Ffa, 4, 0, "2BedroomTrack_1")]
    [InlineData("--mode race --players 2 --bots 2 --track 2KitchenTrack_1", LaunchMode.Race, 2, 2, "2KitchenTrack_1")]
    [InlineData("--mode timeattack", LaunchMode.TimeAttack, 1, 0, "2BedroomTrack_1")]
    [InlineData("--mode tutorial", LaunchMode.Tutorial, 1, null, "2TutorialTrack")]
    [InlineData("--track 2OfficeTrack_2 --dark --bots 7", LaunchMode.Mission, 1, 7, "2OfficeTrack_2_dark")]
    [InlineData("--mode MISSION --players 3 --bots 5", LaunchMode.Mission, 3, 5, "2BedroomTrack_1")]
    [InlineData("--players 4 --track 2OfficeTrack_1", LaunchMode.Mission, 4, null, "2OfficeTrack_1")]
    public void ValidCommandLines(string line, LaunchMode mode, int players, int? bots, string scene)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(mode, o!.Mode);
        Assert.Equal(players, o.Players);
        Assert.Equal(bots, o.Bots);
        Assert.Equal(scene, o.SceneName);
    }

    [Theory]
    [InlineData("--mode ffa --players 4 --full-quality", true)]
    [InlineData("--menu --full-quality", true)]
    [InlineData("--mode ffa --players 4", false)]
    public void FullQualityKeepsTheGraphicsAsTheyAreAndGoesWithTheMenuToo(string line, bool full)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        // Passing the error as the assertion message shows the parser's own reason when a line is
        // refused unexpectedly.
        Assert.True(o != null, error);
        Assert.Equal(full, o!.FullQuality);
    }

    [Theory]
    [InlineData("--mode ffa --players 4 --stats", true)]
    [InlineData("--headless --autopilot --stats", true)]
    [InlineData("--menu --stats", true)]
    [InlineData("--headless --autopilot", false)]
    public void StatsAsksForFrameTimesAtExitAndGoesWithTheMenuToo(string line, bool stats)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.True(o != null, error);
        Assert.Equal(stats, o!.Stats);
        Assert.Contains("--stats", LaunchOptions.Usage);
        Assert.Contains("F3", LaunchOptions.Usage);
    }

    /// <summary>
    /// The cases cover bad values, missing values and combinations that don't go together. Four
    /// players with 5 bots make 9 cars and are refused here, because the bots were asked for by
    /// name; bots from the catalogue are cut down later instead. A bare --laps 2 fails since the
    /// mode defaults to mission, and _dark alone leaves no track name once the suffix is removed.
    /// </summary>
    [Theory]
    [InlineData("--mode rally", "--mode")]
    [InlineData("--players 5", "--players")]
    [InlineData("--players 0", "--players")]
    [InlineData("--players", "--players")]
    [InlineData("--bots -1", "--bots")]
    [InlineData("--bots two", "--bots")]
    [InlineData("--camera side", "--camera")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--track ../../etc/passwd", "--track")]
    [InlineData("--mode ffa --players 1", "free-for-all")]
    [InlineData("--mode ffa --players 2 --bots 1", "free-for-all")]
    [InlineData("--mode timeattack --players 2", "time attack")]
    [InlineData("--mode tutorial --track 2BedroomTrack_1", "tutorial")]
    [InlineData("--players 4 --bots 5", "at most 8 cars")]
    [InlineData("--screenshot 2 shot.jpg", "--screenshot")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--mode timeattack --laps 0", "--laps")]
    [InlineData("--mode timeattack --laps three", "--laps")]
    [InlineData("--mode timeattack --laps", "--laps")]
    [InlineData("--laps 2", "--mode timeattack")]
    [InlineData("--mode race --laps 2", "--mode timeattack")]
    [InlineData("--track _dark", "--track")]
    [InlineData("--screenshot-at-end", "--screenshot-at-end")]
    [InlineData("--screenshot-at-end end.bmp", "--screenshot-at-end")]
    public void WrongValuesAreNamedInTheMessage(string line, string expectedInMessage)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expectedInMessage, error);
    }

    /// <summary>
    /// Help has to be found before any error is returned. In "--track --help" it also must not be
    /// swallowed as the value of --track.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--players 9 --help")]
    [InlineData("--fly --mode drift -h")]
    [InlineData("--track --help")]
    [InlineData("--mode timeattack --players 3 --laps 0 --help")]
    public void HelpWinsOverEveryOtherOptionRightOrWrong(string line)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.True(o!.Help);
    }

    /// <summary>
    /// The suffix and the --dark flag mean the same thing, so giving both must not yield a scene
    /// ending in _dark_dark.
    /// </summary>
    [Theory]
    [InlineData("--track 2KitchenTrack_1_dark", "2KitchenTrack_1")]
    [InlineData("--track 2KitchenTrack_1_dark --dark", "2KitchenTrack_1")]
    [InlineData("--dark --track 2KitchenTrack_1", "2KitchenTrack_1")]
    [InlineData("--mode race --track 2OfficeTrack_2_dark --players 2", "2OfficeTrack_2")]
    public void ATrackNamedByItsDarkSceneIsTheBaseTrackWithHeadlights(string line, string track)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error)!;
        Assert.Null(error);
        Assert.Equal(track, o.Track);
        Assert.True(o.Dark);
        Assert.Equal(track + "_dark", o.SceneName);
    }

    /// <summary>
    /// In the last case --laps comes before the mode that permits it, so the two can be checked
    /// against each other only after the whole line is read.
    /// </summary>
    [Theory]
    [InlineData("--mode timeattack", 3)]
    [InlineData("--mode timeattack --laps 1", 1)]
    [InlineData("--laps 7 --mode timeattack", 7)]
    public void ATimeAttackRunsItsLaps(string line, int laps)
        => Assert.Equal(laps, LaunchOptions.Parse(line.Split(' '), out _)!.Laps);

    [Fact]
    public void TheUsageLeavesTheBotsToTheTrackAndNamesTheLaps()
    {
        // The number of bots depends on the track's entry, so the help text must not promise a
        // fixed default.
        Assert.DoesNotContain("(default 3;", LaunchOptions.Usage);
        Assert.Contains("catalogue entry", LaunchOptions.Usage);
        Assert.Contains("--laps N", LaunchOptions.Usage);
    }

    [Fact]
    public void ScreenshotsAndTimesAreCollected()
    {
        // A repeated --screenshot adds a time and file pair in the order given instead of
        // replacing the earlier one. The picture at the end is kept apart because it has no time.
        var o = LaunchOptions.Parse("--screenshot 2.5 a.png --screenshot 10 b.png --quit-after 12 --camera chase --screenshot-at-end end.png".Split(' '), out _)!;
        Assert.Equal(new[] { (2.5f, "a.png"), (10f, "b.png") }, o.Screenshots);
        Assert.Equal("end.png", o.EndScreenshot);
        Assert.Equal(12f, o.QuitAfter);
        Assert.Equal(1, o.CameraView);
    }
}
