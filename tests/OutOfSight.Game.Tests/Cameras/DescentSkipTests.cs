using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>A player's button skips the opening descent; the countdown then runs as it does after a full descent.</summary>
[Collection("process-wide")]
public class DescentSkipTests
{
    public enum Press { KeyLeft, KeyRight, SecondPlayerKeyRight, PadLeft, OnScreenRight }

    /// <summary>Holds the chosen button from the next frame's poll on.</summary>
    private static void Hold(Engine engine, ScriptedInputDevice device, Press press)
    {
        switch (press)
        {
            case Press.KeyLeft: device.Press(KeyCode.LeftArrow); break;
            case Press.KeyRight: device.Press(KeyCode.RightArrow); break;
            case Press.SecondPlayerKeyRight: device.Press(KeyCode.D); break;
            case Press.PadLeft: device.ConnectGamepad(0, "pad").SetGamepadButton(0, GamepadButton.LeftShoulder, true); break;
            case Press.OnScreenRight: engine.GetSystem<PlayerControls>().Player(0).SetVirtual(PlayerButton.Right, true); break;
        }
    }

    [Theory]
    [InlineData(Press.KeyLeft, 1)]
    [InlineData(Press.KeyRight, 1)]
    [InlineData(Press.SecondPlayerKeyRight, 2)]
    [InlineData(Press.PadLeft, 1)]
    [InlineData(Press.OnScreenRight, 1)]
    public void EitherButtonOfAnyPlayerEndsTheDescentAndTheCountdownRunsAsAfterAFullOne(Press press, int players)
    {
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Mission;
        GameManager.numOfPlayersSelectedOnMenu = players;
        try
        {
            using var engine = new Engine();
            var device = engine.GetSystem<InputSystem>().AddScriptedDevice();
            var start = new Vector3(4f, 130f, -20f);
            var rig = CameraRigBuilder.Build(new CameraRigSettings { cameraRigStart = start });
            var gm = RaceControllerBuilder.Build(rig.Template);
            var countdown = GameObject.FindObjectOfType<CountDownStartRace>()!;
            var movement = rig.Movement;

            engine.RunSeconds(0.5f);
            Assert.True(movement.raceStart);
            Assert.False(movement.startCounting);
            Assert.True(rig.Root.transform.position.Y > 120f);
            Hold(engine, device, press);
            float pressedAt = engine.Time.Time;

            float countingSeenAt = float.NaN, threeAt = float.NaN, goAt = float.NaN;
            for (int i = 0; i < 60 * 10 && float.IsNaN(goAt); i++)
            {
                engine.RunFrames(1);
                float t = engine.Time.Time;
                if (movement.startCounting && float.IsNaN(countingSeenAt))
                {
                    countingSeenAt = t;
                    // Landed straight below where it was, looking straight down, as a full descent ends.
                    var p = rig.Root.transform.position;
                    Assert.Equal(start.X, p.X, 3);
                    Assert.Equal(start.Z, p.Z, 3);
                    Assert.InRange(p.Y, 0f, 2.2f);
                    Assert.Equal(0f, Vector3.Distance(-Vector3.UnitY, rig.Root.transform.forward), 3);
                }
                if (countdown.shownText == "3" && float.IsNaN(threeAt)) threeAt = t;
                if (!gm.starRaceRoutineInAction && float.IsNaN(goAt)) goAt = t;
            }
            Assert.InRange(countingSeenAt - pressedAt, 0f, 3f / 60f);
            Assert.False(float.IsNaN(goAt), "the race was never launched");
            Assert.Equal(2f, threeAt - countingSeenAt, 1);
            Assert.Equal(5f, goAt - countingSeenAt, 1);
            Assert.False(movement.raceStart);
        }
        finally { GameManager.ResetMatchSettings(); }
    }

    public enum NoSkip { Online, CountingAlready, Autopilot, ThirdPlayerOfTwo }

    [Theory]
    [InlineData(NoSkip.Online)]
    [InlineData(NoSkip.CountingAlready)]
    [InlineData(NoSkip.Autopilot)]
    [InlineData(NoSkip.ThirdPlayerOfTwo)]
    public void TheButtonsLeaveTheDescentAlone(NoSkip when)
    {
        using var scene = new CameraScene(when == NoSkip.Online ? GameManager.GameMode.Online : GameManager.GameMode.Mission,
                                          rigStart: new Vector3(0f, 130f, 0f), players: 2);
        var device = scene.Engine.GetSystem<InputSystem>().AddScriptedDevice();
        var movement = scene.Rig.Movement;
        try
        {
            CarControls.autopilot = when == NoSkip.Autopilot;
            if (when == NoSkip.CountingAlready)
            {
                Assert.True(scene.Engine.RunUntil(() => movement.startCounting, 60 * 30), "the descent never ended");
                Assert.True(movement.raceStart);
            }
            else scene.Engine.RunSeconds(0.5f);
            float height = scene.Rig.Root.transform.position.Y;

            device.Press(when == NoSkip.ThirdPlayerOfTwo ? KeyCode.L : KeyCode.LeftArrow);
            scene.Engine.RunFrames(3);

            Assert.False(movement.skipDescent);
            if (when == NoSkip.CountingAlready)
            {
                // The settle after the landing keeps its own time: the follow starts 0.3 s after the countdown was released.
                Assert.True(movement.raceStart);
            }
            else
            {
                Assert.False(movement.startCounting);
                Assert.InRange(scene.Rig.Root.transform.position.Y, height - 2f, height);
            }
        }
        finally { CarControls.autopilot = false; }
    }
}
