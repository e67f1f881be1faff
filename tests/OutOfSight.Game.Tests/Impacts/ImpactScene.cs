using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Impacts;

/// <summary>
/// One car floating without gravity (so that only the impact handler's pushes move it), the scene's three spark
/// pools, a camera shake, an elimination camera, an obstacle of a given tag and, optionally, the tutorial.
/// </summary>
public sealed class ImpactScene : IDisposable
{
    public readonly Engine engine = new();
    public readonly GameObject car;
    public readonly Rigidbody rb;
    public readonly CarAI ai;
    public readonly PlayerImpactHandler impact;
    public readonly ProgressBar display;
    public readonly TextSFX displayText;
    public readonly CarSFX sfx;
    public readonly Shaker shaker;
    public readonly ShredderCamera shredder;
    public readonly ImpactEffectPoolerWeak weak;
    public readonly ImpactEffectPoolerMedium medium;
    public readonly ImpactEffectPoolerStrong strong;

    public ImpactScene(bool bot = false, bool tutorial = false, GameManager.GameMode mode = GameManager.GameMode.Mission)
    {
        GameManager.ResetMatchSettings();
        var setup = MatchSetup.FromCurrent();
        setup.rules = tutorial && mode == GameManager.GameMode.Mission ? ModeRules.Tutorial : ModeRules.For(mode);
        setup.Apply();
        engine.Random.InitState(7);
        if (tutorial) new GameObject("Tutorial").AddComponent<TutorialManager>();
        (weak, medium, strong) = ImpactEffectTemplates.BuildPools();

        var rig = new GameObject("CameraRig");
        shaker = new GameObject("Camera", rig.transform).AddComponent<Shaker>();
        shaker.cameraParent = rig.transform;
        shredder = new GameObject("Shredder", rig.transform).AddComponent<ShredderCamera>();

        car = new GameObject("car") { tag = Player.Tag };
        car.SetActive(false);
        rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 2f;
        ai = car.AddComponent<CarAI>();
        ai.isThisCarAI = bot;
        impact = car.AddComponent<PlayerImpactHandler>();
        sfx = car.AddComponent<CarSFX>();
        ImpactEffectTemplates.BuildEletricSparks(car, sfx);
        car.SetActive(true);

        var canvas = UiFactory.CreateCanvas("Hud", 10);
        var bar = new GameObject("IntegrityBar", canvas.transform);
        display = bar.AddComponent<ProgressBar>();
        display.valueText = UiFactory.CreateText(bar.transform, "Percent", "100%", 30, new Vector2(120f, 40f), TextAnchor.MiddleCenter, Platform.Rendering.Color.white, FontStyle.Bold);
        displayText = display.valueText.gameObject.AddComponent<TextSFX>();

        engine.RunFrames(1);
        impact.integrityProgressorDisplayOfThisPlayer = display;
        impact.carIsImune = false;
    }

    /// <summary>A still object with the given tag at a distance from the car.</summary>
    public GameObject Obstacle(string tag)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = new Vector3(0f, 0f, 5f);
        return go;
    }

    /// <summary>The car hits <paramref name="tag"/> at relative speed <paramref name="speed"/> (the obstacle coming at it along −z).</summary>
    public void Hit(string tag, float speed, float impulse = 0f) =>
        impact.ContactBegan(Obstacle(tag), new Vector3(0f, 0f, -speed), impulse, new Vector3(0.5f, 0.3f, 2f));

    /// <summary>The car's velocity after one physics step (its pushes applied).</summary>
    public Vector3 VelocityAfterStep()
    {
        engine.RunFrames(1);
        return rb.velocity;
    }

    public static int Active(ObjectPool pool) => pool.Copies.Sum(list => list.Count(c => c.activeSelf));

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }
}
