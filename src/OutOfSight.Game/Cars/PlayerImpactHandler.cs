using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Collisions of a car. Each new contact is classified by the other object's tag: the car is pushed, a hit sound
/// plays, sparks scaled by the violence of the hit appear, a human driver's camera shakes, and in missions the
/// car loses integrity; a car at 0 crashes and loses the mission. A violent impulse sets <see cref="hugeForce"/>,
/// which the car's dynamics damp for a moment.
/// </summary>
public class PlayerImpactHandler : GameBehaviour
{
    public const string HitEvent = "event:/car_hit";
    public const string SmallHitEvent = "event:/car_hit_small";
    public const string EletricDamageEvent = "event:/eletric_dmg";
    public const string TagPlayer = "Player", TagTiny = "ObjetosMinusculos", TagMedium = "ObjetosMedios",
        TagFixed = "ObjetosImoveis", TagBall = "Ball", TagMarble = "MarbleBall";
    public const float HugeImpulse = 80f;
    public const float HugeForceTime = 0.2f;
    public const float BotHitPause = 0.4f;
    public const float BigImpactTime = 1f;
    public const float CarPushForce = 1500f;
    public const float BallPushForce = 3000f, BallLiftForce = 2000f, BallIntensity = 2000f;
    public const float BotObstaclePushForce = 2000f;
    public const float ShakePerIntensity = 0.0003f;
    public const float BigImpactIntensity = 3000f;
    public const float CarEffectIntensity = 300f, LooseEffectIntensity = 500f, ObstacleEffectIntensity = 300f;
    public const float ScrapingPushInterval = 0.5f;
    public const float GhostLift = 5f;
    public const float BotDamageFactor = 0.7f;
    public const float DamageCoef = 0.0005f, TutorialDamageCoef = 0.0001f;

    [NonSerialized] public CarAI? carAI;
    [NonSerialized] public Player? player;
    [NonSerialized] public CarDynamics? carDynamics;
    [NonSerialized] public GameManager? gameManager;
    public ShredderCamera? shredderCamera;
    public Shaker? camShaker;
    [NonSerialized] public EventInstance? highImpactSoundEvent;
    [NonSerialized] public EventInstance? smallImpactSoundEvent;
    [NonSerialized] public EventInstance? eletricDMGSoundEvent;
    [NonSerialized] public ImpactEffectPooler? impactEffectPoolerStrong, impactEffectPoolerMedium, impactEffectPoolerWeak;
    [NonSerialized] public bool isThisCarAI;
    [NonSerialized] public bool justMadeABigImpact;
    public bool carIsImune = true;
    [NonSerialized] public float integrityOfCar = 100f;
    [NonSerialized] public ProgressBar? integrityProgressorDisplayOfThisPlayer;
    [NonSerialized] public TextSFX? integrityProgressorDisplayOfThisPlayerTextSFX;
    [NonSerialized] public bool integrityBelow5, integrityBelow10, integrityBelow15;
    [NonSerialized] public CarSFX? carSFX;
    [NonSerialized] public bool eletricDamageEffectStarted;
    [NonSerialized] public float dmgCoef = DamageCoef;
    /// <summary>An impulse above 80 happened less than 0.2 s ago; the car damps itself while it is set.</summary>
    [NonSerialized] public bool hugeForce;
    [NonSerialized] public float collisionTime;

    [NonSerialized] private Rigidbody? rb;
    [NonSerialized] private TutorialManager? tutorial;

    private static float StoredVolume => PlayerPrefs.GetFloat(GameManager.VolumePrefsKey, GameManager.DefaultVolume);
    private static bool IsMission => GameManager.thisGameMode == GameManager.GameMode.Mission;

