/*
 * Checks the game's leaderboard client from request to page text. Most tests build a ClientScene
 * pointed at a running service, a closed address or a silent server, let frames run until the
 * requests are done, and compare the page's four texts. The service is declared before the scene,
 * so the scene is disposed first and never outlives the server it talks to. ClientScene swaps the
 * static preference store and leaderboard settings, which is why the class belongs to the
 * process-wide collection.
 */
using System.Net;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>The game's leaderboard manager and its page against the real service on 127.0.0.1, down, and slow.</summary>
[Collection(TestCollections.ProcessWide)]
public class LeaderboardClientTests
{
    /// <summary>
    /// In the order of PageTexts: own name, own score, names column, scores column. On failure the
    /// messages take the own score and the names column, and the other two are empty.
    /// </summary>
    private static readonly string[] Unavailable = { "", GlobalLeaderboardManager.UnavailableText, GlobalLeaderboardManager.ConnectionText, "" };

    [Fact]
    public void ThePageListsTheBoardInRankOrderWithTheOwnRowOnItsLine()
    {
        using var f = ServiceFixture.Start();
        // The board is filled before the scene exists, because the scene's constructor already
        // calls OnBedroomMenuLoaded.
        foreach (var (n, s) in new[] { ("Ana", 900), ("Bo", 500), ("Cid", 100) }) Assert.Equal(HttpStatusCode.OK, f.Get(f.Add(n, s)).status);
        using var scene = new ClientScene(f.Address, registeredName: "Bo");
        Assert.True(scene.Settle());
        // Bo has rank 2, so one newline pushes the own row down to the second line. The own score
        // is the local total, 0 here, and not the 500 the service holds.
        Assert.Equal(new[] { "\n2. Bo", "\n0", "1. Ana\n2. Bo\n3. Cid\n", "900\n500\n100\n" }, scene.PageTexts);
        Assert.Equal(2, scene.Manager.thisPlayerRank);
        Assert.Equal("Score: 0", scene.Page.thisPlayerTotalScoreDisplay!.text);
    }

    [Fact]
    public void ATotalRaisedIsPublishedUnderTheNameAndThePageShowsIt()
    {
        using var f = ServiceFixture.Start();
        // The callback runs once the temporary preference store is in place and before the manager
        // is told the menu has loaded, so these mission scores are there from the start. Their
        // sum, 1200 + 34, is the 1234 expected below.
        using var scene = new ClientScene(f.Address, registeredName: "Zoë <&> / 100%", namePage: false, beforeBuild: () =>
        {
            ArrayPrefs.SetStringArray(GlobalLeaderboardManager.playerPrefMissionsStringArray, new[] { "scoreOfIndex0", "scoreOfIndex1" });
            PlayerPrefs.SetInt("scoreOfIndex0", 1200);
            PlayerPrefs.SetInt("scoreOfIndex1", 34);
        });
        Assert.True(scene.Settle());
        scene.Manager.IncreaseThisGlobalScore(Array.Empty<MissionData>());
        // No frame has run since the call, so the write must count as pending at once; otherwise
        // Settle could return before the publication is done.
        Assert.True(scene.Manager.HasPendingWrites);
        Assert.True(scene.Settle());
        // The name holds a slash, a percent sign and spaces, so it has to be escaped to travel as
        // one path segment. The reply gives it back unescaped, followed by the score.
        Assert.Equal((HttpStatusCode.OK, "Zoë <&> / 100%|1234"), f.Get(f.Lookup(Uri.EscapeDataString("Zoë <&> / 100%"))));
        Assert.Equal(new[] { "1. Zoë <&> / 100%", "1234", "1. Zoë <&> / 100%\n", "1234\n" }, scene.PageTexts);
        Assert.True(scene.Engine.LogSink.Contains("1234:\nReceived: OK"));
    }

