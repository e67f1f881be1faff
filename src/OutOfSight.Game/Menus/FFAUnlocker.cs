using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Keeps a menu button locked, with a "Score N Required" note, until the player's total score reaches its tier. It
/// checks when enabled and again whenever the total changes (the leaderboard recounts it shortly after the menu starts).
/// </summary>
public class FFAUnlocker : GameBehaviour
{
    public int scoreRequiredToUnlock;
    public GameObject? tierLockedDisplay;
    [NonSerialized] public GlobalLeaderboardManager? globalLeaderboardManager;
    [NonSerialized] private int appliedTotal = int.MinValue;

    public static string LockedText(int score) => "Score " + score + " Required";

    protected override void Start()
    {
        var text = tierLockedDisplay?.GetComponentInChildren<Text>(true);
        if (text != null) text.text = LockedText(scoreRequiredToUnlock);
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (globalLeaderboardManager != null && globalLeaderboardManager.playerTotalScore != appliedTotal) Apply();
    }

    /// <summary>Locks or opens the button by the total score now.</summary>
    public void Apply()
    {
        globalLeaderboardManager ??= GlobalLeaderboardManager.Instance;
        appliedTotal = globalLeaderboardManager.playerTotalScore;
        bool locked = appliedTotal < scoreRequiredToUnlock;
        tierLockedDisplay?.SetActive(locked);
        var button = GetComponent<Selectable>();
        if (button != null) button.interactable = !locked;
    }
}
