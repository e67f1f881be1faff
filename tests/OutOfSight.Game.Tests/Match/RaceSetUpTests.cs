/*
 * Checks how a local race sets up its cars: order, bodies, paint, teams, score displays, grid
 * places and cameras. MatchScene.Build takes the match's make-up; tests of the finished line-up
 * then call RunSetUp, while the grid test steps the engine itself to look at moments in between,
 * and the camera test looks at the scene as built. Expected values are worked out from the numbers
 * of humans and bots and from their levels.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// The match settings are class-wide, so these tests share the collection that does not run in
/// parallel.
/// </summary>
[Collection("process-wide")]
public class RaceSetUpTests
{
    [Fact]
    public void HumansComeFirstThenBotsEachWithItsIndexNumberBodyAndColour()
    {
        using var s = MatchScene.Build(humans: 3, bots: 2, playersLevel: 2, botLevels: new[] { 5, 7 }, steering: 3);
        s.RunSetUp();
        var cars = s.Cars;
        Assert.Equal(5, cars.Length);
        // Both lists must hold the same cars in the same order, since the index checks below rely
        // on position.
        Assert.Equal(cars, s.gm.players);
        for (int i = 0; i < cars.Length; i++)
        {
            Assert.Equal(i, cars[i].carIndexInAllCarsInThisRace);
            Assert.Equal(i + 1, cars[i].playerNum);
            Assert.Equal(i >= 3, cars[i].IsBot);
        }
        // bodies: level 2 -> body 0, level 5 -> body 2, level 7 -> body 4
        Assert.All(cars.Take(3), c => Assert.StartsWith("CarBody_0", c.carBody!.name));
        Assert.StartsWith("CarBody_2", cars[3].carBody!.name);
        Assert.StartsWith("CarBody_4", cars[4].carBody!.name);
        Assert.Same(cars[3].transform, cars[3].carBody!.transform.parent);
        // paint: the human with index 2 gets colour number 3; bots keep the template's paint
        Assert.Equal(new[] { 1, 2, 3, 0, 0 }, cars.Select(c => c.GetComponent<CarCustomization>()!.player));
        // Reads the first material of the body's Roof child, the part where the paint shows.
        static OutOfSight.Platform.Rendering.Color Roof(Player c) => c.carBody!.transform.Find("Roof")!.gameObject.GetComponent<OutOfSight.Platform.Rendering.MeshRenderer>()!.materials[0].color;
        // Colour numbers start at 1 but DefaultColors at 0, so colour number 3 is entry 2.
        Assert.Equal(OutOfSight.Game.Hud.PlayersUIManager.DefaultColors[2], Roof(cars[2]));
        Assert.Equal(OutOfSight.Platform.Rendering.Color.white, Roof(cars[4]));
        // sides and one shared display each
        Assert.Equal(cars.Take(3), s.gm.playersOfTeamAlpha);
        Assert.Equal(cars.Skip(3), s.gm.playersOfTeamBeta);
        Assert.Equal(2, s.scoreBoard.scoresList.Count);
        Assert.All(cars.Take(3), c => Assert.Same(s.scoreBoard.scoresList[0], c.thisScoreDisplay));
        Assert.All(cars.Skip(3), c => Assert.Same(s.scoreBoard.scoresList[1], c.thisScoreDisplay));
        Assert.True(s.gm.checkedPlayers);
    }

    [Fact]
    public void AFreeForAllGivesEveryCarItsOwnDisplay()
    {
        using var s = MatchScene.Build(humans: 4, bots: 0, mode: GameMode.Custom, team: TeamMode.FFA);
        s.RunSetUp();
        Assert.Equal(4, s.scoreBoard.scoresList.Count);
        // Comparing the sequences also fixes the order: display i belongs to car i.
        Assert.Equal(s.scoreBoard.scoresList, s.Cars.Select(c => c.thisScoreDisplay));
        Assert.Empty(s.gm.playersOfTeamAlpha);
        Assert.Empty(s.gm.playersOfTeamBeta);
    }

    [Fact]
    public void CarsArePutOnTheGridAtWaypointZero50MillisecondsAfterCreationWithoutADeadZoneCheck()
    {
        using var s = MatchScene.Build(humans: 1, bots: 3);
        var cars = s.engine.FindObjectsOfType<Player>();
        Assert.Equal(4, cars.Length);
        // Raised on each car beforehand, so the placement below has to happen in spite of the
        // flag.
        foreach (var c in cars) c.onDeadZone = true;
        s.engine.RunFrames(2); // 0.033 s: still at the creation heights (10, 20, ... less what gravity took)
        Assert.All(cars, c => Assert.True(c.transform.position.Y > 9f));
        s.engine.RunFrames(2); // 0.067 s: on the grid
        var wp = s.track.checkPointsArray[0].transform;
        // The places lie along the waypoint's up axis at -2, 2, -6 and 6 units, which leaves 4
        // units between neighbours.
        var expected = new[] { -0.5f, 0.5f, -1.5f, 1.5f }.Select(side => wp.position + wp.up * (side * 4f)).ToArray();
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        foreach (var c in cars)
        {
            // A match with any of the four places is enough, because FindObjectsOfType need not
            // return cars in grid order. Height is left out here and checked on its own.
            Assert.Contains(expected, e => Vector2.Distance(Flat(e), Flat(c.transform.position)) < 1e-3f);
            Assert.InRange(c.transform.position.Y, wp.position.Y - 0.1f, wp.position.Y + 0.01f); // settling onto the table
        }
        Assert.All(cars, c => Assert.True(c.ghost));
        Assert.All(cars, c => Assert.Equal(LayerMaskOf(Player.GhostLayerName), c.gameObject.layer));
        Assert.All(cars, c => Assert.Same(s.track.checkPointsArray[0], c.playerPositionHandler!.lastWaypointTransformChecked));
        s.engine.RunSeconds(0.6f);
        // Ghosting ends in two steps: about 0.67 s after the start the car is back on the player
        // layer with the ghost flag still up, and by about 1.17 s the flag is down too.
        Assert.All(cars, c => Assert.Equal(LayerMaskOf(Player.PlayerLayerName), c.gameObject.layer));
        Assert.All(cars, c => Assert.True(c.ghost));
        s.engine.RunSeconds(0.5f);
        Assert.All(cars, c => Assert.False(c.ghost));
        Assert.All(cars, c => Assert.False(c.playerDead));
        Assert.All(cars, c => Assert.True(c.gameObject.activeSelf));
    }

    [Fact]
    public void BotsAreMarkedAndGetTheBodyOfTheirOwnLevel()
    {
        using var s = MatchScene.Build(humans: 1, bots: 4, botLevels: new[] { 3, 4, 5, 6 }, steering: 3);
        s.RunSetUp();
        var bots = s.Cars.Skip(1).Select(c => c.carAI!).ToArray();
        Assert.All(bots, b => Assert.True(b.isThisCarAI));
        // The first nine characters are the body's name and digit, without any suffix. Levels 3 to
        // 6 give bodies 0 to 3, that is, the level less three.
        Assert.Equal(new[] { "CarBody_0", "CarBody_1", "CarBody_2", "CarBody_3" }, s.Cars.Skip(1).Select(c => c.carBody!.name[..9]));
    }

    [Fact]
    public void TooFewBotLevelsIsReportedAndTheLastLevelServesTheRest()
    {
        using var s = MatchScene.Build(humans: 1, bots: 3, botLevels: new[] { 6 });
        s.RunSetUp();
        // The shortage is logged as an error, yet set-up carries on: all three bots use level 6
        // and so get body 3.
        Assert.True(s.engine.LogSink.Contains("botsPerfomanceLvl has 1 entries for 3 bots", LogLevel.Error));
        Assert.All(s.Cars.Skip(1), c => Assert.StartsWith("CarBody_3", c.carBody!.name));
    }

    /// <summary>
    /// Three humans get four viewports, the fourth showing the leader; one or two humans get one
    /// each.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void ALapRaceHasAViewportPerHumanAndALeaderViewForThree(int humans, int viewports)
    {
        using var s = MatchScene.Build(humans, bots: 1, mode: GameMode.Race);
        var cams = s.gm.camRes;
        Assert.Equal(viewports, cams.Length);
        Assert.All(cams, c => Assert.NotNull(c));
        Assert.Equal(Enumerable.Range(1, viewports), cams.Select(c => c!.playerNum));
        // The scene's own camera serves as the first viewport; the others have roots of their own
        // at height 130.
        Assert.Same(s.camera.GetComponent<CameraResolution>(), cams[0]);
        for (int k = 1; k < viewports; k++) Assert.Equal(130f, cams[k]!.transform.root.position.Y);
        var humansCars = s.engine.FindObjectsOfType<Player>().Where(p => !p.IsBot).OrderBy(p => p.carIndexInAllCarsInThisRace).ToArray();
        for (int i = 0; i < humans; i++)
            Assert.Same(cams[i]!.GetComponent<CameraMovement>(), humansCars[i].playerPositionHandler!.cameraMovement);
        // With one or two humans the last viewport is a human's own, so it must not follow the
        // leader. With three it is the extra one, which starts out aimed at the third human's car.
        var leader = cams[viewports - 1]!.GetComponent<CameraMovement>()!;
        Assert.Equal(humans == 3, leader.followFirstPosition);
        if (humans == 3) Assert.Same(humansCars[2].transform, leader.targetFirstPositionForCamera);
    }

    /// <summary>
    /// The result is compared directly with gameObject.layer, so it is a layer number and not a bit
    /// mask.
    /// </summary>
    private static int LayerMaskOf(string name) => OutOfSight.Platform.Physics.LayerMask.NameToLayer(name);
}
