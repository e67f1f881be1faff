/*
 * Feeds listings straight to the manager's ApplyListing and compares the page's four texts and the
 * rank. The scenes point at a closed address and the tests run no frames after building them, so
 * the texts come from the listing handed in. The own row combines three sources: the registered
 * name from the preferences, the rank from the listing, and the score from the local total.
 */
using System.Text;
using OutOfSight.Game.Online;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>How a listing becomes the page's four texts: the columns, the own row's line, the rank kept, bad documents.</summary>
[Collection(TestCollections.ProcessWide)]
public class ListingTests
{
    /// <summary>
    /// Uses the service's own writer, so the client is tested on the form and escaping that the
    /// service sends.
    /// </summary>
    private static string Listing(params (string name, int score)[] entries)
        => Encoding.UTF8.GetString(ListingCache.Write(entries.Select(e => new ScoreEntry(e.name, e.score)).ToList()));

    private static string Numbered(IEnumerable<string> names) => string.Concat(names.Select((n, i) => $"{i + 1}. {n}\n"));

    /// <summary>
    /// Scores fall from 999 for p1 to 960 for p40, so the number in each name is also its rank.
    /// </summary>
    private static readonly (string, int)[] Forty = Enumerable.Range(1, 40).Select(i => ($"p{i}", 1000 - i)).ToArray();
    private static readonly (string, int)[] HundredTwenty = Enumerable.Range(1, 120).Select(i => ($"p{i}", 1000 - i)).ToArray();

    /// <summary>
    /// The own row is moved down by newlines: rank 2 gets one and rank 11 gets ten, and ten is the
    /// most, so ranks 40 and 99 stand on that same line. From rank 100 on, and for a name not
    /// listed, the label is "100+." and the rank is 100. Names match by case, so "bo" does not find
    /// "Bo".
    /// </summary>
    public static TheoryData<string, string, string, string, int> Cases => new()
    {
        // registered, listing, own name column, own score column, rank
        { "Bo", Listing(("Ana", 900), ("Bo", 500), ("Cid", 100)), "\n2. Bo", "\n0", 2 },
        { "Ana", Listing(("Ana", 900), ("Bo", 500)), "1. Ana", "0", 1 },
        { "p11", Listing(Forty), new string('\n', 10) + "11. p11", new string('\n', 10) + "0", 11 },
        { "p40", Listing(Forty), new string('\n', 10) + "40. p40", new string('\n', 10) + "0", 40 },
        { "p99", Listing(HundredTwenty), new string('\n', 10) + "99. p99", new string('\n', 10) + "0", 99 },
        { "p100", Listing(HundredTwenty), new string('\n', 10) + "100+. p100", new string('\n', 10) + "0", 100 },
        { "Zed", Listing(Forty), new string('\n', 10) + "100+. Zed", new string('\n', 10) + "0", 100 },
        { "   ", Listing(("   ", 5), ("Ana", 1)), "1.    ", "0", 1 },
        { "<&>", Listing(("Ana", 9), ("<&>", 5)), "\n2. <&>", "\n0", 2 },
        { "bo", Listing(("Ana", 900), ("Bo", 500)), new string('\n', 10) + "100+. bo", new string('\n', 10) + "0", 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOwnRowStandsOnTheLineOfTheRankBesideTheLocalTotal(string registered, string xml, string ownName, string ownScore, int rank)
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: registered, namePage: false);
        scene.Manager.ApplyListing(xml);
        Assert.Equal(ownName, scene.PageTexts[0]);
        Assert.Equal(ownScore, scene.PageTexts[1]);
        Assert.Equal(rank, scene.Manager.thisPlayerRank);
        // The expected columns are worked out with a separate XML parser. PreserveWhitespace is
        // needed for the name made of three spaces, which would otherwise be read as empty.
        var doc = System.Xml.Linq.XDocument.Parse(xml, System.Xml.Linq.LoadOptions.PreserveWhitespace);
        Assert.Equal(Numbered(doc.Descendants("name").Select(e => e.Value)), scene.PageTexts[2]);
        Assert.Equal(string.Concat(doc.Descendants("score").Select(e => e.Value + "\n")), scene.PageTexts[3]);
    }

    [Fact]
    public void OtherElementsArePassedOverAndTheMarksStayAcrossThem()
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: "Bo", namePage: false);
        // Text after a nested element still belongs to the surrounding name or score, so "<b/>Ana"
        // reads as Ana, while the text of title and x goes into no column.
        scene.Manager.ApplyListing("<?xml version=\"1.0\"?>\n<board>\n  <title>ignored</title>\n  <e><name><b/>Ana</name><x>7</x><score>900</score></e>\n  <e><name>Bo</name> <score><i/>5</score></e>\n</board>");
        Assert.Equal(new[] { "\n2. Bo", "\n0", "1. Ana\n2. Bo\n", "900\n5\n" }, scene.PageTexts);
    }

    [Fact]
    public void ALoadThatDoesNotListTheNameKeepsTheRankFromAnEarlierOne()
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: "Bo", namePage: false);
        scene.Manager.playerTotalScore = 77;
        scene.Manager.ApplyListing(Listing(("Ana", 900), ("Bo", 500)));
        scene.Manager.ApplyListing(Listing(("Ana", 900)));
        Assert.Equal(new[] { "\n2. Bo", "\n77", "1. Ana\n", "900\n" }, scene.PageTexts);
    }

    /// <summary>
    /// The first document breaks off after a complete name, so a row already read must not stay on
    /// the page. The last is refused for its document type and entity.
    /// </summary>
    [Theory]
    [InlineData("<board><name>Ana</name>")]
    [InlineData("not xml")]
    [InlineData("<!DOCTYPE b [<!ENTITY e \"x\">]><b><name>&e;</name></b>")]
    public void AListingThatCannotBeReadShowsThePageUnavailable(string xml)
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: "Bo", namePage: false);
        scene.Manager.ApplyListing(xml);
        Assert.Equal(new[] { "", GlobalLeaderboardManager.UnavailableText, GlobalLeaderboardManager.ConnectionText, "" }, scene.PageTexts);
    }

    [Fact]
    public void WithoutThePagesTextsTheErrorIsLoggedAndNothingElseChanges()
    {
        using var scene = new ClientScene(SilentServer.Closed(), registeredName: "Bo", namePage: false);
        // One missing text is enough to stop the update: the names column must stay empty and not
        // be filled without its scores.
        scene.Page.globalScoresText = null;
        scene.Manager.ApplyListing(Listing(("Bo", 5)));
        Assert.True(scene.Engine.LogSink.Contains(GlobalLeaderboardManager.MissingWidgetsError, Platform.Core.LogLevel.Error));
        Assert.Equal("", scene.Page.globalNamesText!.text);
    }
}
