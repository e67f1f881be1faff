using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// Builds the race controller of a track scene: the one-shot sound pool, the elimination splash pool, the car
/// template, the <see cref="GameManager"/> (which creates the cars at once) and the countdown. Call it after the
/// track's waypoints and the camera rig exist, so that the cars find them.
/// </summary>
public static class RaceControllerBuilder
{
    public const string SoundPoolName = "SFXSoundPooler";
    public const string SplashPoolName = ShredderCamera.SplashPoolName;
    public const int SoundPoolSize = 20;
    public const int SplashPoolSize = 8;
    /// <summary>How long an elimination splash stays on the table.</summary>
    public const float SplashSeconds = 1.2f;
    public const int CountdownSortingOrder = 50;
    /// <summary>The scene's networked objects: the same ids on every member of a room.</summary>
    public const int GameManagerViewId = 1, CountdownViewId = 2;
    public const int CountdownFontSize = 160;
    public static readonly Color CountdownColor = new(1f, 0.93f, 0.35f);

    /// <summary>Builds everything; <paramref name="cameraRigTemplate"/> is the rig the extra lap-race viewports are made from.</summary>
    public static GameManager Build(GameObject? cameraRigTemplate = null)
    {
        BuildSoundPool();
        BuildSplashPool();
        ImpactEffectTemplates.BuildPools();
        HudBuilder.BuildRaceHud();

        var controller = new GameObject("GameManager");
        controller.SetActive(false);
        controller.AddComponent<NetworkView>().viewID = GameManagerViewId;
        var gm = controller.AddComponent<GameManager>();
        gm.carPrefab = CarTemplate.Build();
        // Online, every member creates its own car from the same template by name.
        if (GameManager.thisGameMode == GameManager.GameMode.Online)
            controller.Engine.GetSystem<RoomNetwork>().RegisterTemplate(CarTemplate.Name, gm.carPrefab);
        gm.cameraPrefab = cameraRigTemplate;
        controller.SetActive(true);

        BuildCountdown();
        RaceRankingBuilder.Build();
        return gm;
    }

    /// <summary>The countdown: its own screen canvas with a large centred text, the pop effect and its sound source.</summary>
    private static CountDownStartRace BuildCountdown()
    {
        var canvas = UiFactory.CreateCanvas("CountDownCanvas", CountdownSortingOrder);
        var go = canvas.gameObject;
        go.SetActive(false);
        go.AddComponent<NetworkView>().viewID = CountdownViewId;
        var countdown = go.AddComponent<CountDownStartRace>();
        var text = UiFactory.CreateText(canvas.transform, "CountDownText", "", CountdownFontSize, new Vector2(600f, 300f),
            TextAnchor.MiddleCenter, CountdownColor, FontStyle.Bold);
        countdown.countDownText = text;
        countdown.textSFX = text.gameObject.AddComponent<TextSFX>();
        countdown.audioSource = go.AddComponent<AudioSource>();
        countdown.countSound = GameSounds.CountdownBeep;
        countdown.goSound = GameSounds.CountdownGo;
        go.SetActive(true);
        return countdown;
    }

    private static void BuildSoundPool()
    {
        var template = GameObject.CreateTemplate("SFXSoundEffect");
        var sfx = template.AddComponent<SFXSoundEffectScript>();
        sfx.audioSource = template.AddComponent<AudioSource>();
        sfx.fallingSound.AddRange(GameSounds.Falling);
        sfx.deadSound.AddRange(GameSounds.Death);
        sfx.pointSound.AddRange(GameSounds.Point);
        sfx.endOfMatchSound.AddRange(GameSounds.EndOfMatch);
        sfx.respawnSound.AddRange(GameSounds.Respawn);
        BuildPool<SFXSoundPooler>(SoundPoolName, template, SoundPoolSize);
    }

    internal static T BuildPool<T>(string name, GameObject template, int size) where T : ObjectPool, new()
    {
        var poolObject = new GameObject(name);
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<T>();
        pool.Templates.Add(template);
        pool.InitialAmount = size;
        poolObject.SetActive(true);
        return pool;
    }

    private static void BuildSplashPool()
    {
        var template = GameObject.CreateTemplate("SplashEffect");
        var splat = new GameObject("Splat", template.transform);
        // A flat disc in the effect's x-y plane: laid on the table when the effect is turned a quarter about x.
        splat.transform.localRotation = Platform.Mathematics.Angles.Euler(-90f, 0f, 0f);
        var mr = splat.AddComponent<MeshRenderer>();
        mr.mesh = MeshBuilder.Cylinder(0.5f, 0.002f, 32);
        mr.material = new Material("SplashEffect", new Color(0.85f, 0.1f, 0.1f, 0.8f)) { transparent = true, castShadows = false };
        template.AddComponent<TimedDeactivation>().seconds = SplashSeconds;
        BuildPool<ImpactEffectPoolerCamShredder>(SplashPoolName, template, SplashPoolSize);
    }
}
