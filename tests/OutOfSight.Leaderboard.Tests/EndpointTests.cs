/*
 * Tests the service over HTTP, then the rules on codes and defaults that the service shares with
 * the game. The endpoint tests that send requests start their own ServiceFixture, by default on
 * its own temporary folder, so they depend on no order and leave nothing to each other. Checks
 * that must hold on PostgreSQL as well live in Contract and are only called from here; behaviour
 * such as rate limiting, restarts and refused settings is checked directly. The code tests change
 * static settings of the game, so they run in the collection that allows no parallel tests and put
 * the old values back.
 */
using System.Net;

namespace OutOfSight.Leaderboard.Tests;

/// <summary>The service over real sockets on 127.0.0.1, on SQLite in a temporary folder.</summary>
public class EndpointTests
{
    /// <summary>
    /// A new service is started for each row, so a name left behind by one row can't affect the
    /// next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contract.AcceptedNames), MemberType = typeof(Contract))]
    public async Task ANameIsAddedLookedUpListedAndDeletedExactlyAsSent(string name)
    {
        await using var f = await ServiceFixture.StartAsync();
        await Contract.NameIsKeptAsSent(f, name);
    }

    [Theory]
    [MemberData(nameof(Contract.RefusedWrites), MemberType = typeof(Contract))]
    public async Task AMalformedNameOrScoreGetsA400WithTheReasonAndChangesNothing(string tail, string reason)
    {
        await using var f = await ServiceFixture.StartAsync();
        await Contract.RefusedAndNothingChanges(f, tail, reason);
    }

    [Fact]
    public async Task AWrongCodeGetsA403AndChangesNothing()
    {
        await using var f = await ServiceFixture.StartAsync();
        await Contract.WrongCodesChangeNothing(f);
    }

    [Fact]
    public async Task AnAddReplacesTheNamesScoreAndTheListingIsInRankOrder()
    {
        await using var f = await ServiceFixture.StartAsync();
        await Contract.ReplacesAndOrders(f);
    }

    [Fact]
    public async Task ConcurrentAddsLeaveOneEntryPerName()
    {
        await using var f = await ServiceFixture.StartAsync();
        await Contract.ConcurrentAddsLeaveOneEntryPerName(f);
    }

