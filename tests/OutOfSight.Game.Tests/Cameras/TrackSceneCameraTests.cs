using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>The camera rig in a shipped track scene with a full field of cars.</summary>
[Collection("process-wide")]
public class TrackSceneCameraTests
{
    [Fact]
    public void OnATrackTheDescentEndsOverTheGridTheZoomCountsStayTrueAndTheEndOfTheMatchPullsBack()
    {
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Mission;
        GameManager.numOfPlayersSelectedOnMenu = 1;
        GameManager.numOfBotsSelectedOnMenu = 3;
        GameManager.playersPerfomanceLvl = 5;
        GameManager.botsPerfomanceLvl = new[] { 5, 5, 5 };
        GameManager.botsSteeringLvl = 3;
        try
        {
            using var engine = new Engine();
            GameScenes.RegisterAll(engine);
            Assert.True(engine.Scenes.LoadScene("2BedroomTrack_1"));
            var movement = GameObject.FindObjectOfType<CameraMovement>()!;
            var zoom = GameObject.FindObjectOfType<CameraZoom>()!;
            var gm = GameObject.FindObjectOfType<GameManager>()!;
            Assert.True(engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 20), "the race never started");
            Assert.False(movement.raceStart);

            // Every car is on the grid, in the middle of the picture: none is in the extra zoom zone.
            Assert.Equal(4, gm.allCarsInThisRace.Count);
            Assert.Equal(0, zoom.numOfCarsOnExtraZoomZone);
            Assert.Equal(0, zoom.numOfPlayersOnExtraZoomZone);
            Assert.Equal(zoom.minCamZPos, zoom.targetZPos);
            var cam = movement.GetComponent<OutOfSight.Platform.Rendering.Camera>()!;
            foreach (var car in gm.allCarsInThisRace)
            {
                var v = cam.WorldToViewportPoint(car.transform.position);
                Assert.InRange(v.X, 0.1f, 0.9f);
                Assert.InRange(v.Y, 0.1f, 0.9f);
                Assert.False(car.onExtraZoomZone);
                Assert.False(car.onDeadZone);
            }

            // The end of the match: the camera pulls far back to show the whole scene.
            gm.GameOver(gm.allCarsInThisRace[0]);
            Assert.Equal(-250f, zoom.targetZPos);
            engine.RunSeconds(4f);
            Assert.InRange(movement.transform.localPosition.Z, -250f, -245f);
        }
        finally { GameManager.ResetMatchSettings(); }
    }
}
