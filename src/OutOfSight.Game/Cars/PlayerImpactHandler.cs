using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Collisions of a car: classifies each new contact by the other object's tag, pushes the car, plays a hit sound,
/// shows sparks scaled by the violence of the hit, shakes the camera and, in missions, takes integrity off the car.
/// A car at 0 integrity in a mission crashes and loses the mission.
/// </summary>
public class PlayerImpactHandler : GameBehaviour
{
    public const string HighImpactEvent = AudioEventPaths.CarHit;
    public const string SmallImpactEvent = AudioEventPaths.CarHitSmall;
    public const string EletricDmgEvent = AudioEventPaths.EletricDmg;

    public const string TinyObjectsTag = Tags.TinyObjects;
    public const string MediumObjectsTag = Tags.MediumObjects;
    public const string FixedObstaclesTag = Tags.FixedObjects;
    public const string BallTag = Tags.Ball;
    public const string MarbleBallTag = Tags.MarbleBall;

    /// <summary>Integrity lost per unit of intensity and damage factor, on the tutorial track and elsewhere.</summary>
    public const float TutorialDmgCoef = 0.0001f, DefaultDmgCoef = 0.0005f;
    /// <summary>A bot takes this share of the damage a human car would take.</summary>
    public const float BotDamageShare = 0.7f;
    /// <summary>An impulse above this sets <see cref="hugeForce"/> for <see cref="HugeForceSeconds"/>.</summary>
    public const float HugeImpulse = 80f, HugeForceSeconds = 0.2f;
    /// <summary>Intensity from which a contact shows sparks (car against car, fixed obstacles) and from which loose objects do.</summary>
    public const float EffectIntensity = 300f, LooseObjectEffectIntensity = 500f;
    /// <summary>Intensity above which a human car's hit is a big impact (dramatic pause, strong effect).</summary>
    public const float BigImpactIntensity = 3000f, BigImpactSeconds = 1f;
    /// <summary>Any touch of a ball or a marble counts as this intensity.</summary>
    public const float BallIntensity = 2000f;
    /// <summary>The camera shake of a hit is this fraction of its intensity.</summary>
    public const float ShakePerIntensity = 0.0003f;
    public const float CarPushForce = 1500f, ScrapeSeconds = 0.5f;
    public const float BallPushForce = 3000f, BallLiftForce = 2000f, BotObstaclePushForce = 2000f;
    /// <summary>How far a ghost car lifts what it touches, along the object's own up axis.</summary>
    public const float GhostLift = 5f;
    /// <summary>How long a bot stops steering after it hit a human car.</summary>
    public const float HasJustHitSeconds = 0.4f;
    /// <summary>Alert levels of low integrity.</summary>
    public const float AlertLevel15 = 15f, AlertLevel10 = 10f, AlertLevel5 = 5f;
    /// <summary>The electric sparks start below this integrity.</summary>
    public const float EletricDamageIntegrity = 50f;
    /// <summary>The pulse of the integrity text: maximum scale offset per point of damage, growing time.</summary>
    public const float TextPulsePerDamage = 0.3f, TextPulseSeconds = 0.2f;

    [NonSerialized] public CarAI? carAI;
    [NonSerialized] public Player? player;
    [NonSerialized] public CarDynamics? carDynamics;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CarSFX? carSFX;
    [NonSerialized] public TutorialManager? tutorialManager;
    [NonSerialized] public Rigidbody? rb;

    /// <summary>The elimination camera that makes the dramatic pause; in a lap race set per player by the race controller.</summary>
    public ShredderCamera? shredderCamera;
    /// <summary>The camera shake of this car's view; in a lap race set per player by the race controller.</summary>
    public Shaker? camShaker;

    [NonSerialized] public EventInstance? highImpactSoundEvent;
    [NonSerialized] public EventInstance? smallImpactSoundEvent;
    [NonSerialized] public EventInstance? eletricDMGSoundEvent;