    [Fact]
    public void WithoutARegisteredNameNothingIsPublishedAndThereIsNoOwnRow()
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address, namePage: false);
        scene.Manager.IncreaseThisGlobalScore(Array.Empty<MissionData>());
        // Checked before any frame runs: a publication that had started would still be pending
        // here.
        Assert.False(scene.Manager.HasPendingWrites);
        Assert.True(scene.Settle());
        Assert.Equal(new[] { "", "", "", "" }, scene.PageTexts);
        Assert.Empty(f.List());
        Assert.True(PlayerPrefs.HasKey(GlobalLeaderboardManager.playerTotalScoreKey)); // the milestones are checked all the same
    }

    [Fact]
    public void AServiceThatIsDownShowsInternetConnectionAndUnavailable()
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: "Ana");
        Assert.True(scene.Settle());
        Assert.Equal(Unavailable, scene.PageTexts);
        scene.Manager.IncreaseThisGlobalScore(Array.Empty<MissionData>());
        Assert.True(scene.Settle());
        Assert.True(scene.Engine.LogSink.Contains("0: Error: ", LogLevel.Warning)); // the failed publication is logged, not repeated
        // The default of -1 tells a stored total of 0 from a key that was never written, so the
        // total is kept locally even though publishing failed.
        Assert.Equal(0, PlayerPrefs.GetInt(GlobalLeaderboardManager.playerTotalScoreKey, -1));
    }

    [Fact]
    public void ASlowServiceIsGivenUpAfterTheTimeLimitWhileFramesGoOn()
    {
        using var silent = new SilentServer();
        using var scene = new ClientScene(silent.Address, registeredName: "Ana", timeoutSeconds: 1f);
        int frames = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // RunUntil calls the condition once after each frame, so the counter equals the frames
        // run. A request that blocked the frame loop would leave it far below 30.
        Assert.True(scene.RunUntil(() => { frames++; return scene.PageTexts[2] == GlobalLeaderboardManager.ConnectionText; }, 20));
        // The scene is built before the watch starts, so a little of the one-second limit may
        // already have passed; hence a lower bound of 0.9.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 15);
        Assert.True(frames > 30, $"only {frames} frames ran while the request waited");
        Assert.Equal(Unavailable, scene.PageTexts);
    }

    [Fact]
    public void AnErrorStatusCountsAsUnreachable()
    {
        using var f = ServiceFixture.Start();
        // ClientScene sets the valid code before it calls beforeBuild, so the wrong one stays in
        // force. The service answers it with 403, and the page must treat that like no connection.
        using var scene = new ClientScene(f.Address, registeredName: "Ana", beforeBuild: () => LeaderboardSettings.leaderboardPublicCode = "wrong");
        Assert.True(scene.Settle());
        Assert.Equal(Unavailable, scene.PageTexts);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/lb/{0}/xml")]
    [InlineData("/lb/{0}/xml")]
    [InlineData("no address {0}")]
    public void AnAddressThatIsNotHttpFailsWithoutNamingIt(string form)
    {
        // The write code is put into each address so that the last assertion can show that the
        // error text does not repeat it.
        var request = OutOfSight.Game.Online.WebRequest.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, ServiceFixture.WriteCode));
        // No engine frames run in this test, so the request has to reach isDone by itself.
        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(10)));
        Assert.True(request.isNetworkError);
        Assert.Contains("not an http(s) address", request.error);
        Assert.DoesNotContain(ServiceFixture.WriteCode, request.error);
    }

    [Theory]
    [InlineData("code with spaces", "OUTOFSIGHT_LEADERBOARD_READ_CODE")]
    [InlineData("a/../../lb/other", "OUTOFSIGHT_LEADERBOARD_READ_CODE")]
    public void ACodeAPathCannotCarrySendsNothingAndSaysWhy(string code, string setting)
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address, registeredName: "Ana", beforeBuild: () => LeaderboardSettings.leaderboardPublicCode = code);
        Assert.True(scene.Settle());
        Assert.Equal(Unavailable, scene.PageTexts);
        // The log entry must name the setting to correct, while the next check makes sure that the
        // code's value appears in no entry.
        Assert.Contains(scene.Engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(setting, StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Engine.LogSink.Entries, e => e.Message.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public void TheTotalGoesToTheMenusCurrentPageAfterTheOldOneIsDestroyed()
    {
        using var scene = new ClientScene(SilentServer.Closed(), namePage: false);
        var manager = scene.Manager;
        // This first call lets the manager meet the old page. A reference kept from it would be
        // stale by the second call, which must find the page built after the destruction.
        manager.DisplayThisPlayerGlobalScore();
        GameObject.DestroyImmediate(scene.Page.gameObject);
        var fresh = LeaderboardPage.Build(Platform.Ui.UiFactory.CreateRect(scene.Canvas.transform, "NewHost", new System.Numerics.Vector2(900, 900), System.Numerics.Vector2.Zero));
        manager.playerTotalScore = 4321;
        manager.DisplayThisPlayerGlobalScore();
        Assert.Equal("Score: 4321", fresh.thisPlayerTotalScoreDisplay!.text);
    }
}
