using System.Globalization;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;

namespace OutOfSight.Game.Progression;

/// <summary>
/// How the game is played, reported to the analytics sink: level starts and ends with the consecutive tries and the
/// time taken, tutorial steps, score milestones, contact-link clicks, the controllers and the camera view. Level ends
/// are also written to the user-data file. One instance for the whole run; its try counter spans every scene.
/// </summary>
public class MetricsManager : GameBehaviour
{
    public static MetricsManager? instance;

    /// <summary>The level name of the last level start; none at first.</summary>
    [NonSerialized] public string? lastLevelName;
    [NonSerialized] public int numberOfConsectivesTries = 1;

    // The engine's standard events, by the names the sink records.
    public const string FirstInteraction = "firstInteraction", TutorialStart = "tutorialStart", TutorialStep = "tutorialStep",
        TutorialComplete = "tutorialComplete", LevelStart = "levelStart", LevelComplete = "levelComplete", LevelFail = "levelFail",
        AchievementUnlocked = "achievementUnlocked", Custom = "custom", Design = "design";
    public const string SectionPrefix = "### ", SectionSuffix = " ###";
    public const string TriesKey = "** NumberOfConsectivesTries", TimeKey = "-- TimeToComplete", SuccessKey = "== success";

    /// <summary>The registered instance; one is made (on an object of its own) when there is none.</summary>
    public static MetricsManager Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && instance.Engine == Engine.Current) return instance;
            var found = FindObjectOfType<MetricsManager>(true);
            if (found != null) return instance = found;
            var go = new GameObject("MetricsManager");
            return go.AddComponent<MetricsManager>();
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Engine == Engine) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static void Send(AnalyticsChannel channel, string kind, string name, double? value = null, params KeyValuePair<string, object>[] data)
        => Analytics.Send(new AnalyticsEvent(channel, kind, name, value, data.Length == 0 ? null : data));

    private static KeyValuePair<string, object> P(string key, object value) => new(key, value);

    /// <summary>A level starts: counts the consecutive tries of the same level and reports the start, the controllers and the camera.</summary>
    public void LogMissionStartedEvent(string levelName)
    {
        if (levelName == lastLevelName) numberOfConsectivesTries++;
        else { lastLevelName = levelName; numberOfConsectivesTries = 1; }
        if (levelName == MenuManager.TutorialLevelName)
        {
            Send(AnalyticsChannel.Engine, FirstInteraction, "");
            Send(AnalyticsChannel.Engine, TutorialStart, "");
        }
        Send(AnalyticsChannel.Engine, LevelStart, levelName);
        Send(AnalyticsChannel.Progression, "start", levelName);
        Log.Info("O level iniciado é " + levelName);
        LogGamepadsName();
        LogCamTypeSelected();
    }

    /// <summary>A mission or the tutorial ended: reports how, and writes the tries, the time and the outcome to the user-data file.</summary>
    public void LogMissionEndedEvent(string levelName, bool success, float timeToComplete)
    {
        var time = P("timeToComplete", timeToComplete);
        var tries = P("numOfConsecutivesTriesUntilSuccess", numberOfConsectivesTries);
        if (success)
        {
            if (levelName == MenuManager.TutorialLevelName) Send(AnalyticsChannel.Engine, TutorialComplete, "", null, time, tries);
            else Send(AnalyticsChannel.Engine, LevelComplete, levelName, null, time, tries);
            Send(AnalyticsChannel.Progression, "complete", levelName);
            Send(AnalyticsChannel.Design, Design, levelName + "TimeComplete", timeToComplete);
        }
        else
        {
            Send(AnalyticsChannel.Engine, LevelFail, levelName);
            Send(AnalyticsChannel.Progression, "fail", levelName);
        }
        Send(AnalyticsChannel.Design, Design, levelName + "NumOfConsecutivesTries", numberOfConsectivesTries);

        var section = SectionPrefix + levelName + SectionSuffix;
        INIWorker.IniWriteValues(section,
            (TriesKey, numberOfConsectivesTries.ToString(CultureInfo.InvariantCulture)),
            (TimeKey, timeToComplete.ToString(CultureInfo.InvariantCulture)),
            (SuccessKey, success ? "true" : "false"));
    }

    public void LogTutorialStepEvent(int stepIndex) => Send(AnalyticsChannel.Engine, TutorialStep, "", stepIndex);

    public void LogScoreMilestoneValue(int milestone)
        => Send(AnalyticsChannel.Engine, AchievementUnlocked, "Score Achieved: " + milestone.ToString(CultureInfo.InvariantCulture));

    public void LogContactLinkClick(string linkName) => Send(AnalyticsChannel.Engine, Custom, "ContactLinkClick", null, P("linkName", linkName));

    /// <summary>Every connected controller with a name.</summary>
    public void LogGamepadsName()
    {
        foreach (var joystick in Input.GetJoystickNames())
        {
            if (string.IsNullOrEmpty(joystick)) continue;
            Send(AnalyticsChannel.Engine, Custom, "JoystickNameConneted", null, P("joystickName", joystick));
            Send(AnalyticsChannel.Design, Design, "JoystickNameConneted " + joystick);
        }
    }

    public void LogCamTypeSelected()
    {
        var menu = MenuManager.Current;
        string view = menu != null && menu.cameraView != 0 ? "Chase" : "TopDown";
        Send(AnalyticsChannel.Engine, Custom, "CamViewSelected", null, P("camViewSelected", view));
        Send(AnalyticsChannel.Design, Design, "CamViewSelected " + view);
    }
}