    [NonSerialized] public ImpactEffectPoolerStrong? impactEffectPoolerStrong;
    [NonSerialized] public ImpactEffectPoolerMedium? impactEffectPoolerMedium;
    [NonSerialized] public ImpactEffectPoolerWeak? impactEffectPoolerWeak;

    [NonSerialized] public bool isThisCarAI;
    /// <summary>A big impact happened less than 1 s ago.</summary>
    [NonSerialized] public bool justMadeABigImpact;
    /// <summary>No integrity is lost: from the car's start until the race controller releases the cars.</summary>
    public bool carIsImune = true;
    /// <summary>Integrity in percent, 100 when the car starts.</summary>
    [NonSerialized] public float integrityOfCar = 100f;
    /// <summary>The car's integrity bar on the HUD (missions), made by the car's HUD at the race start.</summary>
    [NonSerialized] public ProgressBar? integrityProgressorDisplayOfThisPlayer;
    /// <summary>The text effect of the integrity bar, looked up once the bar exists.</summary>
    [NonSerialized] public TextSFX? integrityProgressorDisplayOfThisPlayerTextSFX;
    [NonSerialized] public bool integrityBelow5, integrityBelow10, integrityBelow15;
    /// <summary>The repeating electric sparks run.</summary>
    [NonSerialized] public bool eletricDamageEffectStarted;
    [NonSerialized] public float dmgCoef = DefaultDmgCoef;
    /// <summary>An impulse above 80 happened less than 0.2 s ago; the car damps itself while it is set.</summary>
    [NonSerialized] public bool hugeForce;
    /// <summary>Seconds of continuous contact with another car.</summary>
    [NonSerialized] public float collisionTime;

    [NonSerialized] private ProgressBar? textSfxLookedUpFor, textShownFor;
    [NonSerialized] private float percentShown;

    private bool IsMission => GameManager.rules.CarsTakeDamage;
    private bool MatchOver => gameManager != null && gameManager.isGameOver;

    protected override void Start()
    {
        carIsImune = true;
        carAI = GetComponent<CarAI>();
        player = GetComponent<Player>();
        carDynamics = GetComponent<CarDynamics>();
        carSFX = GetComponent<CarSFX>();
        rb = GetComponent<Rigidbody>();
        gameManager = FindObjectOfType<GameManager>();
        tutorialManager = FindObjectOfType<TutorialManager>();

        highImpactSoundEvent = CreateAttachedSound(HighImpactEvent);
        smallImpactSoundEvent = CreateAttachedSound(SmallImpactEvent);
        eletricDMGSoundEvent = CreateAttachedSound(EletricDmgEvent);
        smallImpactSoundEvent.SetVolume(GameManager.StoredVolume);
        eletricDMGSoundEvent.SetVolume(GameManager.StoredVolume);

        if (!GameManager.rules.SplitScreens)
        {
            camShaker ??= FindObjectOfType<Shaker>();
            shredderCamera ??= FindObjectOfType<ShredderCamera>();
        }
        impactEffectPoolerStrong = FindObjectOfType<ImpactEffectPoolerStrong>();
        impactEffectPoolerMedium = FindObjectOfType<ImpactEffectPoolerMedium>();
        impactEffectPoolerWeak = FindObjectOfType<ImpactEffectPoolerWeak>();
        isThisCarAI = carAI != null && carAI.isThisCarAI;
        integrityOfCar = 100f;
        dmgCoef = tutorialManager != null ? TutorialDmgCoef : DefaultDmgCoef;
    }

    protected override void OnEnable()
    {
        // The sparks of a damaged car never stop: a car switched off and on again (a respawn) picks them up again.
        if (eletricDamageEffectStarted && !IsInvoking(nameof(PlayEletricDamageEffect))) Invoke(nameof(PlayEletricDamageEffect), EletricSparksDelay);
    }

    protected override void OnDestroy()
    {
        foreach (var sound in new[] { highImpactSoundEvent, smallImpactSoundEvent, eletricDMGSoundEvent })
        {
            if (sound == null) continue;
            sound.Stop(StopMode.Immediate);
            sound.Release();
        }
    }

