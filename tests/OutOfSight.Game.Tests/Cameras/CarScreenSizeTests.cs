using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>How big the cars show in a 1280×720 picture of a shipped track at the working zoom, and that the elimination volume covers exactly that picture.</summary>
[Collection("process-wide")]
public class CarScreenSizeTests
{
    private const int Width = 1280, Height = 720;
    /// <summary>At the working zoom of the 60° view every car, the shortest body included, reads at least this long.</summary>
    private const float MinCarPixels = 40f;

    [Theory]
    [InlineData(1)]   // the shortest body
    [InlineData(14)]  // the longest
    public void AtTheWorkingZoomEveryCarShowsAtLeastItsReadableLengthAndTheEliminationVolumeMeetsThePicturesCorners(int level)
    {
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Custom;
        GameManager.numOfPlayersSelectedOnMenu = 2;
        GameManager.numOfBotsSelectedOnMenu = 2;
        GameManager.playersPerfomanceLvl = level;
        GameManager.botsPerfomanceLvl = new[] { level, level };
        GameManager.botsSteeringLvl = 3;
        int w = Camera.ScreenWidth, h = Camera.ScreenHeight;
        Camera.ScreenWidth = Width;
        Camera.ScreenHeight = Height;
        try
        {
            using var engine = new Engine();
            GameScenes.RegisterAll(engine);
            Assert.True(engine.Scenes.LoadScene("2BedroomTrack_1"));
            var gm = GameObject.FindObjectOfType<GameManager>()!;
            Assert.True(engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 20), "the race never started");
            var rig = CameraRig.Of(GameObject.FindObjectOfType<CameraMovement>()!.cameraParent!.gameObject);
            var cam = rig.Camera;
            Assert.Equal(CameraRigBuilder.FieldOfView, cam.fieldOfView);
            Assert.Equal(rig.Zoom.minCamZPos, cam.transform.localPosition.Z, 1);

            Assert.Equal(4, gm.allCarsInThisRace.Count);
            foreach (var car in gm.allCarsInThisRace)
            {
                var body = car.GetComponentInChildren<BodyMeshes>()!.FindMeshHolder()!;
                var local = body.mesh!.bounds;
                var m = body.transform.localToWorldMatrix;
                var nose = Vector3.Transform(new Vector3(local.center.X, local.center.Y, local.max.Z), m);
                var tail = Vector3.Transform(new Vector3(local.center.X, local.center.Y, local.min.Z), m);
                var a = cam.WorldToScreenPoint(nose);
                var b = cam.WorldToScreenPoint(tail);
                float pixels = new Vector2(a.X - b.X, a.Y - b.Y).Length();
                Assert.True(pixels >= MinCarPixels, $"{car.name} (level {level}) is {pixels:F1} pixels long");
            }

            // The volume's corners on the ground plane land on the picture's corners: it holds what the camera shows, no more, no less.
            rig.ShredderVolume.GetComponent<CameraViewVolume>()!.Fit();
            var half = rig.ShredderVolume.size * 0.5f;
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var corner = rig.ShredderVolume.transform.TransformPoint(new Vector3(sx * half.X, sy * half.Y, 0f));
                var p = cam.WorldToScreenPoint(corner);
                Assert.Equal(sx < 0 ? 0f : Width, p.X, 0.5f);
                Assert.Equal(sy < 0 ? 0f : Height, p.Y, 0.5f);
            }
        }
        finally
        {
            Camera.ScreenWidth = w;
            Camera.ScreenHeight = h;
            GameManager.ResetMatchSettings();
        }
    }
}