    protected override void Start()
    {
        carIsImune = true;
        carAI = GetComponent<CarAI>();
        player = GetComponent<Player>();
        carDynamics = GetComponent<CarDynamics>();
        carSFX = GetComponent<CarSFX>();
        rb = GetComponent<Rigidbody>();
        gameManager = FindObjectOfType<GameManager>();
        tutorial = FindObjectOfType<TutorialManager>();
        isThisCarAI = carAI != null && carAI.isThisCarAI;

        var audio = Engine.GetSystem<AudioSystem>();
        highImpactSoundEvent = audio.CreateInstance(HitEvent);
        smallImpactSoundEvent = audio.CreateInstance(SmallHitEvent);
        eletricDMGSoundEvent = audio.CreateInstance(EletricDamageEvent);
        highImpactSoundEvent.AttachTo(transform);
        smallImpactSoundEvent.AttachTo(transform);
        eletricDMGSoundEvent.AttachTo(transform);
        smallImpactSoundEvent.SetVolume(StoredVolume);
        eletricDMGSoundEvent.SetVolume(StoredVolume);

        if (GameManager.thisGameMode != GameManager.GameMode.Race)
        {
            camShaker = FindObjectOfType<Shaker>();
            shredderCamera = FindObjectOfType<ShredderCamera>();
        }
        impactEffectPoolerStrong = FindObjectOfType<ImpactEffectPoolerStrong>();
        impactEffectPoolerMedium = FindObjectOfType<ImpactEffectPoolerMedium>();
        impactEffectPoolerWeak = FindObjectOfType<ImpactEffectPoolerWeak>();
        integrityOfCar = 100f;
        dmgCoef = tutorial != null ? TutorialDamageCoef : DamageCoef;
    }

    protected override void OnDestroy()
    {
        foreach (var e in new[] { highImpactSoundEvent, smallImpactSoundEvent, eletricDMGSoundEvent })
        {
            if (e == null) continue;
            e.Stop(StopMode.Immediate);
            e.Release();
        }
    }

    // ---------------- contacts ----------------

    protected override void OnCollisionEnter(Collision collision) => ContactBegan(collision.gameObject, collision.relativeVelocity, collision.impulse.Length(),
        collision.contactCount > 0 ? collision.GetContact(0).point : collision.transform.position);

