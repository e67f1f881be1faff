/*
 * Checks that level starts and ends, score milestones, link clicks, tutorial steps and controller
 * names become the right analytics events, and that level results also reach the user-data file.
 * The tests drive the shared MetricsManager instance inside a MenuFixture, which supplies the
 * engine, the menu and the list of recorded events. They then pick events out of that list by
 * kind, name or channel. The first class also points INIWorker at a temporary file, so the lines
 * written can be compared exactly.
 */
using System.Globalization;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tests.Menus;
using OutOfSight.Platform.Analytics;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>The try counter, the events of a level's start and end, and the user-data lines they leave.</summary>
[Collection("process-wide")]
public sealed class MetricsTests : IDisposable
{
    private readonly MenuFixture f = new();
    private readonly TempDir dir = new("oos-metrics-");
    private readonly string file;

    public MetricsTests()
    {
        file = Path.Combine(dir.Path, INIWorker.FileName);
        INIWorker.Reset(file);
    }

    public void Dispose()
    {
        // The worker is pointed away from the temporary folder before the folder goes, since it is
        // static and outlives this test.
        INIWorker.Reset(Path.Combine(QuietProgressionFiles.Folder, INIWorker.FileName));
        f.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void TheTryCounterCountsConsecutiveStartsOfOneLevelAcrossSceneLoads()
    {
        var metrics = MetricsManager.Instance;
        var counts = new List<int>();
        // Three starts in a row count 1, 2, 3. Another level starts again at 1, and so does the
        // return to the first level, because only an unbroken run of one level counts.
        foreach (var level in new[] { "2BedroomTrack_1", "2BedroomTrack_1", "2BedroomTrack_1", "2BedroomTrack_2", "2BedroomTrack_1" })
        {
            // The instance is fetched anew on each pass, so a manager replaced by a scene load
            // would show up as a lost count.
            MetricsManager.Instance.LogMissionStartedEvent(level);
            counts.Add(MetricsManager.Instance.numberOfConsectivesTries);
            f.Engine.Scenes.LoadScene(level);
            f.Engine.RunFrames(2);
        }
        Assert.Equal(new[] { 1, 2, 3, 1, 1 }, counts);
        // The same reference alone is not enough: a destroyed object can still be referenced, so
        // its state is checked as well.
        Assert.Same(metrics, MetricsManager.Instance);
        Assert.False(metrics.IsDestroyed);
    }

    [Fact]
    public void ADarkRestartCountsAsAnotherLevel()
    {
        // The dark variant differs only by its suffix. The full name is compared, so the second
        // start gives 1 and not 2.
        var m = MetricsManager.Instance;
        m.LogMissionStartedEvent("2BedroomTrack_1");
        m.LogMissionStartedEvent("2BedroomTrack_1_dark");
        Assert.Equal(1, m.numberOfConsectivesTries);
    }

    [Fact]
    public void TheTutorialLostThenWonIsReportedAndWrittenAsTheUserDataFileShows()
    {
        var m = MetricsManager.Instance;
        var previous = CultureInfo.CurrentCulture;
        // the file's numbers never take a player's decimal comma
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The invariant culture is read-only, so the separator is changed on a clone. Formatting
        // 95.3 by the current culture would now give "95,3", which the file comparison below would
        // reject.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            m.LogMissionStartedEvent("Tutorial");
            m.LogMissionEndedEvent("Tutorial", false, 40f);
            m.LogMissionStartedEvent("Tutorial");
            m.LogMissionEndedEvent("Tutorial", true, 95.3f);
        }
        finally { CultureInfo.CurrentCulture = previous; }
        // Both tries share one section, so the file ends up with the winning try's state alone:
        // two tries, its own time and success.
        Assert.Equal(new[] { "[### Tutorial ###]", "** NumberOfConsectivesTries = 2", "-- TimeToComplete = 95.3", "== success = true" }, File.ReadAllLines(file));

        var e = f.Events.Events;
        Assert.Equal(2, e.Count(x => x.Kind == MetricsManager.TutorialStart));
        var fail = Assert.Single(e, x => x.Kind == MetricsManager.LevelFail);
        Assert.Equal("Tutorial", fail.Name);
        Assert.Contains(e, x => x.Channel == AnalyticsChannel.Progression && x.Kind == "fail" && x.Name == "Tutorial");
        var done = Assert.Single(e, x => x.Kind == MetricsManager.TutorialComplete);
        // These casts unbox, so they succeed only if the values were stored as exactly a float and
        // an int. A time stored as a double would throw here.
        Assert.Equal((95.3f, 2), ((float)done["timeToComplete"]!, (int)done["numOfConsecutivesTriesUntilSuccess"]!));
        // A won tutorial is reported under its own kind only, so counts of completed levels do not
        // include it.
        Assert.DoesNotContain(e, x => x.Kind == MetricsManager.LevelComplete);
        Assert.Equal(95.3f, (float)Assert.Single(e, x => x.Name == "TutorialTimeComplete").Value!.Value, 3);
        // The order matters: the first try reports 1 and the second 2.
        Assert.Equal(new double?[] { 1, 2 }, e.Where(x => x.Name == "TutorialNumOfConsecutivesTries").Select(x => x.Value));
    }

