using System.Diagnostics;
using System.Numerics;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>
/// A menu-like scene for the game's client: a canvas with the leaderboard page and the player-name page side by side,
/// the manager, a preference store in a temporary folder, and the leaderboard settings pointed at
/// <paramref name="service"/>. Disposing puts the store and the settings back.
/// </summary>
public sealed class ClientScene : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly Engine Engine = new();
    public readonly LeaderboardPage Page;
    public readonly PlayerNameManager Names;
    public readonly Canvas Canvas;
    private readonly PreferenceStore savedStore;
    private readonly (string, string, string, float) savedSettings;

    public ClientScene(Uri service, string? registeredName = null, float timeoutSeconds = 5f, bool namePage = true, Action? beforeBuild = null)
    {
        savedStore = PreferenceStore.Default;
        savedSettings = (LeaderboardSettings.leaderboardBaseAddress, LeaderboardSettings.leaderboardPrivateCode, LeaderboardSettings.leaderboardPublicCode, LeaderboardSettings.requestTimeoutSeconds);
        PreferenceStore.Default = new PreferenceStore(Path.Combine(Dir.Path, "prefs.json"));
        LeaderboardSettings.leaderboardBaseAddress = service.ToString().TrimEnd('/');
        LeaderboardSettings.leaderboardPrivateCode = ServiceFixture.WriteCode;
        LeaderboardSettings.leaderboardPublicCode = ServiceFixture.ReadCode;
        LeaderboardSettings.requestTimeoutSeconds = timeoutSeconds;
        if (registeredName != null) PlayerPrefs.SetString(PlayerNameManager.thisPlayerNameKey, registeredName);
        beforeBuild?.Invoke();

        Canvas = UiFactory.CreateCanvas("Menu");
        UiFactory.CreateImage(Canvas.transform, "Backdrop", Vector2.Zero, Platform.Rendering.Color.FromHex("#141824")).rectTransform.Stretch();
        var left = UiFactory.CreateRect(Canvas.transform, "LeaderboardHost", new Vector2(900, 900), new Vector2(-450, 0));
        Page = LeaderboardPage.Build(left);
        var right = UiFactory.CreateRect(Canvas.transform, "NameHost", new Vector2(900, 600), new Vector2(480, 0));
        Names = namePage ? PlayerNamePage.Build(right) : null!;
        Manager.OnBedroomMenuLoaded();
    }

    public GlobalLeaderboardManager Manager { get { Engine.MakeCurrent(); return GlobalLeaderboardManager.Instance; } }

    /// <summary>Runs frames (1/60 s of game time each, a millisecond of real time apart) until the condition holds or the real-time limit passes.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        Engine.MakeCurrent();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Engine.Frame(1f / 60f);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Runs frames until no request of the manager or the name page is in flight and the page's load is done.</summary>
    public bool Settle(double seconds = 20) => RunUntil(() => !Manager.HasPendingWrites && (Names == null || Names.checksInFlight == 0)
        && !Manager.IsInvoking() && Page.loadingScoreboardObject!.activeSelf == false, seconds);

    public string[] PageTexts => new[] { Page.thisPlayerNameScoreBoard!.text, Page.thisPlayerScoreScoreBoard!.text, Page.globalNamesText!.text, Page.globalScoresText!.text };

    public void Dispose()
    {
        PreferenceStore.Default = savedStore;
        (LeaderboardSettings.leaderboardBaseAddress, LeaderboardSettings.leaderboardPrivateCode, LeaderboardSettings.leaderboardPublicCode, LeaderboardSettings.requestTimeoutSeconds) = savedSettings;
        Engine.Dispose();
        Dir.Dispose();
    }
}
