using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Cameras;

[Collection("process-wide")]
public class CameraZoomTests
{
    private static float CamZ(CameraScene s) => s.Rig.Camera.transform.localPosition.Z;

    /// <summary>Runs frames and checks each against the approach z += (target − z) · min(1, dt · rate).</summary>
    private static void AssertApproach(CameraScene s, float target, float rate, int frames)
    {
        float dt = s.Engine.HeadlessFrameTime;
        for (int i = 0; i < frames; i++)
        {
            float z = CamZ(s);
            s.Engine.RunFrames(1);
            Assert.Equal(z + (target - z) * MathF.Min(1f, dt * rate), CamZ(s), 3);
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void CarOutsideTheInnerVolumePullsBackAt125AndComingBackMovesInAt072(float frameTime)
    {
        using var scene = new CameraScene(frameTime: frameTime);
        var car = scene.AddCar("bot", bot: true, Vector3.Zero);
        scene.Engine.RunFrames(1);
        var zoom = scene.Rig.Zoom;
        Assert.Equal(-100f, zoom.minCamZPos);
        Assert.Equal(-100f, CamZ(scene));

        car.onExtraZoomZone = true;
        zoom.HardCheckAllCarsOnExtraZoomZone();
        Assert.Equal(-140f, zoom.targetZPos);
        AssertApproach(scene, -140f, 1.25f, 60);
        Assert.InRange(CamZ(scene), -140f, -105f);

        car.onExtraZoomZone = false;
        zoom.HardCheckAllCarsOnExtraZoomZone();
        Assert.Equal(-100f, zoom.targetZPos);
        AssertApproach(scene, -100f, 0.72f, 60);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyAHumanCarOutsideTurnsTheAlmostEliminatedMusicOnOncePast112(bool bot, bool musicExpected)
    {
        using var scene = new CameraScene();
        var car = scene.AddCar("car", bot, Vector3.Zero);
        scene.Engine.RunFrames(1);
        car.onExtraZoomZone = true;
        scene.Rig.Zoom.HardCheckAllCarsOnExtraZoomZone();
        bool sawMusicBefore112 = false, sawMusic = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            scene.Engine.RunFrames(1);
            if (scene.GameManager.playerAlmostDieing)
            {
                sawMusic = true;
                if (CamZ(scene) > -112f) sawMusicBefore112 = true;
            }
        }
        Assert.True(CamZ(scene) < -112f);
        Assert.Equal(musicExpected, sawMusic);
        Assert.False(sawMusicBefore112);
        Assert.Equal(bot ? 0 : 1, scene.Rig.Zoom.numOfPlayersOnExtraZoomZone);
        Assert.Equal(1, scene.Rig.Zoom.numOfCarsOnExtraZoomZone);
    }

    [Fact]
    public void DeadCarsAreNotCountedAndACarListedTwiceCountsTwice()
    {
        using var scene = new CameraScene();
        var a = scene.AddCar("a", bot: false, Vector3.Zero);
        var dead = scene.AddCar("dead", bot: false, Vector3.Zero);
        scene.GameManager.allCarsInThisRace.Add(a);
        a.onExtraZoomZone = dead.onExtraZoomZone = true;
        dead.playerDead = true;
        scene.Engine.RunFrames(1);
        scene.Rig.Zoom.HardCheckAllCarsOnExtraZoomZone();
        Assert.Equal(2, scene.Rig.Zoom.numOfCarsOnExtraZoomZone);
        Assert.Equal(2, scene.Rig.Zoom.numOfPlayersOnExtraZoomZone);
    }

    [Fact]
    public void NegativeCounterLeavesTheTargetAndWarns()
    {
        using var scene = new CameraScene();
        scene.Engine.RunFrames(1);
        var zoom = scene.Rig.Zoom;
        zoom.numOfCarsOnExtraZoomZone = 1;
        zoom.CheckIfCameraWillChangeZoom();
        Assert.Equal(-140f, zoom.targetZPos);
        zoom.numOfCarsOnExtraZoomZone = -1;
        zoom.CheckIfCameraWillChangeZoom();
        Assert.Equal(-140f, zoom.targetZPos);
        Assert.True(scene.Engine.LogSink.Contains("numOfPlayersOnExtraZoomZone are wrong!", LogLevel.Warning));
    }

    [Fact]
    public void AfterTheMatchTheCameraPullsBackTowards250()
    {
        using var scene = new CameraScene();
        scene.Engine.RunFrames(1);
        scene.GameManager.isGameOver = true;
        scene.Rig.Zoom.numOfCarsOnExtraZoomZone = 0;
        scene.Rig.Zoom.CheckIfCameraWillChangeZoom();
        Assert.Equal(-250f, scene.Rig.Zoom.targetZPos);
        AssertApproach(scene, -250f, 1.25f, 30);
        scene.Engine.RunSeconds(10f);
        Assert.Equal(-250f, CamZ(scene), 1);
    }

    [Fact]
    public void BeforeAnyCountTheCameraStaysWhereTheSceneSetIt()
    {
        using var scene = new CameraScene();
        scene.Rig.Camera.transform.localPosition = new Vector3(0f, 0f, -90f);
        scene.Engine.RunFrames(30);
        Assert.Equal(0f, scene.Rig.Zoom.targetZPos);
        Assert.Equal(-90f, CamZ(scene));
    }

    [Fact]
    public void EveryLapRaceViewportSettlesAtMinus100WhateverTheCarsDo()
    {
        using var scene = new CameraScene(GameManager.GameMode.Race, players: 3);
        var rigs = new[] { scene.Rig, scene.AddViewport(2), scene.AddViewport(3), scene.AddViewport(4) };
        float[] starts = { -140f, -60f, -100f, -250f };
        for (int i = 0; i < rigs.Length; i++) rigs[i].Camera.transform.localPosition = new Vector3(0f, 0f, starts[i]);
        scene.Engine.RunFrames(1);
        foreach (var r in rigs) { r.Zoom.numOfCarsOnExtraZoomZone = 3; r.Zoom.numOfPlayersOnExtraZoomZone = 2; r.Zoom.CheckIfCameraWillChangeZoom(); }
        scene.Engine.RunSeconds(12f);
        foreach (var r in rigs) Assert.Equal(-100f, r.Camera.transform.localPosition.Z, 2);
    }
}