    /// <summary>
    /// A contact begins with <paramref name="other"/>: <paramref name="relativeVelocity"/> is the other's velocity
    /// relative to this car, <paramref name="impulse"/> the contact's impulse and <paramref name="point"/> its first point.
    /// </summary>
    public void ContactBegan(GameObject other, Vector3 relativeVelocity, float impulse, Vector3 point)
    {
        float intensity = relativeVelocity.LengthSquared();
        if (impulse > HugeImpulse)
        {
            hugeForce = true;
            CancelInvoke(nameof(RestoreHugeForce));       // it lasts from the last such impulse
            Invoke(nameof(RestoreHugeForce), HugeForceTime);
        }
        bool active = gameObject.activeInHierarchy;
        isThisCarAI = carAI != null && carAI.isThisCarAI;

        if (active && other.CompareTag(TagPlayer))
        {
            var otherAI = other.GetComponentInParent<CarAI>();
            if (isThisCarAI && (otherAI == null || !otherAI.isThisCarAI) && carAI != null)
            {
                carAI.hasJustHit = true;
                CancelInvoke(nameof(SetHasJustHit));
                Invoke(nameof(SetHasJustHit), BotHitPause);
            }
            if (carDynamics != null && carDynamics.isGrounded) PushAwayFrom(other);
            if (intensity >= CarEffectIntensity) impactEffectPoolerWeak?.ShowImpactEffect(point, intensity);
            PlayHitSoundEvent(DefineVolumeOfImpact(intensity));
            TakeDmg(0f);
            return;
        }

        float factor = 0f;
        if (other.CompareTag(TagTiny))
        {
            Lift(other);
            smallImpactSoundEvent?.Start();
            if (intensity >= LooseEffectIntensity) impactEffectPoolerWeak?.ShowImpactEffect(point, intensity);
            factor = 0.1f;
        }
        else if (active && (other.CompareTag(TagFixed) || other.CompareTag(TagBall) || other.CompareTag(TagMarble)))
        {
            Lift(other);
            bool marble = other.CompareTag(TagMarble);
            factor = marble ? 1f : 3f;
            var direction = relativeVelocity.LengthSquared() > 1e-12f ? Vector3.Normalize(relativeVelocity) : Vector3.Zero;
            if (marble || other.CompareTag(TagBall))
            {
                rb?.AddForce(direction * BallPushForce + Vector3.UnitY * BallLiftForce, ForceMode.Force);
                intensity = BallIntensity;
            }
            if (isThisCarAI)
            {
                if (other.CompareTag(TagFixed)) rb?.AddForce(direction * BotObstaclePushForce, ForceMode.Force);
            }
            else
            {
                Shake(intensity);
                var mode = GameManager.thisGameMode;
                if (intensity > BigImpactIntensity && !justMadeABigImpact && mode != GameManager.GameMode.Online && mode != GameManager.GameMode.Race)
                {
                    justMadeABigImpact = true;
                    Invoke(nameof(SetJustMadeABigImpactToFalse), BigImpactTime);
                    shredderCamera?.MakeDramaticPause(intensity);
                    impactEffectPoolerStrong?.ShowImpactEffect(point, 2f * intensity);
                }
            }
            if (intensity >= ObstacleEffectIntensity)
            {
                impactEffectPoolerMedium?.ShowImpactEffect(point, 5f * intensity);
                PlayHitSoundEvent(DefineVolumeOfImpact(intensity));
                if (tutorial != null && integrityProgressorDisplayOfThisPlayer != null) tutorial.PlayerHittedHard();
            }
        }
        else if (other.CompareTag(TagMedium))
        {
            Lift(other);
            smallImpactSoundEvent?.Start();
            if (intensity >= LooseEffectIntensity) impactEffectPoolerWeak?.ShowImpactEffect(point, intensity);
            factor = 1f;
        }
        TakeDmg(dmgCoef * factor * intensity * (isThisCarAI ? BotDamageFactor : 1f));
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!gameObject.activeInHierarchy || !collision.gameObject.CompareTag(TagPlayer)) return;
        collisionTime += Time.FixedDeltaTime;
        if (collisionTime > ScrapingPushInterval)
        {
            PushAwayFrom(collision.gameObject);
            collisionTime = 0f;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.gameObject.CompareTag(TagPlayer)) collisionTime = 0f;
    }

    /// <summary>Pushes this car away from another in the horizontal plane.</summary>
    private void PushAwayFrom(GameObject other)
    {
        if (rb == null) return;
        var d = transform.position - other.transform.position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        rb.AddForce(new Vector3(d.X * CarPushForce, 0f, d.Z * CarPushForce), ForceMode.Force);
    }

    /// <summary>A car that has just been put back lifts what it lands in out of its way.</summary>
    private void Lift(GameObject other)
    {
        if (player == null || !player.ghost) return;
        other.transform.position += other.transform.up * GhostLift;
    }

    private void Shake(float intensity)
    {
        if (camShaker == null) return;
        float wanted = intensity * ShakePerIntensity;
        if (camShaker.isShaking && !(wanted > camShaker.intensity)) return;
        camShaker.intensity = wanted;
        camShaker.StartShaking();
    }

    // ---------------- sound ----------------

    public void PlayHitSoundEvent(float volume)
    {
        if (highImpactSoundEvent == null) return;
        highImpactSoundEvent.SetVolume(StoredVolume * volume);
        highImpactSoundEvent.Start();
    }

    /// <summary>Hit volume from the squared relative speed: 0.125 up to 300, rising linearly to 1 at 3000.</summary>
    public static float DefineVolumeOfImpact(float relVel)
    {
        if (relVel >= 3000f) return 1f;
        if (relVel <= 300f) return 0.125f;
        return 0.125f + 0.875f * (relVel - 300f) / 2700f;
    }

    // ---------------- integrity ----------------

    public void TakeDmg(float totalDmgTaken)
    {
        var gm = gameManager;
        if (integrityProgressorDisplayOfThisPlayer == null || (gm != null && gm.isGameOver) || carIsImune) return;
        integrityOfCar -= totalDmgTaken;
        bool mission = IsMission;
        bool over = gm != null && gm.isGameOver;
        bool human = !isThisCarAI;

        if (integrityOfCar <= 0f && mission && !over) Crash();
        else if (integrityOfCar <= 5f && !integrityBelow5 && human && mission && !over)
        {
            integrityBelow5 = integrityBelow10 = integrityBelow15 = true;
            gm?.SetPlayerWithLowIntegrity(integrityOfCar);
        }
        else if (integrityOfCar <= 10f && !integrityBelow10 && human && mission && !over)
        {
            integrityBelow10 = integrityBelow15 = true;
            gm?.SetPlayerWithLowIntegrity(integrityOfCar);
        }
        else if (integrityOfCar <= 15f && !integrityBelow15 && human && mission && !over)
        {
            integrityBelow15 = true;
            gm?.SetPlayerWithLowIntegrity(integrityOfCar);
        }

        if (!mission) return;
        if (integrityOfCar < 50f && !eletricDamageEffectStarted)
        {
            eletricDamageEffectStarted = true;
            PlayEletricDamageEffect();
        }
        var display = integrityProgressorDisplayOfThisPlayer;
        display.SetValue(MathF.Ceiling(integrityOfCar - 1e-4f));
        if (display.valueText != null && !display.writeText) display.valueText.text = PlayersUIManager.IntegrityText(integrityOfCar);
        integrityProgressorDisplayOfThisPlayerTextSFX ??= display.GetComponentInChildren<TextSFX>(true);
        integrityProgressorDisplayOfThisPlayerTextSFX?.StartTextSFX(0f, 0f, 0.3f * totalDmgTaken, 0f, 0.2f);
    }

    /// <summary>Integrity gone in a mission: the car stops, sparks out, and the match ends for its side.</summary>
    private void Crash()
    {
        var gm = gameManager!;
        eletricDMGSoundEvent?.Stop(StopMode.Immediate);
        integrityOfCar = 0f;
        if (carDynamics != null) { carDynamics.autoThrottle = false; carDynamics.canControl = false; }
        gm.playerCrashed = true;
        eletricDMGSoundEvent?.Start();
        carSFX?.eletricDestroyEffect?.SetActive(true);
        gm.SetPlayerWithLowIntegrity(0f);
        var camera = gm.cameraMovement ?? FindObjectOfType<CameraMovement>();
        if (camera != null) camera.targetTransformForCamera = transform;

        Player? winner;
        if (player != null && gm.playersOfTeamBeta.Contains(player))
        {
            winner = gm.playersOfTeamAlpha.Count > 0 ? gm.playersOfTeamAlpha[0] : null;
            if (winner?.thisScoreDisplay != null) winner.thisScoreDisplay.thisScore = 5;
        }
        else winner = gm.playersOfTeamBeta.Count > 0 ? gm.playersOfTeamBeta[0] : null;
        if (winner == null) { Log.Error($"{name}: crashed, but the other side has no car to win"); return; }
        gm.GameOver(winner);
    }

    public void StartEletricDamageEffect()
    {
        eletricDamageEffectStarted = true;
        PlayEletricDamageEffect();
    }

    /// <summary>One spark of the electric damage; the next comes sooner the lower the integrity.</summary>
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
        Invoke(nameof(PlayEletricDamageEffect), 0.1f * integrityOfCar + 1.5f);
    }

    public void RestoreHugeForce() => hugeForce = false;

    public void SetHasJustHit()
    {
        if (carAI != null) carAI.hasJustHit = false;
    }

    public void SetJustMadeABigImpactToFalse() => justMadeABigImpact = false;
}
