using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Progression;

/// <summary>
/// The achievement rules: mission results, score milestones, time-attack laps and reference laps, single races won.
/// An unlocked achievement is kept (<see cref="AchievementStore"/>), reported to analytics and announced on the HUD.
/// The race calls <see cref="CompletedAMission"/> and <see cref="FirstPlaceOnASingleRace"/> at its result, the time
/// attack the lap checks after every lap, and a new total score <see cref="ScoreChanged"/>.
/// </summary>
public class AchievementManager : GameBehaviour
{
    public const int ScoreStep = 5000, ScoreLimit = 50001;
    /// <summary>A car above this integrity at the end of an office mission.</summary>
    public const float ExpertIntegrity = 95f;
    /// <summary>A car below this integrity at the end of a won mission.</summary>
    public const float PhoenixIntegrity = 10f;
    /// <summary>The catalogue index of the last mission (the rules assume the tutorial and 18 missions).</summary>
    public const int LastMissionIndex = 18;
    /// <summary>Missions per room.</summary>
    public const int MissionsPerRoom = 6;

    private static AchievementManager? instance;
    [NonSerialized] public MenuManager? menuManager;
    [NonSerialized] public AchievementNotification? notification;

    public static AchievementManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && instance.Engine == Engine.Current) return instance;
            var found = FindObjectOfType<AchievementManager>(true);
            if (found != null) return instance = found;
            return new GameObject("AchievementManager").AddComponent<AchievementManager>();
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Engine == Engine) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        notification = AchievementNotification.Build(transform);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private MenuManager? Menu()
    {
        if (menuManager == null || menuManager.IsDestroyed) menuManager = MenuManager.Current;
        return menuManager;
    }

    /// <summary>Keeps, reports and announces an achievement the first time it is reached; true when it was new.</summary>
    public bool UnlockAchievByID(string achievID)
    {
        if (!AchievementStore.Unlock(achievID)) return false;
        var a = AchievementStore.Find(achievID)!;
        Log.Info($"Achievement unlocked: {a.Title}");
        Platform.Analytics.Analytics.Send(new Platform.Analytics.AnalyticsEvent(Platform.Analytics.AnalyticsChannel.Engine, MetricsManager.AchievementUnlocked, achievID));
        notification?.Show(a);
        return true;
    }

    /// <summary>A mission won: what its result shows of the human cars and the track, then the campaign's own checks.</summary>
    public void CompletedAMission(int humanPoints, int botPoints)
    {
        var menu = Menu();
        var mission = menu?.GetCurrentMission();
        if (menu == null || mission == null) return;
        var race = FindObjectOfType<GameManager>();
        var humans = race?.playersOfTeamAlpha ?? new List<Player>();
        string scene = mission.sceneToLoad;
        bool office = scene.Contains("Office", StringComparison.Ordinal), kitchen = scene.Contains("Kitchen", StringComparison.Ordinal);
        if (botPoints == 0 && humanPoints > 0) UnlockAchievByID("PerfectVictory");
        if (menu.darkTrack) UnlockAchievByID("OwlEyes");
        switch (humans.Count)
        {
            case 2: UnlockAchievByID("UnbeatableDouble"); break;
            case 3: UnlockAchievByID("UnbeatableTrio"); break;
            case >= 4: UnlockAchievByID("UnbeatableSquad"); break;
        }
        foreach (var car in humans)
        {
            float integrity = car.playerImpactHandler?.integrityOfCar ?? 0f;
            if (integrity < PhoenixIntegrity) UnlockAchievByID("Phoenix");
            if (office && integrity > ExpertIntegrity) UnlockAchievByID("PilotExpert");
            if (!car.hasEverFallenOrDied)
            {
                if (kitchen) UnlockAchievByID("KitchenMaster");
                if (office) UnlockAchievByID("OfficeMaster");
            }
        }
        CheckMissionsCompleted();
    }

    /// <summary>With every mission unlocked: "I got it", and a room nailed when each of its missions has a score.</summary>
    public void CheckMissionsCompleted()
    {
        var menu = Menu();
        if (menu == null || menu.UnlockedIndex() != LastMissionIndex || menu.allMissions.Length <= LastMissionIndex) return;
        var missions = menu.allMissions;
        if (PlayerPrefs.GetInt(missions[LastMissionIndex].playerPrefKeyForthisMissionScore) <= 0) return;
        UnlockAchievByID("IGotIt");
        string[] rooms = { "NailedTheBedroom", "NailedTheKitchen", "NailedTheOffice" };
        for (int room = 0; room < rooms.Length; room++)
        {
            bool all = true;
            for (int i = 1 + room * MissionsPerRoom; i <= (room + 1) * MissionsPerRoom && i < missions.Length; i++)
                if (PlayerPrefs.GetInt(missions[i].playerPrefKeyForthisMissionScore) <= 0) { all = false; break; }
            if (all) UnlockAchievByID(rooms[room]);
        }
    }

    /// <summary>The total score milestones (every 5000 up to 50000) and the score that opens the dark tracks.</summary>
    public void ScoreChanged(int playerTotalScore)
    {
        for (int m = ScoreStep; m < ScoreLimit; m += ScoreStep)
            if (m <= playerTotalScore) UnlockAchievByID("Score" + m);
        var menu = Menu();
        if (menu != null && playerTotalScore >= menu.scoreToUnlockDarkMode) UnlockAchievByID("LightsOut");
    }

    /// <summary>A time-attack lap: the first mission's track with a best lap, then every track with one.</summary>
    public void CompletedALapInTimeAttack()
    {
        var missions = Menu()?.allMissions;
        if (missions == null) return;
        int n = Walk(missions, m => PlayerPrefs.HasKey(m.playerPrefKeyForthisMissionBestTimeLap), out var stoppedAt);
        if (stoppedAt != null) Log.Info("Nao tenho playerPrefKeyForthisMissionBestTimeLap de " + stoppedAt.sceneToLoad);
        Grant(n, missions.Length - 1, "StartingMyTraining", "TrainingHard");
    }

    /// <summary>The reference lap beaten on the first mission's track, then on every track.</summary>
    public void BeatDevTrackInTimeAttack()
    {
        var missions = Menu()?.allMissions;
        if (missions == null) return;
        Grant(Walk(missions, m => { m.DeriveDevBitten(); return m.devBitten; }, out _), missions.Length - 1, "MasteringIt", "BestOfTheBest");
    }

    /// <summary>A single race won on the first mission's track, then on every track.</summary>
    public void FirstPlaceOnASingleRace()
    {
        var missions = menuManager?.allMissions ?? Menu()?.allMissions;
        if (missions == null) return;
        Grant(Walk(missions, m => PlayerPrefs.HasKey(m.playerPrefKeyForBestPositionOnThisSingleRace) && PlayerPrefs.GetInt(m.playerPrefKeyForBestPositionOnThisSingleRace) == 1, out _),
            missions.Length - 1, "LittleRacer", "BigLittleRacer");
    }

    /// <summary>How many entries from 1 on hold <paramref name="holds"/> before the first that does not (returned in <paramref name="stoppedAt"/>).</summary>
    private static int Walk(MissionData[] missions, Func<MissionData, bool> holds, out MissionData? stoppedAt)
    {
        stoppedAt = null;
        int n = 0;
        for (int i = 1; i < missions.Length; i++)
        {
            if (!holds(missions[i])) { stoppedAt = missions[i]; break; }
            n++;
        }
        return n;
    }

    private void Grant(int reached, int all, string first, string every)
    {
        if (reached >= 1) UnlockAchievByID(first);
        if (all >= 1 && reached >= all) UnlockAchievByID(every);
    }
}