    [Fact]
    public void AWonMissionSendsLevelCompleteUnderItsName()
    {
        var m = MetricsManager.Instance;
        m.LogMissionStartedEvent("2BedroomTrack_2");
        m.LogMissionEndedEvent("2BedroomTrack_2", true, 120f);
        var e = f.Events.Events;
        Assert.Equal("2BedroomTrack_2", Assert.Single(e, x => x.Kind == MetricsManager.LevelComplete).Name);
        // The same win must also appear on the progression channel, where the kind is the plain
        // word "complete".
        Assert.Contains(e, x => x.Channel == AnalyticsChannel.Progression && x.Kind == "complete" && x.Name == "2BedroomTrack_2");
        Assert.DoesNotContain(e, x => x.Kind == MetricsManager.TutorialComplete);
        Assert.Equal("true", INIWorker.IniReadValue("### 2BedroomTrack_2 ###", "== success"));
    }

    [Theory]
    [InlineData(0, "TopDown")]
    [InlineData(1, "Chase")]
    public void EveryLevelStartReportsTheCameraView(int view, string name)
    {
        // The view is set before the level starts, because the start event reports the view in
        // force at that moment.
        f.Menu.cameraView = view;
        MetricsManager.Instance.LogMissionStartedEvent("2BedroomTrack_1");
        var e = f.Events.Events;
        Assert.Equal(name, Assert.Single(e, x => x.Name == "CamViewSelected")["camViewSelected"]);
        // The design channel carries the view inside the event's name, for example
        // "CamViewSelected Chase", instead of in a property.
        Assert.Contains(e, x => x.Channel == AnalyticsChannel.Design && x.Name == "CamViewSelected " + name);
    }

    [Fact]
    public void MilestonesAndLinkClicksHaveTheirEvents()
    {
        MetricsManager.Instance.LogScoreMilestoneValue(5000);
        MetricsManager.Instance.LogContactLinkClick("Site");
        MetricsManager.Instance.LogTutorialStepEvent(3);
        var e = f.Events.Events;
        Assert.Contains(e, x => x.Kind == MetricsManager.AchievementUnlocked && x.Name == "Score Achieved: 5000");
        Assert.Equal("Site", Assert.Single(e, x => x.Name == "ContactLinkClick")["linkName"]);
        Assert.Equal(3.0, Assert.Single(e, x => x.Kind == MetricsManager.TutorialStep).Value);
    }

    /// <summary>
    /// The milestones are 0, 1000 and 5000. Going from 900 to 6000 passes both 1000 and 5000, yet
    /// only the highest, 5000, is logged. With no stored score the milestone 0 is logged too, and a
    /// total that falls from 6000 to 5500 logs nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 0, new[] { 0 })]
    [InlineData(null, 6000, new[] { 0, 5000 })]
    [InlineData(900, 6000, new[] { 5000 })]
    [InlineData(6000, 5500, new int[0])]
    public void AMilestoneCrossedByTheTotalScoreLogsItsValue(int? before, int total, int[] logged)
    {
        // A null means the key is absent, which is a different case from a stored zero, so the key
        // is deleted and not set to 0.
        if (before is int b) Platform.Storage.PlayerPrefs.SetInt(Online.GlobalLeaderboardManager.playerTotalScoreKey, b);
        else Platform.Storage.PlayerPrefs.DeleteKey(Online.GlobalLeaderboardManager.playerTotalScoreKey);
        var board = new Platform.Core.GameObject("Leaderboard").AddComponent<Online.GlobalLeaderboardManager>();
        board.scoresMilestonesArray = new[] { 0, 1000, 5000 };
        board.playerTotalScore = total;
        board.CheckIfPlayerLeveledUp();
        var names = f.Events.Events.Where(x => x.Kind == MetricsManager.AchievementUnlocked).Select(x => x.Name);
        Assert.Equal(logged.Select(m => "Score Achieved: " + m.ToString(CultureInfo.InvariantCulture)), names);
    }
}

/// <summary>The connected controllers a level start reports.</summary>
[Collection("process-wide")]
public sealed class ControllerMetricsTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void OnlyControllersWithANameAreReported()
    {
        var pads = new Platform.Inputs.ScriptedInputDevice();
        pads.ConnectGamepad(0, "Pad One");
        // Slot 1 stays unconnected and slot 2 holds a pad with an empty name. Neither may produce
        // an event, which the single matches below make certain.
        pads.ConnectGamepad(2, "");
        f.Engine.GetSystem<Platform.Inputs.InputSystem>().AddDevice(pads);
        f.Engine.RunFrames(1);
        MetricsManager.Instance.LogGamepadsName();
        var e = f.Events.Events;
        Assert.Equal("Pad One", Assert.Single(e, x => x.Name == "JoystickNameConneted")["joystickName"]);
        Assert.Single(e, x => x.Channel == AnalyticsChannel.Design && x.Name.StartsWith("JoystickNameConneted", StringComparison.Ordinal));
    }
}
