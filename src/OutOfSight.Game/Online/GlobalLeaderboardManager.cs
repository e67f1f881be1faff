using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Online;

/// <summary>
/// The player's total score — the best scores of every mission completed at least once, plus 1000 for every reference
/// lap beaten and every single race won — its milestones, its publication on the global leaderboard under the
/// registered name, and the menu's leaderboard page. One instance survives scene loads.
/// Every request is asynchronous with a time limit; its outcome is handled on the main thread by a timed sequence.
/// Writes (publish, delete) go out one at a time in the order made, so a delete before an edit cannot overtake the
/// publication that follows it.
/// </summary>
public class GlobalLeaderboardManager : GameBehaviour
{
    public const string playerPrefMissionsStringArray = "playerPrefMissionsStringArray";
    public const int BonusPerRecord = 1000;
    public const string playerTotalScoreKey = "playerTotalScoreKey";
    public const string UnavailableText = "Unavailable";
    public const string ConnectionText = "Internet connection";
    public const string MissingWidgetsError = "Falta atribuir algum dos display de score no Inspetor";
    public const string MissingTotalDisplayError = "Falta atribuir um thisPlayerTotalScoreDisplay no Inspetor";

    /// <summary>Score milestones, lowest first (design-time).</summary>
    public int[] scoresMilestonesArray = { 0, 1000, 5000, 10000, 20000 };

    private static GlobalLeaderboardManager? instance;
    [NonSerialized] public int playerTotalScore;
    [NonSerialized] public List<string> thisPlayerMissionsScorekeysList = new();
    /// <summary>The player's rank in the last listing that named them; 0 = never found (kept across loads).</summary>
    [NonSerialized] public int thisPlayerRank;
    [NonSerialized] public string globalNamesString = "", globalScoresString = "";
    [NonSerialized] public string thisPlayerNameBoardString = "", thisPlayerScoreBoardString = "";
    /// <summary>The menu's leaderboard page, found when the menu scene starts or a load begins.</summary>
    [NonSerialized] public LeaderboardPage? leaderboardPage;