    private EventInstance CreateAttachedSound(string path)
    {
        var sound = AudioEvents.CreateInstance(path);
        AudioEvents.AttachInstanceToGameObject(sound, transform);
        return sound;
    }

    // ---------------------------------------------------------------- contacts

    protected override void OnCollisionEnter(Collision collision)
    {
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : collision.transform.position;
        ContactBegan(collision.gameObject, collision.relativeVelocity, collision.impulse.Length(), point);
    }

    protected override void OnCollisionStay(Collision collision) => ContactStays(collision.gameObject, Time.FixedDeltaTime);

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.gameObject.CompareTag(Player.Tag)) collisionTime = 0f;
    }

    /// <summary>A contact with <paramref name="other"/> has begun, at <paramref name="point"/>.</summary>
    internal void ContactBegan(GameObject other, Vector3 relativeVelocity, float impulse, Vector3 point)
    {
        float intensity = relativeVelocity.LengthSquared();
        if (impulse > HugeImpulse)
        {
            hugeForce = true;
            CancelInvoke(nameof(RestoreHugeForce));
            Invoke(nameof(RestoreHugeForce), HugeForceSeconds);
        }

        bool active = gameObject.activeInHierarchy;
        if (active && other.CompareTag(Player.Tag))
        {
            CarContactBegan(other, intensity, point);
            return;
        }

        float factor = 0f;
        if (other.CompareTag(TinyObjectsTag))
        {
            LooseObjectHit(other, intensity, point);
            factor = 0.1f;
        }
        else if (active && (other.CompareTag(FixedObstaclesTag) || other.CompareTag(BallTag) || other.CompareTag(MarbleBallTag)))
        {
            factor = other.CompareTag(MarbleBallTag) ? 1f : 3f;
            intensity = ObstacleHit(other, relativeVelocity, intensity, point);
        }
        else if (other.CompareTag(MediumObjectsTag))
        {
            LooseObjectHit(other, intensity, point);
            factor = 1f;
        }
        TakeDmg(dmgCoef * factor * intensity * (isThisCarAI ? BotDamageShare : 1f));
    }

    /// <summary>Car against car: the bot's pause, a push apart, light sparks and the hit sound; no damage.</summary>
    private void CarContactBegan(GameObject otherCar, float intensity, Vector3 point)
    {
        if (isThisCarAI && carAI != null)
        {
            var otherAI = otherCar.GetComponent<CarAI>();
            if (otherAI == null || !otherAI.isThisCarAI)
            {
                carAI.hasJustHit = true;
                CancelInvoke(nameof(SetHasJustHit));
                Invoke(nameof(SetHasJustHit), HasJustHitSeconds);
            }
        }
        if (carDynamics != null && carDynamics.isGrounded) PushAwayFrom(otherCar.transform);
        if (intensity >= EffectIntensity) impactEffectPoolerWeak?.ShowImpactEffect(point, intensity);
        PlayHitSoundEvent(DefineVolumeOfImpact(intensity));
        TakeDmg(0f);
    }

    /// <summary>A loose object (tiny or medium): lifted by a ghost car, the small hit sound, light sparks for a hard hit.</summary>
    private void LooseObjectHit(GameObject other, float intensity, Vector3 point)
    {
        Lift(other);
        smallImpactSoundEvent?.Start();
        if (intensity >= LooseObjectEffectIntensity) impactEffectPoolerWeak?.ShowImpactEffect(point, intensity);
    }

    /// <summary>A fixed obstacle, a ball or a marble; returns the intensity the damage is counted with.</summary>
    private float ObstacleHit(GameObject other, Vector3 relativeVelocity, float intensity, Vector3 point)
    {
        Lift(other);
        bool ball = other.CompareTag(BallTag) || other.CompareTag(MarbleBallTag);
        if (ball)
        {
            Push(Normalized(relativeVelocity) * BallPushForce + Vector3.UnitY * BallLiftForce);
            intensity = BallIntensity;
        }
        if (isThisCarAI)
        {
            if (other.CompareTag(FixedObstaclesTag)) Push(Normalized(relativeVelocity) * BotObstaclePushForce);
        }
        else
        {
            float shake = intensity * ShakePerIntensity;
            if (camShaker != null && (!camShaker.isShaking || shake > camShaker.intensity))
            {
                camShaker.intensity = shake;
                camShaker.StartShaking();
            }
            if (intensity > BigImpactIntensity && !justMadeABigImpact && GameManager.rules.DramaticPause)
            {
                justMadeABigImpact = true;
                Invoke(nameof(SetJustMadeABigImpactToFalse), BigImpactSeconds);
                shredderCamera?.MakeDramaticPause(intensity);
                impactEffectPoolerStrong?.ShowImpactEffect(point, 2f * intensity);
            }
        }
        if (intensity >= EffectIntensity)
        {
            impactEffectPoolerMedium?.ShowImpactEffect(point, 5f * intensity);
            PlayHitSoundEvent(DefineVolumeOfImpact(intensity));
            if (tutorialManager != null && integrityProgressorDisplayOfThisPlayer != null) tutorialManager.PlayerHittedHard();
        }
        return intensity;
    }

    /// <summary>While this car touches another car, pushes it away every half second of contact.</summary>
    internal void ContactStays(GameObject other, float stepLength)
    {
        if (!gameObject.activeInHierarchy || !other.CompareTag(Player.Tag)) return;
        collisionTime += stepLength;
        if (collisionTime > ScrapeSeconds)
        {
            PushAwayFrom(other.transform);
            collisionTime = 0f;
        }
    }

    /// <summary>Pushes the car away from <paramref name="other"/> in the horizontal plane.</summary>
    private void PushAwayFrom(Transform other)
    {
        var d = Normalized(transform.position - other.position);
        Push(new Vector3(d.X * CarPushForce, 0f, d.Z * CarPushForce));
    }

    private void Push(Vector3 force)
    {
        if (rb != null) rb.AddForce(force, ForceMode.Force);
    }

    /// <summary>A ghost car (just put back) lifts what it touches out of its way.</summary>
    private void Lift(GameObject other)
    {
        if (player == null || !player.ghost) return;
        other.transform.position += other.transform.up * GhostLift;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    // ---------------------------------------------------------------- sounds

    /// <summary>Starts the hit sound at <paramref name="volume"/> (0 to 1) of the player's volume.</summary>
    public void PlayHitSoundEvent(float volume)
    {
        if (highImpactSoundEvent == null) return;
        highImpactSoundEvent.SetVolume(GameManager.StoredVolume * volume);
        highImpactSoundEvent.Start();
    }

    /// <summary>The hit sound's volume for an intensity: 0.125 up to 300, rising linearly to 1 at 3000.</summary>
    public static float DefineVolumeOfImpact(float relVel)
    {
        if (relVel >= 3000f) return 1f;
        if (relVel <= 300f) return 0.125f;
        return 0.125f + 0.875f * (relVel - 300f) / 2700f;
    }

    // ---------------------------------------------------------------- integrity

    /// <summary>Takes integrity off the car (missions with an integrity bar, once released, while the match runs).</summary>
    public void TakeDmg(float totalDmgTaken)
    {
        if (integrityProgressorDisplayOfThisPlayer == null || MatchOver || carIsImune) return;
        integrityOfCar -= totalDmgTaken;
        bool human = !isThisCarAI;
        if (integrityOfCar <= 0f && IsMission && !MatchOver) Crash();
        else if (integrityOfCar <= AlertLevel5 && !integrityBelow5 && human && IsMission && !MatchOver)
        {
            integrityBelow5 = integrityBelow10 = integrityBelow15 = true;
            gameManager?.SetPlayerWithLowIntegrity(integrityOfCar);
        }
        else if (integrityOfCar <= AlertLevel10 && !integrityBelow10 && human && IsMission && !MatchOver)
        {
            integrityBelow10 = integrityBelow15 = true;
            gameManager?.SetPlayerWithLowIntegrity(integrityOfCar);
        }
        else if (integrityOfCar <= AlertLevel15 && !integrityBelow15 && human && IsMission && !MatchOver)
        {
            integrityBelow15 = true;
            gameManager?.SetPlayerWithLowIntegrity(integrityOfCar);
        }

        if (!IsMission) return;
        if (integrityOfCar < EletricDamageIntegrity && !eletricDamageEffectStarted)
        {
            eletricDamageEffectStarted = true;
            PlayEletricDamageEffect();
        }
        var display = integrityProgressorDisplayOfThisPlayer;
        // The bar shows the integrity rounded up to a whole percent, as the HUD writes it; the text is rewritten only
        // when that percent changes (contacts come often and most cost nothing).
        float percent = MathF.Ceiling(integrityOfCar - 1e-4f);
        display.SetValue(percent);
        if (display.valueText != null && (textShownFor != display || percent != percentShown))
        {
            display.valueText.text = PlayersUIManager.IntegrityText(integrityOfCar);
            percentShown = percent;
            textShownFor = display;
        }
        if (textSfxLookedUpFor != display)
        {
            textSfxLookedUpFor = display;
            integrityProgressorDisplayOfThisPlayerTextSFX = display.GetComponentInChildren<TextSFX>();
        }
        integrityProgressorDisplayOfThisPlayerTextSFX?.StartTextSFX(0f, 0f, TextPulsePerDamage * totalDmgTaken, 0f, TextPulseSeconds);
    }

    /// <summary>The car is wrecked: it stops, crackles, and the other side wins the mission.</summary>
    private void Crash()
    {
        eletricDMGSoundEvent?.Stop(StopMode.Immediate);
        integrityOfCar = 0f;
        if (carDynamics != null) { carDynamics.autoThrottle = false; carDynamics.canControl = false; }
        var gm = gameManager;
        if (gm == null) { Log.Error($"{name}: wrecked without a race controller in the scene"); return; }
        gm.playerCrashed = true;
        eletricDMGSoundEvent?.Start();
        carSFX?.eletricDestroyEffect?.SetActive(true);
        gm.SetPlayerWithLowIntegrity(0f);
        var follow = gm.cameraMovement ?? FindObjectOfType<CameraMovement>();
        if (follow != null) follow.targetTransformForCamera = transform;

        Player? winner;
        if (player != null && gm.playersOfTeamBeta.Contains(player))
        {
            winner = gm.playersOfTeamAlpha.Count > 0 ? gm.playersOfTeamAlpha[0] : null;
            if (winner?.thisScoreDisplay != null) winner.thisScoreDisplay.thisScore = 5;
        }
        else winner = gm.playersOfTeamBeta.Count > 0 ? gm.playersOfTeamBeta[0] : null;
        if (winner == null) Log.Error($"{name}: wrecked, but the other side has no car to win the mission");
        gm.GameOver(winner!);
    }

    /// <summary>Seconds to the next electric spark: every 6.5 s at 50 integrity, every 1.5 s at 0.</summary>
    private float EletricSparksDelay => 0.1f * integrityOfCar + 1.5f;

    /// <summary>Starts the repeating electric sparks (bound at design time).</summary>
    public void StartEletricDamageEffect()
    {
        eletricDamageEffectStarted = true;
        PlayEletricDamageEffect();
    }

    /// <summary>One crackle of the electric sparks at a random spot of the car; the next comes sooner the lower the integrity.</summary>
    public void PlayEletricDamageEffect()
    {
        eletricDMGSoundEvent?.Start();
        var spark = carSFX?.eletricDamageEffect;
        if (spark != null)
        {
            spark.SetActive(false);
            var p = spark.transform.localPosition;
            spark.transform.localPosition = new Vector3(Rng.Range(-0.5f, 0.5f), p.Y, Rng.Range(-1.35f, 1.35f));
            spark.SetActive(true);
        }
        Invoke(nameof(PlayEletricDamageEffect), EletricSparksDelay);
    }

    public void RestoreHugeForce() => hugeForce = false;

    public void SetHasJustHit()
    {
        if (carAI != null) carAI.hasJustHit = false;
    }

    public void SetJustMadeABigImpactToFalse() => justMadeABigImpact = false;
}
