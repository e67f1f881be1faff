/*
 * Covers the notes that race events place outside the ordered steps. Deaths and hard hits share
 * one 30-second throttle, whichever of them came first, while point notes ignore it and may also
 * log a tutorial step. The tests call the TutorialManager's event methods directly, run a frame or
 * two so the notes appear, and read them from notesPlaced.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tutorial;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The notes that react to the race: loose notes (throttled together) and point notes.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TutorialNoteTests : IDisposable
{
    private readonly TutorialScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Takes every unordered note in the order of placing, so point notes are included as well as
    /// the throttled ones.
    /// </summary>
    private List<string> LooseNotes() =>
        s.tutorial.notesPlaced.Where(n => !n.followAnOrder).Select(n => n.GetComponentInChildren<NoteText>()!.text).ToList();

    /// <summary>Calls "died" or "hit" at the given game seconds, in order.</summary>
    [Theory]
    [InlineData("died@0 died@10", new[] { "STAY IN SIGHT!" })]
    [InlineData("hit@0 died@10", new[] { "DON'T CRASH TOO HARD" })]
    [InlineData("died@0 hit@10", new[] { "STAY IN SIGHT!" })]
    [InlineData("hit@0 hit@29", new[] { "DON'T CRASH TOO HARD" })]
    [InlineData("died@0 died@31", new[] { "STAY IN SIGHT!", "STAY IN SIGHT!" })]
    [InlineData("hit@0 died@31 hit@45", new[] { "DON'T CRASH TOO HARD", "STAY IN SIGHT!" })]
    public void AtMostOneLooseNoteIsPlacedEvery30Seconds(string calls, string[] expected)
    {
        s.Settle();
        float now = 0f;
        foreach (var call in calls.Split(' '))
        {
            var parts = call.Split('@');
            float at = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // Times are absolute, so only the difference is run. For hit@0 died@31 hit@45 the
            // waits are 31 s and 14 s: the second call is past the 30 s and is placed, the third
            // comes too soon after it and is dropped.
            if (at > now) s.engine.RunSeconds(at - now);
            now = at;
            if (parts[0] == "died") s.tutorial.PlayerDiedAloneMsg();
            else s.tutorial.PlayerHittedHard();
        }
        s.engine.RunFrames(2);
        Assert.Equal(expected, LooseNotes());
    }

    [Fact]
    public void ALooseNoteLies15WaypointsAheadOfThePlayersLastWaypoint()
    {
        s.Settle();
        var last = s.Player.playerPositionHandler!.lastWaypointTransformChecked!;
        s.tutorial.PlayerDiedAloneMsg();
        s.engine.RunFrames(1);
        var note = s.tutorial.notesPlaced[^1];
        var ahead = last.CheckpointAheadOrBehind(TutorialManager.LooseNoteAhead).transform.position;
        Assert.Equal(ahead.X, note.transform.position.X, 3);
        Assert.Equal(ahead.Z, note.transform.position.Z, 3);
        // a loose note does not hold up the ordered steps
        Assert.False(note.followAnOrder);
        Assert.Equal(1, s.tutorial.tutorialStep);
    }

    [Theory]
    [InlineData(false, 1, "YOU JUST SCORED!", 2)]
    [InlineData(false, 2, null, 0)]
    [InlineData(false, 3, "YOU ARE GETTING IT!", 3)]
    [InlineData(false, 4, "YOU ARE ALMOST THERE!", 3)]
    [InlineData(false, 5, null, 0)]
    [InlineData(true, 1, "FOCUS ON SURVIVING", 0)]
    [InlineData(true, 2, null, 0)]
    [InlineData(true, 3, "STAY IN SIGHT!", 0)]
    [InlineData(true, 4, "YOU ARE IN TROUBLE!", 0)]
    public void EachPointPlacesItsNoteAndLogsItsStep(bool bot, int points, string? text, int loggedStep)
    {
        s.Settle();
        // the note lies ahead of the scoring car; the player's car stands in for the bot here
        s.tutorial.bot = s.Player;
        // Drops what was logged while the scene started, so that the steps read below come from
        // the point alone.
        s.events.Clear();
        // point notes are not throttled, even right after a loose note
        s.tutorial.PlayerHittedHard();
        s.engine.RunFrames(1);
        // Counted after the loose note has been placed, so that Skip leaves only what the point
        // adds.
        int before = s.tutorial.notesPlaced.Count;
        if (bot) s.tutorial.BotScored(points);
        else s.tutorial.PlayerScored(points);
        s.engine.RunFrames(1);
        var placed = s.tutorial.notesPlaced.Skip(before).Select(n => n.GetComponentInChildren<NoteText>()!.text).ToList();
        Assert.Equal(text == null ? Array.Empty<string>() : new[] { text }, placed);
        // The logged step is not the score: the player's first point logs 2, the third and fourth
        // both log 3, and the bot's points log nothing.
        var steps = s.events.Events.Where(e => e.Kind == MetricsManager.TutorialStep).Select(e => (int)e.Value!.Value).ToList();
        Assert.Equal(loggedStep > 0 ? new[] { loggedStep } : Array.Empty<int>(), steps);
    }

    [Fact]
    public void ABotPointBeforeTheRaceHasNoCarToPlaceItsNoteAhead()
    {
        s.Settle();
        // One bot point normally places a note, but no bot exists until the race starts. The call
        // must then place nothing and must not throw.
        s.tutorial.BotScored(1);
        s.engine.RunFrames(1);
        Assert.Empty(LooseNotes());
    }
}
