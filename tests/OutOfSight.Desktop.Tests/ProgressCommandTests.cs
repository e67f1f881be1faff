/*
 * Checks the progress report and reset against a preference store in a temporary folder. The
 * constructor makes that store the process-wide default and Dispose puts the former one back, so
 * these tests must not overlap others that use the default. Records are written through
 * PlayerPrefs, which reaches the swapped store, and are then read back through the command's JSON
 * or from disk. Run calls ProgressCommand directly, while the refused command lines go through
 * ProgramRun to check the exit code.
 */
using System.Text.Json;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

/// <summary>--progress and --reset-progress: a tester sees and clears the records without the menu.</summary>
[Collection("program")]
public sealed class ProgressCommandTests : IDisposable
{
    private readonly TempDir data = new("oos-progress-cli-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the default from before
    /// the swap.
    /// </summary>
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly PreferenceStore store;

    public ProgressCommandTests()
    {
        store = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));
        PreferenceStore.Default = store;
    }

    public void Dispose()
    {
        // Restored before the folder goes, so the default store no longer points at a file in a
        // deleted folder.
        PreferenceStore.Default = previousStore;
        data.Dispose();
    }

    /// <summary>
    /// Parses the line, requires that the command handles it, and runs it on string writers. The
    /// last value joins standard error and standard output, so a message is found whichever stream
    /// it went to.
    /// </summary>
    private (int code, JsonElement json, string err) Run(string line)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.True(o != null, error);
        Assert.True(ProgressCommand.Handles(o!));
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = ProgressCommand.Run(o!, stdout, stderr);
        var text = stdout.ToString().Trim();
        // Output that is not a JSON object gives a default element, on which GetProperty throws.
        // Clone makes the returned element independent of its document.
        return (code, text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : default, stderr.ToString() + text);
    }

    /// <summary>
    /// Seeds three unlocks, two scores, a lap time, a win and an achievement, plus a volume and a
    /// player name, which are settings a reset must keep.
    /// </summary>
    private void PlayedSomeOfTheCampaign()
    {
        PlayerPrefs.SetInt(MenuManager.UnlockCountKey, 3);
        PlayerPrefs.SetInt("scoreOfIndex1", 600);
        PlayerPrefs.SetInt("scoreOfIndex2", 150);
        ArrayPrefs.SetStringArray(GlobalLeaderboardManager.playerPrefMissionsStringArray, new[] { "scoreOfIndex1", "scoreOfIndex2" });
        PlayerPrefs.SetFloat("bestTimeLapOfIndex1", 30.5f);
        PlayerPrefs.SetInt("firstPlaceAchievedOfIndex2", 1);
        // Zero here is reported as creditsShown being true.
        PlayerPrefs.SetInt(MenuManager.ShowCreditsKey, 0);
        AchievementStore.Unlock("OwlEyes");
        PlayerPrefs.SetFloat("VolumePrefs", 0.3f);
        PlayerPrefs.SetString("playerNameKey", "Tester");
    }

    [Fact]
    public void AFreshStoreShowsOnlyTheTutorialOpenAndNoRecords()
    {
        var (code, json, _) = Run("--progress");
        Assert.Equal(0, code);
        Assert.Equal(0, json.GetProperty("unlocked").GetInt32());
        var missions = json.GetProperty("missions");
        Assert.Equal(19, missions.GetArrayLength());
        Assert.Equal("2TutorialTrack", missions[0].GetProperty("track").GetString());
        Assert.Equal("2OfficeTrack_6", missions[18].GetProperty("track").GetString());
        // A mission without a record reports null, which keeps it distinct from a score of 0.
        Assert.All(missions.EnumerateArray(), m => Assert.Equal(JsonValueKind.Null, m.GetProperty("score").ValueKind));
        Assert.Equal(new[] { true, false }, new[] { missions[0].GetProperty("open").GetBoolean(), missions[1].GetProperty("open").GetBoolean() });
        Assert.Equal(0, json.GetProperty("totalScore").GetInt32());
    }

    [Fact]
    public void TheRecordsAreShownAsStored()
    {
        PlayedSomeOfTheCampaign();
        var (_, json, _) = Run("--progress");
        var m = json.GetProperty("missions");
        Assert.Equal(3, json.GetProperty("unlocked").GetInt32());
        // The unlock count is also the highest open index: with 3, mission 3 is open and mission 4
        // is closed.
        Assert.True(m[3].GetProperty("open").GetBoolean());
        Assert.False(m[4].GetProperty("open").GetBoolean());
        Assert.Equal(600, m[1].GetProperty("score").GetInt32());
        Assert.Equal(30.5, m[1].GetProperty("bestLap").GetDouble(), 3);
        Assert.True(m[1].GetProperty("referenceBeaten").GetBoolean()); // 30.5 is under the bedroom track's 34.55
        // Position 1 comes from the stored first-place flag; no position was stored as such.
        Assert.Equal(1, m[2].GetProperty("bestPosition").GetInt32());
        // 600 + 150, plus a reference lap beaten and a race won
        Assert.Equal(600 + 150 + 2 * GlobalLeaderboardManager.BonusPerRecord, json.GetProperty("totalScore").GetInt32());
        Assert.True(json.GetProperty("creditsShown").GetBoolean());
        Assert.Equal("OwlEyes", json.GetProperty("achievements")[0].GetString());
    }

    [Fact]
    public void AConfirmedResetDeletesTheProgressOnDiskAndKeepsTheSettings()
    {
        PlayedSomeOfTheCampaign();
        // Puts the records on disk first, so the later reread tests their removal from the file
        // and not just from memory.
        store.Save();
        var (code, _, said) = Run("--reset-progress --yes");
        Assert.Equal(0, code);
        Assert.Contains("deleted", said);
        // what is on disk, read again by a new store
        var reread = new PreferenceStore(store.FilePath);
        // Ordinal order puts the capital V before the small p, which fixes the expected sequence.
        Assert.Equal(new[] { "VolumePrefs", "playerNameKey" }, reread.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var (_, json, _) = Run("--progress");
        Assert.Equal(0, json.GetProperty("unlocked").GetInt32());
        Assert.Equal(0, json.GetProperty("totalScore").GetInt32());
    }

    /// <summary>
    /// The cases are a reset without its confirmation, a confirmation without a reset, and both
    /// commands at once. The count of 4 must survive each.
    /// </summary>
    [Theory]
    [InlineData("--reset-progress", "--yes")]
    [InlineData("--yes", "--reset-progress")]
    [InlineData("--progress --reset-progress --yes", "separate")]
    public void AResetWithoutItsConfirmationIsRefusedAndDeletesNothing(string line, string named)
    {
        PlayerPrefs.SetInt(MenuManager.UnlockCountKey, 4);
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.Equal("", stdout);
        // Parsing the same line directly shows that the refusal comes from the option parser,
        // before any command runs.
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out _));
        Assert.Equal(4, store.GetInt(MenuManager.UnlockCountKey));
    }
}
