using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Online;

/// <summary>
/// The player's total score: the best scores of every mission completed at least once, plus 1000 for every
/// reference lap beaten and every single race won. One instance survives scene loads.
/// </summary>
public class GlobalLeaderboardManager : GameBehaviour
{
    public const string playerPrefMissionsStringArray = "playerPrefMissionsStringArray";
    public const int BonusPerRecord = 1000;
    public const string playerTotalScoreKey = "playerTotalScoreKey";
    /// <summary>Score milestones, lowest first (design-time).</summary>
    public int[] scoresMilestonesArray = { 0, 1000, 5000, 10000, 20000 };

    private static GlobalLeaderboardManager? instance;
    [NonSerialized] public int playerTotalScore;
    [NonSerialized] public List<string> thisPlayerMissionsScorekeysList = new();

    public static GlobalLeaderboardManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && instance.Engine == Engine.Current) return instance;
            instance = FindObjectOfType<GlobalLeaderboardManager>() ?? new GameObject("GlobalLeaderboardManager").AddComponent<GlobalLeaderboardManager>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Engine == Engine) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void GetMissionsKeysFromPlayerPrefMissionsStringArray()
        => thisPlayerMissionsScorekeysList = new List<string>(ArrayPrefs.GetStringArray(playerPrefMissionsStringArray));

    public void CheckThisPlayerGlobalScore() => CheckThisPlayerGlobalScore(MissionCatalogue.Load());

    public void CheckThisPlayerGlobalScore(MissionData[] missions)
    {
        GetMissionsKeysFromPlayerPrefMissionsStringArray();
        int total = 0;
        foreach (var key in thisPlayerMissionsScorekeysList) total += PlayerPrefs.GetInt(key, 0);
        foreach (var m in missions)
        {
            if (PlayerPrefs.HasKey(m.playerPrefKeyForthisMissionBestTimeLap) && PlayerPrefs.GetFloat(m.playerPrefKeyForthisMissionBestTimeLap) < m.devBestLap) total += BonusPerRecord;
            if (PlayerPrefs.HasKey(m.playerPrefKeyForBestPositionOnThisSingleRace) && PlayerPrefs.GetInt(m.playerPrefKeyForBestPositionOnThisSingleRace) == 1) total += BonusPerRecord;
        }
        playerTotalScore = total;
    }

    /// <summary>
    /// A record that counts towards the total was set (a new best mission score, a single race won, a reference lap
    /// beaten): the total is recomputed and the milestones checked. The game has no leaderboard client yet, so the
    /// total is not published; the log says what would be sent.
    /// </summary>
    public void IncreaseThisGlobalScore() => IncreaseThisGlobalScore(MissionCatalogue.Load());

    public void IncreaseThisGlobalScore(MissionData[] missions)
    {
        CheckThisPlayerGlobalScore(missions);
        Log.Info($"Total score {playerTotalScore} (not published: no leaderboard service configured)");
        CheckIfPlayerLeveledUp();
    }

    /// <summary>The highest milestone index at or below <paramref name="score"/>; 0 when none is.</summary>
    public int MilestoneIndex(int score)
    {
        for (int i = scoresMilestonesArray.Length - 1; i >= 0; i--) if (score >= scoresMilestonesArray[i]) return i;
        return 0;
    }

    /// <summary>Logs the highest milestone newly reached and stores the total as the last one checked.</summary>
    public void CheckIfPlayerLeveledUp()
    {
        if (!PlayerPrefs.HasKey(playerTotalScoreKey))
        {
            PlayerPrefs.SetInt(playerTotalScoreKey, 0);
            if (scoresMilestonesArray.Length > 0) Log.Info($"Score milestone {scoresMilestonesArray[0]} reached");
        }
        int old = MilestoneIndex(PlayerPrefs.GetInt(playerTotalScoreKey));
        int now = MilestoneIndex(playerTotalScore);
        if (now > old) Log.Info($"Score milestone {scoresMilestonesArray[now]} reached");
        PlayerPrefs.SetInt(playerTotalScoreKey, playerTotalScore);
    }

    public void AddMissionKeyToPlayerPrefMissionsStringArray(string missionKey)
    {
        thisPlayerMissionsScorekeysList.Add(missionKey);
        ArrayPrefs.SetStringArray(playerPrefMissionsStringArray, thisPlayerMissionsScorekeysList);
    }
}
