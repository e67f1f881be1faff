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

    public void AddMissionKeyToPlayerPrefMissionsStringArray(string missionKey)
    {
        thisPlayerMissionsScorekeysList.Add(missionKey);
        ArrayPrefs.SetStringArray(playerPrefMissionsStringArray, thisPlayerMissionsScorekeysList);
    }
}