    [Fact]
    public async Task TheListingEscapesWhatANameHolds()
    {
        await using var f = await ServiceFixture.StartAsync();
        // Escaping turns the slash in the name into %2F, which keeps the name within one path
        // segment.
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(f.Add(Uri.EscapeDataString("</name><score>9"), 1))).status);
        var (_, xml) = await f.GetAsync(ServiceFixture.Listing);
        // Written unescaped, this name would close its own element and open a score of 9. The raw
        // text is checked first, then the parsed listing must give back the name as sent with its
        // real score of 1.
        Assert.Contains("<name>&lt;/name&gt;&lt;score&gt;9</name><score>1</score>", xml);
        Assert.Equal(new[] { ("</name><score>9", 1) }, await Contract.ListAsync(f));
    }

    [Fact]
    public async Task AnEmptyBoardListsNoEntryAndUnknownRequestsGet404()
    {
        await using var f = await ServiceFixture.StartAsync();
        Assert.Empty(await Contract.ListAsync(f));
        // Three kinds of unknown path: a valid code with an unknown action, the prefix with
        // nothing after it, and a path outside the prefix.
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync($"/lb/{ServiceFixture.ReadCode}/json")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync("/lb/")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync("/other")).status);
    }

    [Fact]
    public async Task TheHealthEndpointAnswersOk()
    {
        await using var f = await ServiceFixture.StartAsync();
        Assert.Equal((HttpStatusCode.OK, "ok"), await f.GetAsync("/health"));
    }

    [Fact]
    public async Task AClientPastItsRateGets429AndOthersAreServed()
    {
        await using var f = await ServiceFixture.StartAsync(requestsPerSecond: 1, burst: 3);
        var statuses = new List<HttpStatusCode>();
        // A burst of 3 lets the first three requests through at once. The fourth and fifth are
        // refused as long as the loop ends before the rate of one a second has earned another
        // request.
        for (int i = 0; i < 5; i++) statuses.Add((await f.GetAsync(ServiceFixture.Listing)).status);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, statuses);
        // After a while the bucket fills again (the limit allows one a second).
        await Task.Delay(1200);
        Assert.Equal(HttpStatusCode.OK, (await f.GetAsync(ServiceFixture.Listing)).status);
    }

    [Fact]
    public async Task TheCodesNeverReachTheLog()
    {
        await using var f = await ServiceFixture.StartAsync();
        await f.GetAsync(f.Add("Ana", 1));
        await f.GetAsync(f.Add("Ana", -1));
        // The code with an x appended is wrong but still contains the real one, so a log line
        // quoting the refused path would be caught as well.
        await f.GetAsync($"/lb/{ServiceFixture.WriteCode}x/add/Ana/2");
        await f.GetAsync(ServiceFixture.Listing);
        await f.GetAsync(f.Lookup("Ana"));
        await f.GetAsync(f.Delete("Ana"));
        var lines = f.Logs.Lines;
        // Shows that the collector did receive the service's lines; without it the next check
        // would also pass on an empty log.
        Assert.Contains(lines, l => l.Contains("Leaderboard on SQLite"));
        Assert.DoesNotContain(lines, l => l.Contains(ServiceFixture.WriteCode) || l.Contains(ServiceFixture.ReadCode));
    }

    [Fact]
    public async Task EntriesOutliveARestartOnTheSameDataFolder()
    {
        using var dir = new TempDir();
        // The block stops the first service before the second opens the folder. The folder belongs
        // to the test, so disposing the fixture leaves it in place; it goes last, after the second
        // service has stopped.
        await using (var first = await ServiceFixture.StartAsync(dataFolder: dir.Path))
            Assert.Equal(HttpStatusCode.OK, (await first.GetAsync(first.Add("Ana", 12))).status);
        await using var second = await ServiceFixture.StartAsync(dataFolder: dir.Path);
        Assert.Equal(new[] { ("Ana", 12) }, await Contract.ListAsync(second));
    }

    /// <summary>
    /// Apart from the pair of equal codes, a row has one unusable code beside a plain "x", and the
    /// expected text names the code at fault. The refused characters would end or split a path
    /// segment, start an escape, or need one.
    /// </summary>
    [Theory]
    [InlineData("", "x", "WriteCode is empty")]
    [InlineData("same", "same", "must differ")]
    [InlineData("a/b", "x", "WriteCode may hold only")]
    [InlineData("x", "a%2Fb", "ReadCode may hold only")]
    [InlineData("a b", "x", "WriteCode may hold only")]
    [InlineData("x", "a?b", "ReadCode may hold only")]
    [InlineData("a#b", "x", "WriteCode may hold only")]
    [InlineData("x", "caf\u00e9", "ReadCode may hold only")]
    [InlineData("x", "a+b", "ReadCode may hold only")]
    public void UnusableCodesStopTheStartWithTheReason(string write, string read, string reason)
    {
        // Create reports bad options by returning null and giving the reason in its out parameter,
        // so nothing has to be stopped here.
        var app = LeaderboardApp.Create(Array.Empty<string>(), out var problem, o => { o.WriteCode = write; o.ReadCode = read; });
        Assert.Null(app);
        Assert.Contains(reason, problem);
    }
}

