/*
 * Walks the tutorial's ordered steps and the race that follows them. TutorialScene.AdvanceTo
 * brings the tutorial to a step with its note placed; driving through that note sets
 * lastStickTrigged, and the next frame uses it up, raises the step, sets the car's level and
 * places the next note at once or after a delay. The race step brings in the bot instead. The
 * player's car stands still throughout, so steps advance only when a test drives through a note.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tracks;
using OutOfSight.Game.Tutorial;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The tutorial's ordered steps on the real tutorial track, and the race it turns into at its last note.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TutorialStepTests : IDisposable
{
    private readonly TutorialScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The waypoint gives only X and Z. The height comes from the caller, because a note lies at
    /// the road's height and not at the waypoint's.
    /// </summary>
    private static void AssertLiesOn(StickScript note, CheckPoint waypoint, float roadHeight)
    {
        var p = note.transform.position;
        var w = waypoint.transform.position;
        Assert.Equal(w.X, p.X, 3);
        Assert.Equal(w.Z, p.Z, 3);
        Assert.Equal(roadHeight, p.Y, 3);
    }

    [Fact]
    public void TheTutorialStartsAloneWithItsFirstNoteOnWaypoint13()
    {
        s.engine.RunFrames(2);
        Assert.Single(s.engine.FindObjectsOfType<Player>());
        // The scene asks for one bot, and the tutorial has to set that to 0 at its start. The race
        // puts it back to 1.
        Assert.Equal(0, GameManager.numOfBotsSelectedOnMenu);
        Assert.Equal(1, s.tutorial.tutorialStep);
        var note = Assert.Single(s.tutorial.notesPlaced);
        Assert.Equal("FOLLOW THE TIPS...", note.GetComponentInChildren<NoteText>()!.text);
        Assert.True(note.followAnOrder);
        // The last note goes on waypoint index 98, so the track needs at least 99 of them.
        Assert.True(s.Waypoints.Length >= 99, $"the tutorial track has {s.Waypoints.Length} waypoints");
        AssertLiesOn(note, s.Waypoints[13], s.tutorial.transform.position.Y);
    }

    [Theory]
    [InlineData(1, "SPEEDING UP!", 8, 5f, 2)]
    [InlineData(2, "NOW THINGS...", 5, 5f, 3)]
    [InlineData(3, "...WILL GET SERIOUS!", 25, 0f, 0)]
    [InlineData(4, "IT`S NOT A RACE", 50, 0f, 0)]
    [InlineData(5, "IT'S A...", 65, 0f, 0)]
    [InlineData(6, "SURVIVAL RACE!", 80, 0f, 0)]
    [InlineData(7, "GO!", 98, 0f, 0)]
    public void EachStepSetsItsLevelAndPlacesItsNoteOnItsWaypointAfterItsDelay(int step, string text, int waypoint, float delay, int level)
    {
        s.AdvanceTo(step);
        var dynamics = s.Player.GetComponent<CarDynamics>()!;
        // Read before the note is driven through, because a level of 0 in the cases means that the
        // step leaves the level as it was.
        int levelBefore = dynamics.GetPerformanceLevel();
        int placed = s.tutorial.notesPlaced.Count;

        s.DriveThroughNewestNote();
        s.engine.RunFrames(1);
        Assert.Equal(step + 1, s.tutorial.tutorialStep);
        Assert.False(s.tutorial.lastStickTrigged);
        // the level changes at once, before the note is placed
        Assert.Equal(level > 0 ? level : levelBefore, dynamics.GetPerformanceLevel());
        if (delay > 0)
        {
            // With a delay of 5 the note must still be missing after about 4.75 s and be there
            // after about 5.25 s.
            s.engine.RunSeconds(delay - 0.25f);
            Assert.Equal(placed, s.tutorial.notesPlaced.Count);
            s.engine.RunSeconds(0.5f);
        }
        else s.engine.RunFrames(1);
        Assert.Equal(placed + 1, s.tutorial.notesPlaced.Count);
        var note = s.tutorial.notesPlaced[^1];
        Assert.Equal(text, note.GetComponentInChildren<NoteText>()!.text);
        Assert.True(note.followAnOrder);
        AssertLiesOn(note, s.Waypoints[waypoint], s.tutorial.transform.position.Y);
    }

    [Fact]
    public void AStepWaitsForItsNoteAndABotDrivingThroughItDoesNotCount()
    {
        s.AdvanceTo(3);
        s.engine.RunSeconds(3f);
        Assert.Equal(3, s.tutorial.tutorialStep);
        // HumanCar is the filter that keeps bots from advancing a step: it gives null for a bot's
        // collider and the player for the human car's.
        Assert.Null(StickTrigger.HumanCar(TutorialScene.BodyOf(MakeBot())));
        Assert.Same(s.Player, StickTrigger.HumanCar(TutorialScene.BodyOf(s.Player)));
    }

    private Player MakeBot()
    {
        var car = OutOfSight.Platform.Core.GameObject.Instantiate(s.gm.carPrefab!, new Vector3(0, 20, 0), Quaternion.Identity);
        // The car counts as a bot only after this call, and it works at once, since the test reads
        // the result without running a frame.
        car.GetComponent<CarAI>()!.SetThisCarToAI();
        return car.GetComponent<Player>()!;
    }

    [Fact]
    public void TheLastNoteStartsTheRaceAgainstOneBotThatJoinsBesideThePlayer()
    {
        s.AdvanceTo(TutorialManager.RaceStep);
        s.events.Clear();
        s.DriveThroughNewestNote();
        s.engine.RunFrames(1);

        Assert.Equal(TutorialManager.LastStep, s.tutorial.tutorialStep);
        Assert.Equal(1, GameManager.numOfBotsSelectedOnMenu);
        var bot = Assert.Single(s.engine.FindObjectsOfType<Player>(), p => p.IsBot);
        Assert.Same(bot, s.tutorial.bot);
        // The order matters: the player comes first and the bot second, and BotCarIndex has to
        // match the bot's place in this list.
        Assert.Equal(new[] { s.Player, bot }, s.gm.allCarsInThisRace);
        Assert.Equal(TutorialManager.BotCarIndex, bot.carIndexInAllCarsInThisRace);
        var dynamics = bot.GetComponent<CarDynamics>()!;
        Assert.Equal(TutorialManager.BotPerformanceLevel, dynamics.GetPerformanceLevel());
        Assert.True(dynamics.autoThrottle && dynamics.canControl);
        Assert.Contains(s.events.Events, e => e.Kind == MetricsManager.TutorialStep && e.Value == 1);
        // The check is scheduled under its method name, and it must be pending now and gone once
        // the delay has passed.
        Assert.True(s.tutorial.IsInvoking(nameof(TutorialManager.HardCheckAllPlayersOnExtraZoomZone)));

        // the zoom check a second later gives both cars their integrity display
        s.engine.RunSeconds(TutorialManager.ZoomCheckDelay + 0.1f);
        Assert.False(s.tutorial.IsInvoking(nameof(TutorialManager.HardCheckAllPlayersOnExtraZoomZone)));
        Assert.Equal(2, s.engine.FindObjectOfType<IntegrityOfPlayersHolder>()!.playersIntegritiesProgressorList.Count);
        Assert.NotNull(s.Player.playerImpactHandler!.integrityProgressorDisplayOfThisPlayer);
        Assert.NotNull(bot.playerImpactHandler!.integrityProgressorDisplayOfThisPlayer);
        // the set-up run again has formed the two sides
        Assert.Equal(new[] { s.Player }, s.gm.playersOfTeamAlpha);
        Assert.Equal(new[] { bot }, s.gm.playersOfTeamBeta);
        // the bot races from beside the player, not from the start line
        float apart = Vector3.Distance(bot.transform.position, s.Player.transform.position);
        Assert.True(apart < 60f, $"the bot starts {apart:0} units from the player");
        // and nothing more happens on the next notes
        s.tutorial.lastStickTrigged = true;
        int placed = s.tutorial.notesPlaced.Count;
        s.engine.RunFrames(3);
        Assert.Equal(TutorialManager.LastStep, s.tutorial.tutorialStep);
        Assert.Equal(placed, s.tutorial.notesPlaced.Count);
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(-1, 148)]
    public void AWaypointBeyondTheTrackGoesRoundTheLoopInsteadOfFailing(int beyond, int expected)
    {
        s.engine.RunFrames(1);
        int n = s.Waypoints.Length;
        // The expected indices rest on this count, so a change to the track's waypoints fails here
        // first.
        Assert.Equal(149, n);
        // Values from 0 up count on from the end of the track: 149 + 20 = 169, which wraps to 20.
        // A negative value is passed as it is, so -1 means the last waypoint, 148.
        int index = beyond >= 0 ? n + beyond : beyond;
        Assert.Same(s.Waypoints[expected], s.tutorial.WaypointAt(index));
    }
}
