using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>
/// The impact effects of a track scene and of a car: the three spark pools (weak, medium, strong) with their
/// templates, and the electric sparks of a damaged or wrecked car.
/// </summary>
public static class ImpactEffectTemplates
{
    public const string WeakPoolName = "ImpactEffectPoolerWeak";
    public const string MediumPoolName = "ImpactEffectPoolerMedium";
    public const string StrongPoolName = "ImpactEffectPoolerStrong";
    /// <summary>Copies each pool makes before the race: a crowd of cars bumping shows up to this many at once.</summary>
    public const int PoolSize = 48;
    /// <summary>How long a shown effect stays active before it returns to its pool.</summary>
    public const float EffectSeconds = 0.9f;

    public const string EletricDamageEffectName = "EletricDamageEffect";
    public const string EletricDestroyEffectName = "EletricDestroyEffect";
    /// <summary>Height of the electric sparks above the car's floor.</summary>
    public const float EletricSparksHeight = 1.1f;

    private static readonly Color hotWhite = new(1f, 1f, 0.85f);
    private static readonly Color orange = new(1f, 0.6f, 0.15f);
    private static readonly Color electricWhite = new(0.85f, 0.95f, 1f);
    private static readonly Color electricBlue = new(0.3f, 0.6f, 1f);

    /// <summary>Builds the scene's three spark pools. A shown effect's flat scale is 0.002 × the intensity it was shown
    /// with (the medium pool is shown with 5 × the hit's intensity, the strong one with 2 ×), and the burst is drawn at
    /// that scale.</summary>
    public static (ImpactEffectPoolerWeak weak, ImpactEffectPoolerMedium medium, ImpactEffectPoolerStrong strong) BuildPools()
    {
        var weak = RaceControllerBuilder.BuildPool<ImpactEffectPoolerWeak>(WeakPoolName,
            BuildSparkTemplate("ImpactEffectWeak", burst: 14, referenceScale: 2f, unitSize: 1f, flashSize: 1.2f, flashColor: hotWhite.WithAlpha(0.6f)), PoolSize);
        var medium = RaceControllerBuilder.BuildPool<ImpactEffectPoolerMedium>(MediumPoolName,
            BuildSparkTemplate("ImpactEffectMedium", burst: 30, referenceScale: 10f, unitSize: 0.35f, flashSize: 1.5f, flashColor: orange.WithAlpha(0.7f)), PoolSize);
        var strong = RaceControllerBuilder.BuildPool<ImpactEffectPoolerStrong>(StrongPoolName,
            BuildSparkTemplate("ImpactEffectStrong", burst: 60, referenceScale: 12f, unitSize: 0.6f, flashSize: 2f, flashColor: hotWhite.WithAlpha(0.9f)), PoolSize);
        return (weak, medium, strong);
    }

    /// <summary>A spark burst and a flash, thrown upwards once the effect lies flat, back in the pool after
    /// <see cref="EffectSeconds"/>.</summary>
    public static GameObject BuildSparkTemplate(string name, int burst, float referenceScale, float unitSize, float flashSize, Color flashColor)
    {
        var template = GameObject.CreateTemplate(name);
        // The effect is turned a quarter about x when shown; its children point up from there.
        var up = Quaternion.Inverse(Angles.Euler(90f, 0f, 0f));

        var sparksObject = new GameObject("Sparks", template.transform);
        sparksObject.transform.localRotation = up;
        var sparks = ParticleEffects.Sparks(sparksObject, burst);
        sparks.maxParticles = 160;
        sparks.coneAngle = 75f;
        sparks.startLifetime = new(0.3f, 0.7f);
        sparks.drag = 1.5f;

        var flashObject = new GameObject("Flash", template.transform);
        flashObject.transform.localRotation = up;
        var flash = flashObject.AddComponent<ParticleSystem>();
        flash.looping = false; flash.duration = 0.05f; flash.emissionRate = 0; flash.burstCount = 1; flash.maxParticles = 1;
        flash.startLifetime = new(0.25f); flash.startSpeed = new(0f); flash.shapeRadius = 0f;
        flash.colorOverLifetime = new ColorGradient(flashColor, flashColor.WithAlpha(0f));
        flash.sizeOverLifetime = new FloatCurve(0.5f, 1.5f);
        flash.blend = ParticleBlend.Additive;

        var look = template.AddComponent<ImpactSparks>();
        look.sparks = sparks;
        look.flash = flash;
        look.baseBurst = burst;
        look.referenceScale = referenceScale;
        look.unitSize = unitSize;
        look.baseFlashSize = flashSize;
        template.AddComponent<TimedDeactivation>().seconds = EffectSeconds;
        return template;
    }

    /// <summary>Adds the electric sparks of a damaged car (a short crackle, moved and shown again by the impact
    /// handler) and of a wrecked one (a lasting crackle with smoke) to the car, and hands them to its sound and effect
    /// component.</summary>
    public static void BuildEletricSparks(GameObject car, CarSFX carSFX)
    {
        var damage = new GameObject(EletricDamageEffectName, car.transform);
        damage.transform.localPosition = new Vector3(0f, EletricSparksHeight, 0f);
        damage.transform.localRotation = Angles.Euler(-90f, 0f, 0f);
        var crackle = ParticleEffects.Sparks(damage, 24);
        crackle.startSpeed = new(3f, 7f);
        crackle.startSize = new(0.6f, 1f);
        crackle.startLifetime = new(0.2f, 0.5f);
        crackle.coneAngle = 80f;
        crackle.gravity = new Vector3(0f, -8f, 0f);
        crackle.colorOverLifetime = new ColorGradient(new[] { electricWhite, electricBlue, electricBlue.WithAlpha(0f) }, new[] { 0f, 0.35f, 1f });
        damage.SetActive(false);

        var destroy = new GameObject(EletricDestroyEffectName, car.transform);
        destroy.transform.localPosition = new Vector3(0f, EletricSparksHeight, 0f);
        destroy.transform.localRotation = Angles.Euler(-90f, 0f, 0f);
        var arcs = ParticleEffects.Sparks(destroy, 40);
        arcs.looping = true;
        arcs.emissionRate = 45f;
        arcs.startSpeed = new(2f, 6f);
        arcs.startSize = new(0.6f, 1f);
        arcs.coneAngle = 80f;
        arcs.colorOverLifetime = new ColorGradient(new[] { electricWhite, electricBlue, electricBlue.WithAlpha(0f) }, new[] { 0f, 0.35f, 1f });
        var smoke = new GameObject("Smoke", destroy.transform);
        var smokeSystem = ParticleEffects.Smoke(smoke);
        smokeSystem.startSize = new(1.5f, 2.5f);
        smokeSystem.startSpeed = new(1f, 2f);
        smokeSystem.colorOverLifetime = new ColorGradient(new[] { new Color(0.2f, 0.2f, 0.22f, 0f), new Color(0.18f, 0.18f, 0.2f, 0.6f), new Color(0.1f, 0.1f, 0.1f, 0f) }, new[] { 0f, 0.15f, 1f });
        destroy.SetActive(false);

        carSFX.eletricDamageEffect = damage;
        carSFX.eletricDestroyEffect = destroy;
    }
}