/// <summary>The characters a code may hold: the ones a URL path carries unescaped, on both sides.</summary>
[Collection(TestCollections.ProcessWide)]
public class CodeCharacterTests
{
    /// <summary>
    /// The first row covers the ends of the letter and digit ranges and the four marks a URL never
    /// needs to escape. "a%41" is refused although it would decode to the plain letters "aA".
    /// </summary>
    [Theory]
    [InlineData("AZaz09-._~", true)]
    [InlineData("a/b", false)]
    [InlineData("a%41", false)]
    [InlineData("a b", false)]
    [InlineData("a?b", false)]
    [InlineData("a#b", false)]
    [InlineData("a;b", false)]
    [InlineData("\u00e9t\u00e9", false)]
    public void ServiceAndGameAcceptTheSameCodes(string code, bool usable)
    {
        var other = "other-code";
        // The code is tried in both roles beside a different, usable one, so the rule that the two
        // must differ can't be what refuses it.
        Assert.Equal(usable, new LeaderboardOptions { WriteCode = code, ReadCode = other }.Problem() == null);
        Assert.Equal(usable, new LeaderboardOptions { WriteCode = other, ReadCode = code }.Problem() == null);

        // The game's settings are static and outlive the test, so both are saved here and restored
        // even when a check fails.
        var saved = (OutOfSight.Game.Online.LeaderboardSettings.leaderboardPrivateCode, OutOfSight.Game.Online.LeaderboardSettings.leaderboardPublicCode);
        try
        {
            OutOfSight.Game.Online.LeaderboardSettings.leaderboardPrivateCode = code;
            Assert.Equal(usable, OutOfSight.Game.Online.LeaderboardSettings.Problem == null);
            if (!usable) Assert.Contains("OUTOFSIGHT_LEADERBOARD_WRITE_CODE", OutOfSight.Game.Online.LeaderboardSettings.Problem);
            // The write code is put back before the read code is tried, so a problem found next
            // can come only from the read code.
            OutOfSight.Game.Online.LeaderboardSettings.leaderboardPrivateCode = saved.Item1;
            OutOfSight.Game.Online.LeaderboardSettings.leaderboardPublicCode = code;
            Assert.Equal(usable, OutOfSight.Game.Online.LeaderboardSettings.Problem == null);
        }
        finally { (OutOfSight.Game.Online.LeaderboardSettings.leaderboardPrivateCode, OutOfSight.Game.Online.LeaderboardSettings.leaderboardPublicCode) = saved; }
    }

    [Fact]
    public async Task AnEscapedCodeIsNotTheCode()
    {
        await using var f = await ServiceFixture.StartAsync();
        // Escapes just the first character: the read code starts with "a", which is 61 in
        // hexadecimal, so the path begins with "%61" followed by the rest. RawGetAsync is needed
        // because HttpClient would turn that back into "a" before sending.
        var escaped = "%" + ((int)ServiceFixture.ReadCode[0]).ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + ServiceFixture.ReadCode[1..];
        Assert.Equal(HttpStatusCode.Forbidden, (await f.RawGetAsync($"/lb/{escaped}/xml")).status);
        // The plain code sent the same raw way is accepted, so the 403 above comes from the escape
        // and not from the handmade request.
        Assert.Equal(HttpStatusCode.OK, (await f.RawGetAsync(ServiceFixture.Listing)).status);
    }
}

/// <summary>The game's default build and the service's defaults agree, so a game finds a service started here as it is.</summary>
public class DefaultsTests
{
    [Fact]
    public void TheGamesDefaultAddressAndCodesAreTheServicesDevelopmentDefaults()
    {
        Assert.Equal(LeaderboardOptions.DefaultUrl, OutOfSight.Game.Online.LeaderboardSettings.DevelopmentBaseAddress);
        Assert.Equal(LeaderboardOptions.DevelopmentWriteCode, OutOfSight.Game.Online.LeaderboardSettings.DevelopmentPrivateCode);
        Assert.Equal(LeaderboardOptions.DevelopmentReadCode, OutOfSight.Game.Online.LeaderboardSettings.DevelopmentPublicCode);
        // Options created without any configuration already carry the development write code.
        Assert.Equal(LeaderboardOptions.DevelopmentWriteCode, new LeaderboardOptions().WriteCode);
        // The forms the game's settings promise: 44 of letters, digits, "-" and "_"; 24 lowercase hexadecimal digits.
        Assert.Matches("^[A-Za-z0-9_-]{44}$", LeaderboardOptions.DevelopmentWriteCode);
        Assert.Matches("^[0-9a-f]{24}$", LeaderboardOptions.DevelopmentReadCode);
        // The fixture's codes keep the same forms, so the tests run with codes of realistic shape:
        // 16 + 26 + 2 = 44 characters for writing, 24 for reading.
        Assert.Matches("^[A-Za-z0-9_-]{44}$", ServiceFixture.WriteCode);
        Assert.Matches("^[0-9a-f]{24}$", ServiceFixture.ReadCode);
    }
}
