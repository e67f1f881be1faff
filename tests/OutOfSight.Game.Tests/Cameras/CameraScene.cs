/*
 * Gives the camera tests a headless engine that holds a game manager and a camera rig. The
 * constructor applies the match settings and the screen size, then creates the engine, the manager
 * and the rig in that order. A test steps the engine itself, and Dispose puts the static settings
 * back, so each scene belongs in a using declaration.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>A headless engine with a camera rig built the way track scenes build it, and the static settings reset.</summary>
public sealed class CameraScene : IDisposable
{
    public readonly Engine Engine;
    public readonly CameraRig Rig;
    public readonly GameManager GameManager;

    public CameraScene(GameManager.GameMode mode = GameManager.GameMode.Mission, Vector3? rigStart = null, Vector3? marker = null,
                       int players = 1, int screenWidth = 1920, int screenHeight = 1080, float frameTime = 1f / 60f)
    {
        var setup = MatchSetup.FromCurrent();
        setup.rules = ModeRules.For(mode);
        setup.numOfPlayersSelectedOnMenu = players;
        setup.cameraView = 0;
        setup.Apply();
        Camera.ScreenWidth = screenWidth;
        Camera.ScreenHeight = screenHeight;
        Engine = new Engine { HeadlessFrameTime = frameTime };
        GameManager = new GameObject("GameManager").AddComponent<GameManager>();
        Rig = CameraRigBuilder.Build(new CameraRigSettings
        {
            cameraRigStart = rigStart ?? new Vector3(0f, 1f, 0f),
            raceStartCameraTarget = marker ?? Vector3.Zero,
        });
    }

    public CameraRig AddViewport(int playerNum)
    {
        // The clone gets a CameraRig of its own, looked up against the same template, so setting
        // its player number leaves the first rig alone.
        var root = GameObject.Instantiate(Rig.Template!, new Vector3(0f, CameraRigBuilder.ExtraViewportHeight, 0f), Quaternion.Identity);
        var rig = CameraRig.Of(root, Rig.Template);
        rig.Resolution.playerNum = playerNum;
        return rig;
    }

    /// <summary>Runs frames until the opening descent of every camera is over.</summary>
    public void FinishDescent()
    {
        // The cap is 1800 frames, which is 30 seconds at the default frame time and less or more
        // with another. An empty array satisfies TrueForAll, so a scene without camera movement
        // passes at once.
        Assert.True(Engine.RunUntil(() => Array.TrueForAll(GameObject.FindObjectsOfType<CameraMovement>(), m => !m.raceStart), 60 * 30),
            "the opening descent did not end");
    }

    /// <summary>
    /// The car joins the manager's race list by hand, and its AI flag is set before Player is
    /// added.
    /// </summary>
    public Player AddCar(string name, bool bot, Vector3 position)
    {
        var go = new GameObject(name) { tag = "Player" };
        go.transform.position = position;
        var ai = go.AddComponent<CarAI>();
        ai.isThisCarAI = bot;
        var player = go.AddComponent<Player>();
        GameManager.allCarsInThisRace.Add(player);
        return player;
    }

    public void Dispose()
    {
        Engine.Dispose();
        GameManager.ResetMatchSettings();
        Camera.ScreenWidth = 1920;
        Camera.ScreenHeight = 1080;
    }
}
