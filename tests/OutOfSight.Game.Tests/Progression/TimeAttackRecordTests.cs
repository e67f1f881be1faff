/*
 * Runs a one-lap time attack without a window, from parsed launch options to the finished session,
 * and checks that the best lap is stored under the track's index. The constructor swaps in a
 * temporary preference store before the session exists, and Dispose restores it along with the
 * static match and grid settings.
 */
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>A time attack launched through the launchers keeps its best lap under its track's key, on the dark variant too.</summary>
[Collection("process-wide")]
public sealed class TimeAttackRecordTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly TempDir data = new("oos-ta-record-");
    private readonly PreferenceStore previousStore = PreferenceStore.Default;

    public TimeAttackRecordTests() => PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));

    public void Dispose()
    {
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        AutomaticMemoryCollection.Enable();
        MatchSetup.Reset();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        data.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData(" --dark")]
    public void TheBestLapIsStoredUnderTheTracksKey(string dark)
    {
        // The dark row begins with a space, so splitting yields "--dark" as an argument of its
        // own, while the empty row adds nothing.
        var o = LaunchOptions.Parse(("--headless --mode timeattack --track 2BedroomTrack_2 --autopilot --seed 5 --laps 1 --no-ghost" + dark).Split(' '), out var error);
        var session = MatchSession.Create(engine, o!, out error);
        Assert.True(session != null, error);
        var result = session!.RunHeadless();
        Assert.Equal(0, result.ExitCode);
        Assert.True(PlayerPrefs.HasKey("bestTimeLapOfIndex2"), result.Summary);
        // Both rows must resolve to entry 2, the number the key ends in, even though the dark row
        // loads a scene with another name.
        Assert.Same(MenuManager.Current!.allMissions[2], MenuManager.Current.GetCurrentMission());
        Assert.Equal(dark.Length > 0 ? "2BedroomTrack_2_dark" : "2BedroomTrack_2", engine.Scenes.ActiveScene.name);
    }
}
