/*
 * Tests the time attack panel: which lap becomes the best, how times are written, and when beating
 * the reference lap updates the stored total score. TimeAttackScene replaces the default
 * preference store with one in a temporary folder, builds the panel in a scene and restores the
 * shared state on disposal. The tests then report laps through the handler and read the result
 * from the texts, the text effects and the preferences. The last two tests check the reference
 * laps in the mission catalogue itself.
 */
using System.Globalization;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Testing;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>
/// The time attack's panel in a scene of its own, with a preference store and a ghost folder in a temporary folder;
/// disposing puts the store and the match settings back.
/// </summary>
public sealed class TimeAttackScene : IDisposable
{
    public readonly TempDir dir = new();
    public readonly Engine engine = new();
    public readonly TimeAttackHandler handler;
    public readonly MissionData mission;
    /// <summary>
    /// The store that was the default before, kept so that Dispose can put it back.
    /// </summary>
    private readonly PreferenceStore before;

    public TimeAttackScene(float? storedBest, float devBestLap = 30f, ModeRules? rules = null)
    {
        before = PreferenceStore.Default;
        // Replaced before anything is written, so the player's real preferences stay untouched.
        PreferenceStore.Default = new PreferenceStore(Path.Combine(dir.Path, "prefs.json"));
        new MatchSetup { rules = rules ?? ModeRules.TimeAttack }.Apply();
        mission = new MissionData { thisAmbient = ambients.Kitchen, numOfThisTrackOnAmbient = 1, devBestLap = devBestLap };
        // The key used on the next line is read from the mission after this call, so the order
        // matters.
        mission.Derive(3);
        // Stored before the scene loads, so the panel finds the best lap when it starts; null
        // leaves the key absent.
        if (storedBest is float b) PlayerPrefs.SetFloat(mission.playerPrefKeyForthisMissionBestTimeLap, b);
        TimeAttackHandler? built = null;
        engine.Scenes.Register("ta", _ =>
        {
            // The mission and the ghost folder are set while the scene is loading, before the
            // first frame runs.
            built = TimeAttackBuilder.Build();
            built.mission = mission;
            built.ghostCar!.folder = dir.Path;
        });
        engine.Scenes.LoadScene("ta");
        handler = built!;
        engine.RunFrames(1);
    }

    public string Best => handler.bestLapValueText!.text;
    public bool BestPulsing => handler.bestLapValueText!.GetComponent<TextSFX>()!.sfxInAction;
    /// <summary>
    /// A missing key gives null rather than a number, so a test can tell no best lap from a best of
    /// zero.
    /// </summary>
    public float? Stored => PlayerPrefs.HasKey(mission.playerPrefKeyForthisMissionBestTimeLap) ? PlayerPrefs.GetFloat(mission.playerPrefKeyForthisMissionBestTimeLap) : null;

    public void Dispose()
    {
        // The engine goes first, while the temporary store is still the default. The folder is
        // deleted last, when nothing in the scene can use it any more.
        engine.Dispose();
        PreferenceStore.Default = before;
        MatchSetup.Reset();
        dir.Dispose();
    }
}

[Collection(TestCollections.ProcessWide)]
public class TimeAttackTests
{
    public static TheoryData<float?, float, bool, string> Laps => new()
    {
        // stored best, lap, new best, best shown after the lap
        { null, 95.5f, true, "95.50" },   // the first lap with no stored best is the best, however slow
        { 40f, 40f, false, "40.00" },     // equal to the stored best: not a new best
        { 40f, 39.99f, true, "39.99" },
        { 40f, 45f, false, "40.00" },
    };

    [Theory]
    [MemberData(nameof(Laps))]
    public void ALapBecomesTheBestOnlyWhenNoneIsStoredOrItIsShorter(float? stored, float lap, bool newBest, string shown)
    {
        using var s = new TimeAttackScene(stored);
        // With no stored best the panel shows the placeholder instead of a time.
        Assert.Equal(stored is float b ? TimeAttackHandler.Format(b) : TimeAttackHandler.Absent, s.Best);
        s.handler.LapJustCompleted(lap);
        Assert.Equal(TimeAttackHandler.Format(lap), s.handler.lastLapValueText!.text);
        Assert.True(s.handler.lastLapValueText.GetComponent<TextSFX>()!.sfxInAction);
        Assert.Equal(shown, s.Best);
        Assert.Equal(newBest, s.BestPulsing);
        // A lap that is no new best must leave the preference as it was.
        Assert.Equal(newBest ? lap : stored, s.Stored);
    }

