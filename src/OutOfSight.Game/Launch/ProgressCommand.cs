using System.Text.Json;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Launch;

/// <summary>
/// The command line's look at the stored progress, without the menu: <c>--progress</c> prints it as one line of JSON,
/// <c>--reset-progress --yes</c> deletes it (the settings, such as the volume, the controls and the player's name,
/// stay).
/// </summary>
public static class ProgressCommand
{
    /// <summary>The options ask for one of the progress commands instead of a race.</summary>
    public static bool Handles(LaunchOptions o) => o.ShowProgress || o.ResetProgress;

    /// <summary>Runs the command; the exit code (0, or 1 when the store could not be written).</summary>
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var catalogue = MissionCatalogue.Load();
        if (o.ResetProgress)
        {
            int removed = Reset(PreferenceStore.Default, catalogue);
            if (!PreferenceStore.Default.Save())
            {
                stderr.WriteLine($"OutOfSight: the progress could not be written to {PreferenceStore.Default.FilePath} (see the log); nothing was deleted on disk");
                return 1;
            }
            stdout.WriteLine($"Progress deleted ({removed} stored values).");
            return 0;
        }
        stdout.WriteLine(Json(PreferenceStore.Default, catalogue, TotalScore(catalogue)));
        return 0;
    }

    /// <summary>Every key that holds progress: the unlocked index, each entry's records, the completed missions, the total, the credits flag, the achievements.</summary>
    public static IEnumerable<string> ProgressKeys(MissionData[] catalogue)
    {
        yield return MenuManager.UnlockCountKey;
        foreach (var m in catalogue)
        {
            yield return m.playerPrefKeyForthisMissionScore;
            yield return m.playerPrefKeyForthisMissionBestTimeLap;
            yield return m.playerPrefKeyForBestPositionOnThisSingleRace;
        }
        yield return GlobalLeaderboardManager.playerPrefMissionsStringArray;
        yield return GlobalLeaderboardManager.playerTotalScoreKey;
        yield return MenuManager.ShowCreditsKey;
        yield return AchievementStore.PrefKey;
    }

    /// <summary>Deletes the progress keys (and the score keys the completed-missions list names); how many were there.</summary>
    public static int Reset(PreferenceStore store, MissionData[] catalogue)
    {
        var keys = new HashSet<string>(ProgressKeys(catalogue));
        foreach (var k in ArrayPrefs.GetStringArray(store, GlobalLeaderboardManager.playerPrefMissionsStringArray)) keys.Add(k);
        int removed = 0;
        foreach (var key in store.Keys)
        {
            // the string-array utility keeps its list under keys derived from the list's own
            bool part = key.StartsWith(GlobalLeaderboardManager.playerPrefMissionsStringArray + "_", StringComparison.Ordinal)
                || key.StartsWith(AchievementStore.PrefKey + "_", StringComparison.Ordinal);
            if (!keys.Contains(key) && !part) continue;
            store.DeleteKey(key);
            removed++;
        }
        return removed;
    }

    /// <summary>The total score as the leaderboard counts it, from the device's store.</summary>
    public static int TotalScore(MissionData[] catalogue)
    {
        var previous = Engine.Current;
        using var engine = new Engine();
        engine.MakeCurrent();
        try
        {
            var board = GlobalLeaderboardManager.Instance;
            board.CheckThisPlayerGlobalScore(catalogue);
            return board.playerTotalScore;
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>The progress as one line of JSON.</summary>
    public static string Json(PreferenceStore store, MissionData[] catalogue, int totalScore)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            int stored = store.GetInt(MenuManager.UnlockCountKey);
            int unlocked = Math.Clamp(stored, 0, catalogue.Length - 1);
            w.WriteStartObject();
            w.WriteNumber("unlocked", unlocked);
            if (stored != unlocked) w.WriteNumber("storedUnlocked", stored);
            w.WriteStartArray("missions");
            foreach (var m in catalogue)
            {
                w.WriteStartObject();
                w.WriteNumber("index", m.indexOfThisMissionOnArray);
                w.WriteString("track", m.indexOfThisMissionOnArray == 0 ? MenuManager.TutorialSceneName : m.sceneToLoad);
                w.WriteString("name", m.trackNameToShow);
                w.WriteBoolean("open", m.indexOfThisMissionOnArray <= unlocked);
                if (store.HasKey(m.playerPrefKeyForthisMissionScore)) w.WriteNumber("score", store.GetInt(m.playerPrefKeyForthisMissionScore));
                else w.WriteNull("score");
                if (store.HasKey(m.playerPrefKeyForthisMissionBestTimeLap))
                {
                    float lap = store.GetFloat(m.playerPrefKeyForthisMissionBestTimeLap);
                    w.WriteNumber("bestLap", Math.Round(lap, 3));
                    w.WriteBoolean("referenceBeaten", m.devBestLap > 0f && lap < m.devBestLap);
                }
                else w.WriteNull("bestLap");
                if (store.HasKey(m.playerPrefKeyForBestPositionOnThisSingleRace))
                {
                    int p = store.GetInt(m.playerPrefKeyForBestPositionOnThisSingleRace);
                    w.WriteNumber("bestPosition", p);
                }
                else w.WriteNull("bestPosition");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("totalScore", totalScore);
            w.WriteBoolean("creditsShown", store.HasKey(MenuManager.ShowCreditsKey));
            w.WriteStartArray("achievements");
            foreach (var id in ArrayPrefs.GetStringArray(store, AchievementStore.PrefKey)) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
