/*
 * Drives the player-name page as a player would: type a name, confirm it, edit it, or start with
 * one already stored. Confirming looks the name up on the service first; only a free name is
 * stored in the preferences and published with the local total. Each outcome is checked in up to
 * three places: the stored preference, the page's panels and texts, and the service's own list.
 * Settle runs frames until lookups, writes and the page's load are finished, so it must come
 * before results are read.
 */
using System.Net;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>The player-name page against the real service: registering, a taken name, failures, editing, the start.</summary>
[Collection(TestCollections.ProcessWide)]
public class PlayerNameTests
{
    /// <summary>
    /// An empty string stands for no stored name, which the tests use to show that nothing was
    /// registered.
    /// </summary>
    private static string Stored => PlayerPrefs.GetString(PlayerNameManager.thisPlayerNameKey, "");

    /// <summary>
    /// Types and confirms a name, then waits for the lookup and for any write that follows it, so
    /// callers can check the final state directly.
    /// </summary>
    private static void Confirm(ClientScene scene, string typed)
    {
        scene.Names._inputField!.text = typed;
        scene.Names.SetPlayerName();
        Assert.True(scene.Settle());
    }

    /// <summary>
    /// The samples cover blanks, characters with a meaning in a URL path, and text outside ASCII,
    /// including an emoji that takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("Ana")]
    [InlineData("   ")]
    [InlineData("a/b%c")]
    [InlineData("名前 🚗")]
    public void AFreeNameIsStoredPublishedAndShown(string typed)
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address);
        // Lets the load begun by the scene's start finish first, so that the own row checked at
        // the end comes from the refresh after publishing.
        Assert.True(scene.Settle());
        Confirm(scene, typed);
        Assert.Equal(typed, Stored);
        Assert.Equal("Name: " + typed, scene.Names.playerNameDisplayText!.text);
        Assert.True(scene.Names.playerNameDisplayTransform!.activeSelf);
        Assert.False(scene.Names.playerNameEdittingTransform!.activeSelf);
        Assert.False(scene.Names.playerNameUnvailableDisplay!.activeSelf);
        // The lookup answers with name and score; the score is 0 because no mission scores are
        // stored in this scene.
        Assert.Equal((HttpStatusCode.OK, typed + "|0"), f.Get(f.Lookup(Uri.EscapeDataString(typed))));
        Assert.Equal("1. " + typed, scene.PageTexts[0]); // the page was refreshed after the publication
    }

    [Fact]
    public void ATakenNameShowsTheNoticeAndStoresNothingWhileAnotherCaseIsFree()
    {
        using var f = ServiceFixture.Start();
        Assert.Equal(HttpStatusCode.OK, f.Get(f.Add("Ana", 50)).status);
        using var scene = new ClientScene(f.Address);
        Assert.True(scene.Settle());
        Confirm(scene, "Ana");
        Assert.True(scene.Names.playerNameUnvailableDisplay!.activeSelf);
        Assert.Equal("", Stored);
        Assert.True(scene.Names.playerNameEdittingTransform!.activeSelf);
        // An add replaces the score held for a name, so a publication by mistake would have turned
        // the 50 into 0.
        Assert.Equal(new[] { ("Ana", 50) }, f.List());
        // Names that differ only in case are separate entries, so this one is free, and confirming
        // it must also take the notice away.
        Confirm(scene, "ana");
        Assert.Equal("ana", Stored);
        Assert.False(scene.Names.playerNameUnvailableDisplay.activeSelf);
    }

    [Fact]
    public void AnEmptyNameIsRefusedWithTheErrorLog()
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address);
        scene.Names._inputField!.text = "";
        scene.Names.SetPlayerName();
        // Read without running a frame: the empty name has to be refused before a lookup starts,
        // not after one returns.
        Assert.Equal(0, scene.Names.checksInFlight);
        Assert.True(scene.Engine.LogSink.Contains(PlayerNameManager.EmptyNameError, LogLevel.Error));
    }

    [Fact]
    public void ALookupThatFailsRegistersNothingAndSaysInternetConnection()
    {
        using var scene = new ClientScene(SilentServer.Closed());
        Assert.True(scene.Settle());
        Confirm(scene, "Ana");
        Assert.Equal("", Stored);
        Assert.Equal(GlobalLeaderboardManager.ConnectionText, scene.Names.playerNameStatusText!.text);
        Assert.True(scene.Names.playerNameEdittingTransform!.activeSelf);
        // A failed lookup says nothing about whether the name is taken, so the notice stays hidden
        // and the connection text is shown instead, with the editing panel still open for another
        // try.
        Assert.False(scene.Names.playerNameUnvailableDisplay!.activeSelf);
    }

    [Fact]
    public void ANameTheServiceRefusesShowsItsReason()
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address);
        Assert.True(scene.Settle());
        // Longer than the field lets a player type, so started as the confirm control would with it.
        scene.Names.StartCoroutine(scene.Names.CheckIfPlayerNameAlreadyExistOnServer(new string('x', LeaderboardOptions.MaxNameLength + 1)));
        Assert.True(scene.Settle());
        Assert.Equal("", Stored);
        // These are the words the service's 400 reply uses for a name over the length limit, so
        // the page passes the service's reason on to the player.
        Assert.Contains("at most", scene.Names.playerNameStatusText!.text);
    }

    [Fact]
    public void EditingDeletesTheOldEntryAndTheSameNameCanBeRegisteredAgain()
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address);
        Assert.True(scene.Settle());
        Confirm(scene, "Ana");
        scene.Names.EditPlayerNameButton();
        Assert.True(scene.Names.playerNameEdittingTransform!.activeSelf);
        Assert.False(scene.Names.playerNameDisplayTransform!.activeSelf);
        Assert.Equal("Ana", scene.Names._inputField!.text);
        // Confirmed at once: the lookup waits for the delete, so the name is free again and registered anew.
        scene.Names.SetPlayerName();
        Assert.True(scene.Settle());
        Assert.Equal("Ana", Stored);
        // One entry proves the order of requests: a lookup ahead of the delete would have found
        // Ana taken, and a delete arriving after the new add would have left the list empty.
        Assert.Equal(new[] { ("Ana", 0) }, f.List());
        scene.Names.EditPlayerNameButton();
        Confirm(scene, "Bo");
        // Changing to another name must leave only the new entry, with no row left over for Ana.
        Assert.Equal(new[] { ("Bo", 0) }, f.List());
        Assert.Equal("Bo", Stored);
    }

    [Fact]
    public void AtTheStartAStoredNameIsShownAndItsMissingEntryIsPublishedAgain()
    {
        using var f = ServiceFixture.Start();
        using var scene = new ClientScene(f.Address, registeredName: "Ana");
        // Waits only for the text, since showing the stored name is checked apart from the
        // publication that Settle waits for below.
        Assert.True(scene.RunUntil(() => scene.Names.playerNameDisplayText!.text == "Name: Ana", 5));
        Assert.False(scene.Names.playerNameEdittingTransform!.activeSelf);
        Assert.True(scene.Settle());
        // The service started empty, so this entry can only come from the client publishing the
        // stored name again.
        Assert.Equal(new[] { ("Ana", 0) }, f.List());
        Assert.False(scene.Names.playerNameUnvailableDisplay!.activeSelf);
    }

    [Fact]
    public void AtTheStartAStoredNameThatIsListedIsThePlayersOwnAndNotTaken()
    {
        using var f = ServiceFixture.Start();
        Assert.Equal(HttpStatusCode.OK, f.Get(f.Add("Ana", 70)).status);
        using var scene = new ClientScene(f.Address, registeredName: "Ana");
        Assert.True(scene.Settle());
        // The same listed name raises the notice when it is typed in as new. Here it was already
        // stored on this machine, so it counts as the player's own.
        Assert.False(scene.Names.playerNameUnvailableDisplay!.activeSelf);
        Assert.True(scene.Names.playerNameDisplayTransform!.activeSelf);
        // The local total is 0, so publishing again would have overwritten the 70.
        Assert.Equal(new[] { ("Ana", 70) }, f.List()); // not republished: the entry is there
    }
}