    [Theory]
    [InlineData(12.3456f, "12.35")]
    [InlineData(0f, "0.00")]
    [InlineData(7.004f, "7.00")]
    [InlineData(123.5f, "123.50")]
    public void TimesShowInSecondsWithTwoDecimalsWhateverTheCulture(float seconds, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // a culture that writes a decimal comma
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // If Format followed the current culture, 12.3456 would now show as "12,35" instead of
            // "12.35".
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(shown, TimeAttackHandler.Format(seconds));
            // The scene lives inside the try block, so it is disposed before the old culture
            // returns.
            using var s = new TimeAttackScene(null);
            s.handler.UpdateCurrentLap(seconds);
            Assert.Equal(shown, s.handler.currentLapValueText!.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void BeatingTheReferenceOnTwoLapsRaisesTheScoreOnce()
    {
        using var s = new TimeAttackScene(null, devBestLap: 30f);
        Assert.Equal("30.00", s.handler.devBestLapValueText!.text);
        s.handler.LapJustCompleted(30f);               // equal to the reference: not beaten
        Assert.False(s.mission.devBitten);
        Assert.False(PlayerPrefs.HasKey(GlobalLeaderboardManager.playerTotalScoreKey));
        s.handler.LapJustCompleted(29f);
        Assert.True(s.mission.devBitten);
        Assert.True(PlayerPrefs.HasKey(GlobalLeaderboardManager.playerTotalScoreKey)); // the total was recomputed and stored
        // Deleting the key makes a second write visible: if the 28 second lap raised the score
        // again, the key would be back.
        PlayerPrefs.DeleteKey(GlobalLeaderboardManager.playerTotalScoreKey);
        s.handler.LapJustCompleted(28f);
        Assert.False(PlayerPrefs.HasKey(GlobalLeaderboardManager.playerTotalScoreKey));
    }

    [Fact]
    public void ATrackWithoutAReferenceShowsADashAndCannotBeBeaten()
    {
        // A reference of 0 means that there is none, so even a 5 second lap does not count as
        // beating it.
        using var s = new TimeAttackScene(null, devBestLap: 0f);
        Assert.Equal(TimeAttackHandler.Absent, s.handler.devBestLapValueText!.text);
        s.handler.LapJustCompleted(5f);
        Assert.False(s.mission.devBitten);
    }

    [Fact]
    public void ThePanelIsShownOnlyInTimeAttack()
    {
        // Each scene has its own block, so the first restores the shared store and match settings
        // before the second replaces them.
        using (var s = new TimeAttackScene(null)) Assert.True(s.handler.TimeAttackUI!.activeSelf);
        using (var s = new TimeAttackScene(null, rules: ModeRules.Race))
        {
            Assert.False(s.handler.TimeAttackUI!.activeSelf);
            Assert.False(s.handler.ghostCar!.enabled);
        }
    }

    [Fact]
    public void TheCatalogueGivesEveryShippedTrackAReferenceLap()
    {
        var catalogue = MissionCatalogue.TryLoad(MissionCatalogue.DefaultPath, out var problem);
        // The problem text becomes the failure message when the catalogue does not load.
        Assert.True(catalogue != null, problem);
        Assert.All(catalogue!, m => Assert.InRange(m.devBestLap, MissionCatalogue.MinDevBestLap, MissionCatalogue.MaxDevBestLap));
    }

    [Theory]
    [InlineData("0.5")]
    [InlineData("601")]
    [InlineData("\"fast\"")]
    public void AReferenceLapOutsideItsLimitsIsRefused(string value)
    {
        // The value is inserted as raw json, so the quoted case arrives as a string where a number
        // is expected. One bad lap makes the parser refuse the whole catalogue, although the
        // Tutorial entry gives no lap at all.
        var json = "{\"missions\":[{\"room\":\"Tutorial\",\"number\":0},{\"room\":\"Bedroom\",\"number\":1,\"devBestLap\":" + value + "}]}";
        Assert.Null(MissionCatalogue.Parse(json, out var problem));
        // The message must name the field, so that whoever edits the catalogue can find the entry.
        Assert.Contains("devBestLap", problem);
    }
}