    private readonly Queue<string> pendingWrites = new();
    private bool writing;
    private int listingSequence;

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
        if (LeaderboardSettings.Problem is { } problem) Log.Error($"The global leaderboard is off: {problem}");
    }

    /// <summary>The registered name (empty while none is).</summary>
    public static string RegisteredName => PlayerPrefs.GetString(PlayerNameManager.thisPlayerNameKey, "");

    /// <summary>Publish and delete requests sent or waiting to be sent.</summary>
    public bool HasPendingWrites => writing || pendingWrites.Count > 0;

    // ---- the total ----

    /// <summary>The menu scene started: find its leaderboard page; recompute the total and show it shortly after.</summary>
    public void OnBedroomMenuLoaded()
    {
        FindPage();
        Invoke(nameof(CheckThisPlayerGlobalScore), 0.3f);
        Invoke(nameof(DisplayThisPlayerGlobalScore), 0.6f);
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

    /// <summary>Shows "Score: " and the total on the menu.</summary>
    public void DisplayThisPlayerGlobalScore()
    {
        var display = FindPage()?.thisPlayerTotalScoreDisplay;
        if (display == null) { Log.Error(MissingTotalDisplayError); return; }
        display.text = "Score: " + playerTotalScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A record that counts towards the total was set (a new best mission score, a single race won, a reference lap
    /// beaten) or a name was registered: the total is recomputed, published under the registered name, and the
    /// milestones checked. Without a registered name nothing is published; registering one publishes the total.
    /// </summary>
    public void IncreaseThisGlobalScore() => IncreaseThisGlobalScore(MissionCatalogue.Load());

    public void IncreaseThisGlobalScore(MissionData[] missions)
    {
        CheckThisPlayerGlobalScore(missions);
        var name = RegisteredName;
        if (name.Length == 0) Log.Info($"Total score {playerTotalScore} (not published: no player name registered yet)");
        else SendWrite(LeaderboardSettings.PublishPath(name, playerTotalScore));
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
            Progression.MetricsManager.Instance.LogScoreMilestoneValue(0);
        }
        int old = MilestoneIndex(PlayerPrefs.GetInt(playerTotalScoreKey));
        int now = MilestoneIndex(playerTotalScore);
        if (now > old)
        {
            Log.Info($"Score milestone {scoresMilestonesArray[now]} reached");
            Progression.MetricsManager.Instance.LogScoreMilestoneValue(scoresMilestonesArray[now]);
        }
        PlayerPrefs.SetInt(playerTotalScoreKey, playerTotalScore);
    }

    public void AddMissionKeyToPlayerPrefMissionsStringArray(string missionKey)
    {
        thisPlayerMissionsScorekeysList.Add(missionKey);
        ArrayPrefs.SetStringArray(playerPrefMissionsStringArray, thisPlayerMissionsScorekeysList);
    }

    // ---- writes ----

    /// <summary>Removes <paramref name="playerName"/>'s entry (before the name is edited).</summary>
    public void DeletePlayerNameFromGlobalScoreboard(string playerName)
    {
        if (playerName.Length == 0) { Log.Warning("No player name to delete from the leaderboard"); return; }
        SendWrite(LeaderboardSettings.DeletePath(playerName));
    }

    private void SendWrite(string uri)
    {
        pendingWrites.Enqueue(uri);
        if (writing) return;
        writing = true;
        if (StartCoroutine(WriteInOrder()) == null) { writing = false; pendingWrites.Clear(); }
    }

    private IEnumerator WriteInOrder()
    {
        try
        {
            while (pendingWrites.Count > 0)
            {
                var request = GetRequest(pendingWrites.Dequeue());
                while (request.MoveNext()) yield return request.Current;
            }
        }
        finally { writing = false; }
    }

    /// <summary>
    /// Timed sequence: one GET; logs the outcome under the address's last segment (the score or the name, never a
    /// code), then refreshes the leaderboard page when the menu shows one. A failure is not repeated: the next
    /// publication sends the whole total again.
    /// </summary>
    public IEnumerator GetRequest(string uri)
    {
        var request = WebRequest.Get(uri);
        yield return request;
        var segment = uri[(uri.LastIndexOf('/') + 1)..];
        if (request.isNetworkError) Log.Warning(segment + ": Error: " + request.error);
        else Log.Info(segment + ":\nReceived: " + request.text);
        if (FindPage() != null) LoadAllGlobalScores();
    }

    // ---- the leaderboard page ----

    private LeaderboardPage? FindPage()
    {
        if (leaderboardPage != null && !leaderboardPage.IsDestroyed) return leaderboardPage;
        return leaderboardPage = FindObjectOfType<LeaderboardPage>(true);
    }

    /// <summary>Clears the page and shows the loading indicator; reads the listing 0.3 s later; hides the indicator after 3 s in any case.</summary>
    public void LoadAllGlobalScores()
    {
        var page = FindPage();
        if (page == null || !page.HasAllTexts) { Log.Error(MissingWidgetsError); return; }
        page.SetTexts("", "", "", "");
        page.SetLoading(true);
        Invoke(nameof(DelayedLoadAllGlobalScores), 0.3f);
        Invoke(nameof(ForceTurnLoadingScoreboardObjectOff), 3f);
    }

    /// <summary>Reads the listing (asynchronously, with the time limit) and fills the page; only the newest read fills it.</summary>
    public void DelayedLoadAllGlobalScores() => StartCoroutine(ReadListing(++listingSequence));

    private IEnumerator ReadListing(int sequence)
    {
        var request = WebRequest.Get(LeaderboardSettings.ListingPath);
        yield return request;
        if (sequence != listingSequence) yield break; // a newer read is on its way
        if (!CheckConnection(request))
        {
            if (request.isNetworkError) Log.Warning("Leaderboard listing: Error: " + request.error);
            else Log.Warning($"Leaderboard listing: answered {request.responseCode}");
            ShowUnavailable();
            yield break;
        }
        ApplyListing(request.text);
    }

    /// <summary>Whether a completed request reached the service: an answer with a status from 200 to 298.</summary>
    public static bool CheckConnection(WebRequest request) => request.isSuccess;

    /// <summary>The page when the service cannot be reached: "Internet connection" and "Unavailable".</summary>
    public void ShowUnavailable()
    {
        var page = FindPage();
        if (page == null || !page.HasAllTexts) { Log.Error(MissingWidgetsError); return; }
        page.SetLoading(false);
        page.SetTexts("", UnavailableText, ConnectionText, "");
    }

    /// <summary>
    /// Builds the page's four texts from a listing: every "name" text numbered in document order with its "score"
    /// beside it, and the player's own row on the line of their rank (on the eleventh past the first ten; "100+" when
    /// not listed within the first 99) with the local total. A document that cannot be read shows the page unavailable.
    /// </summary>
    public void ApplyListing(string xml)
    {
        var registered = RegisteredName;
        var names = new StringBuilder();
        var scores = new StringBuilder();
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            int n = 1;
            bool namePending = false, scorePending = false, justOpened = false;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (reader.Name == "name") namePending = true;
                        else if (reader.Name == "score") scorePending = true;
                        justOpened = (reader.Name == "name" || reader.Name == "score") && !reader.IsEmptyElement;
                        continue;
                    case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace when !justOpened:
                        continue; // layout between elements; a name of spaces only is the text right after <name>
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                        var value = reader.Value;
                        if (namePending)
                        {
                            names.Append(n.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(value).Append('\n');
                            if (value == registered && registered.Length > 0) thisPlayerRank = n;
                            n++;
                        }
                        else if (scorePending) scores.Append(value).Append('\n');
                        namePending = scorePending = false;
                        break;
                }
                justOpened = false;
            }
        }
        catch (XmlException e)
        {
            Log.Warning($"Leaderboard listing: unreadable ({e.Message})");
            ShowUnavailable();
            return;
        }
        globalNamesString = names.ToString();
        globalScoresString = scores.ToString();
        BuildOwnRow(registered);

        var page = FindPage();
        if (page == null || !page.HasAllTexts) { Log.Error(MissingWidgetsError); return; }
        page.SetLoading(false);
        page.SetTexts(thisPlayerNameBoardString, thisPlayerScoreBoardString, globalNamesString, globalScoresString);
    }

    private void BuildOwnRow(string registered)
    {
        thisPlayerNameBoardString = thisPlayerScoreBoardString = "";
        if (registered.Length == 0) return; // no name: no own row to place
        string rankText;
        if (thisPlayerRank is >= 1 and <= 99) rankText = thisPlayerRank.ToString(CultureInfo.InvariantCulture);
        else { thisPlayerRank = 100; rankText = "100+"; }
        var lines = new string('\n', Math.Min(thisPlayerRank - 1, 10));
        thisPlayerNameBoardString = lines + rankText + ". " + registered;
        thisPlayerScoreBoardString = lines + playerTotalScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the loading indicator (3 s after a load began, whatever the listing did).</summary>
    public void ForceTurnLoadingScoreboardObjectOff() => FindPage()?.SetLoading(false);
}
