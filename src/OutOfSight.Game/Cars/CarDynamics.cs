/*
 * Simulates one car on the client that owns it and shows a smoothed copy on the other clients. The
 * button operations set flags; FixedUpdate measures the signed speed, then runs OwnerStep, which
 * turns the flags into forces, drag and yaw, or RemoteStep, which pulls the body towards the
 * streamed position. OnSerializeNetworkView links the two, giving the receiver its target
 * position, velocity and lag. Update measures the frame rate that RemoteStep checks and, online,
 * watches the ping and the master's stream. Awake must come first: it finds the body and loads the
 * level's values.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Drives a toy car from its two buttons, once per physics step: linear drag by ground and liquid, boost, the
/// automatic engine, brake and reverse with both buttons, the turning ramp, flip recovery and the damping of huge
/// impacts. Online, the owner writes position, yaw and velocity to the car's state stream and the other clients
/// place their copies from it.
/// </summary>
public class CarDynamics : GameBehaviour, INetworkStreamObserver
{
    public const float KmhPerUnit = 3.6f;
    /// <summary>Upward speed above which a launched car is locked upright for a moment.</summary>
    public const float LaunchLockVerticalSpeed = 40f;
    public const float ConstraintReleaseDelay = 0.5f;
    /// <summary>
    /// Raises the top speed only, not the engine force: at level 6 the limit goes from 200 to 230
    /// km/h and back.
    /// </summary>
    public const float BoostFactor = 1.15f;
    public const float BoostDuration = 3f;
    /// <summary>|speed| in km/h below which the car neither turns nor keeps braking (it reverses instead).</summary>
    public const float TurnMinimumSpeed = 2f;
    /// <summary>
    /// Degrees per second gained in each physics step. At level 6 the rate climbs from 100 to 190
    /// in nine steps, passing the limit of 185 because the limit is tested before the addition.
    /// </summary>
    public const float RotationRampPerStep = 10f;
    public const float ReverseTurnFactor = 1.5f;
    public const float FlipAngle = 30f;
    public const float FlipRespawnTime = 2f;
    public const float HugeForceLinearDrag = 5f;
    public const float HugeForceAngularDrag = 20f;
    public const float RemoteMaxStepFactor = 6f;
    public const float RemoteMinimumFps = 10f;
    public const int StreamRate = 30;
    public const int PingDisconnectMs = 550;
    public const double SilentStreamSeconds = 1.0;

    public float fps;
    public Text? fpsText;
    public Text? pingText;
    public GameObject? masterClient;
    public bool canControl;
    public bool isGrounded;
    public float sidewaysSlip;
    public bool onLiquid;
    public int trailColorIndex;
    public bool autoThrottle;
    public float rotationSpeed;
    public float maxRotationSpeed;
    public float defaultRotationSpeed = 100f;
    public WheelHandler? wheelHandler;
    public int performanceLevel = 7;
    /// <summary>
    /// The four level tables are read at entry level − 1. The length of this one alone bounds the
    /// level, so the other three need at least as many entries.
    /// </summary>
    public float[] engineTorqueArray = { 160, 200, 220, 240, 260, 280, 290, 300, 310, 320, 330, 340, 350, 350 };
    public float[] maxSpeedArray = { 125, 150, 163, 175, 188, 200, 205, 210, 215, 220, 240, 250, 260, 260 };
    public float[] tireTractionArray = { 1.1f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.7f, 1.7f, 1.7f, 1.7f, 1.7f, 1.7f, 1.7f, 1.4f };
    public float[] maxRotationSpeedArray = { 120, 140, 150, 160, 180, 185, 190, 195, 200, 205, 210, 215, 250, 225 };
    public float tireTractionBreaking = 5f;
    public float maxSpeed;
    public float engineTorque;
    public float tireTraction;
    public bool steeringLeft;
    public bool steeringRight;
    public bool isThrottling;
    public bool isBreaking;
    public float speed;
    /// <summary>
    /// Where a remote copy is heading: overwritten by each message and moved on by RemoteStep in
    /// between.
    /// </summary>
    [NonSerialized] public Vector3 networkPosition;
    [NonSerialized] public float lag;
    [NonSerialized] public double sentServerTime;
    [NonSerialized] public int ping;
    [NonSerialized] public CarAI? carAI;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] public Player? player;
    [NonSerialized] public PlayerImpactHandler? playerImpactHandler;
    [NonSerialized] public bool boost;
    /// <summary>
    /// Set while a boost is already counted in maxSpeed, so that the factor is applied once and not
    /// in every step.
    /// </summary>
    [NonSerialized] public bool justBoosted;
    public AudioSource? boostAudioSource;
    [NonSerialized] public float originalAngularDrag;
    [NonSerialized] public float timeFlipped;

    [NonSerialized] private Rigidbody? rb;
    [NonSerialized] private NetworkView? netView;
    [NonSerialized] private RoomNetwork? network;
    [NonSerialized] private PlayerPositionHandler? positionHandler;
    [NonSerialized] private bool warnedNoBody;
    [NonSerialized] private int shownFps = -1, shownPing = -1;

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? body => rb;

    private bool IsOnline => GameManager.rules.IsNetworked;
    private bool IsBot => carAI != null && carAI.isThisCarAI;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Error($"{name}: CarDynamics needs a Rigidbody on the car's root");
        rotationSpeed = defaultRotationSpeed;
        originalAngularDrag = rb?.angularDrag ?? 0f;
        wheelHandler = GetComponentInChildren<WheelHandler>(true);
        carAI = GetComponent<CarAI>();
        player = GetComponent<Player>();
        playerImpactHandler = GetComponent<PlayerImpactHandler>();
        positionHandler = GetComponent<PlayerPositionHandler>();
        netView = GetComponent<NetworkView>();
        gameManager = FindObjectOfType<GameManager>();
        cameraMovement = FindObjectOfType<CameraMovement>();
        network = Engine.GetSystem<RoomNetwork>();
        network.SendRate = StreamRate;
        network.SerializationRate = StreamRate;
        SetPerformanceLevel(performanceLevel);
    }

    // ---------------- levels ----------------

    /// <summary>Loads engine force, top speed, grip and turning rate of <paramref name="level"/> (1 to 14).</summary>
    public void SetPerformanceLevel(int level)
    {
        // An out-of-range level is logged and pulled to the nearest end, so 0 loads level 1 and 20
        // loads level 14.
        if (level < 1 || level > engineTorqueArray.Length)
        {
            int clamped = Math.Clamp(level, 1, engineTorqueArray.Length);
            Log.Error($"{name}: performance level {level} is outside 1 to {engineTorqueArray.Length}; using {clamped}");
            level = clamped;
        }
        int i = level - 1;
        performanceLevel = level;
        engineTorque = engineTorqueArray[i];
        maxSpeed = maxSpeedArray[i];
        tireTraction = tireTractionArray[i];
        maxRotationSpeed = maxRotationSpeedArray[i];
        // The camera call is delayed and reads performanceLevel when it runs, so it uses the level
        // in force by then. An inactive car schedules nothing.
        if (gameObject.activeInHierarchy) Invoke(nameof(SetCameraMovement), 2f);
    }

    public int GetPerformanceLevel() => performanceLevel;

    public void SetCameraMovement()
    {
        if (IsBot) return;
        cameraMovement?.SetSmoothTranslationTime(performanceLevel - 1);
    }

    // ---------------- buttons ----------------

    public void GetButtonLeftDown()
    {
        // A press made without control is dropped, not remembered: the button has to go down again
        // once canControl is true.
        if (!canControl) return;
        // The carAI flags name only the side pressed last, whereas steeringLeft and steeringRight
        // can both be true. Both being true is what brakes, so the other steering flag must not be
        // cleared here.
        if (carAI != null) { carAI.pressingLeft = true; carAI.pressingRight = false; }
        steeringLeft = true;
    }

    public void GetButtonRightDown()
    {
        if (!canControl) return;
        if (carAI != null) { carAI.pressingLeft = false; carAI.pressingRight = true; }
        steeringRight = true;
    }

    /// <summary>
    /// Not tied to canControl, so a button let go after control was lost does not stay held.
    /// Releasing either side also restarts the turning ramp, even if the other side is still down.
    /// </summary>
    public void GetButtonLeftUp()
    {
        rotationSpeed = defaultRotationSpeed;
        if (carAI != null) carAI.pressingLeft = false;
        steeringLeft = false;
    }

    public void GetButtonRightUp()
    {
        rotationSpeed = defaultRotationSpeed;
        if (carAI != null) carAI.pressingRight = false;
        steeringRight = false;
    }

    // ---------------- timed calls ----------------

    public void CancelBoost()
    {
        // Clearing both flags lets a later boost start again; the division undoes the
        // multiplication made in OwnerStep.
        boost = false;
        justBoosted = false;
        maxSpeed /= BoostFactor;
    }

    public void ReleaseConstraint()
    {
        if (rb != null) rb.constraints = RigidbodyConstraints.None;
    }

    private void LockBody()
    {
        // Yaw and horizontal movement stay free, so a locked car can still drive and turn.
        rb!.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        Invoke(nameof(ReleaseConstraint), ConstraintReleaseDelay);
    }

    // ---------------- physics step ----------------

    protected override void FixedUpdate()
    {
        if (rb == null)
        {
            if (!warnedNoBody) { warnedNoBody = true; Log.Error($"{name}: no Rigidbody, the car cannot move"); }
            return;
        }
        var velocity = rb.velocity;
        if (velocity.Y > LaunchLockVerticalSpeed) LockBody();

        var forward = transform.forward;
        // The angle between nose and velocity supplies the sign that a length lacks. Moving
        // straight backwards at 10 units per second gives 180 degrees and a speed of −36 km/h.
        // Vertical movement counts towards the speed too.
        sidewaysSlip = Angles.Angle(forward, velocity);
        speed = velocity.Length() * KmhPerUnit;
        if (sidewaysSlip >= 90f) speed = -speed;

        if (!IsOnline || netView == null || netView.IsMine) OwnerStep(forward);
        else RemoteStep();
    }

    private void OwnerStep(Vector3 forward)
    {
        float dt = Time.FixedDeltaTime;
        bool bot = IsBot;

        // Rebuilt in every step from the wheel handler. A car without one is never grounded, so it
        // gets neither engine force nor brake.
        isGrounded = false;
        if (!bot && !GameManager.autoThrottleSetting) autoThrottle = false;
        if (wheelHandler != null && wheelHandler.thisWheelIsGrounded) isGrounded = true;

        // The base drag for this step: none in the air, tripled on liquid (1.7 becomes 5.1).
        // Braking and a huge impact overwrite it further down, so it has to be set before them.
        rb!.drag = !isGrounded ? 0f : onLiquid ? 3f * tireTraction : tireTraction;

        if (boost && !justBoosted)
        {
            justBoosted = true;
            maxSpeed *= BoostFactor;
            Invoke(nameof(CancelBoost), BoostDuration);
            boostAudioSource?.Play();
        }

        bool pushed = false;
        // Top speed is kept by withholding force, not by cutting the velocity, so a car pushed
        // beyond maxSpeed slows through drag alone.
        if (speed < maxSpeed && (autoThrottle || isThrottling) && isGrounded && !isBreaking)
        {
            rb.AddForce(forward * engineTorque, ForceMode.Force);
            pushed = true;
        }
        if (!pushed && isGrounded && isBreaking)
        {
            // Braking is extra drag while the car rolls forward. Below 2 km/h the same held
            // buttons apply the engine force backwards, until the car reaches −maxSpeed.
            if (speed >= TurnMinimumSpeed) rb.drag = tireTractionBreaking;
            else if (speed > -maxSpeed) rb.AddForce(-forward * engineTorque, ForceMode.Force);
        }

        // Worked out after the engine and brake code has read it, so a two-button press takes
        // effect in the next step. A bot's isBreaking is left untouched here.
        if (!bot) isBreaking = steeringLeft && steeringRight;

        if (steeringLeft && !steeringRight) Turn(-1f, dt);
        else if (steeringRight && !steeringLeft) Turn(1f, dt);

        FlipRecovery(dt);

        // Kept last because it replaces whatever drag the ground or the brake chose above. The
        // lock is renewed in each step while hugeForce lasts, and the angular drag returns to its
        // starting value afterwards.
        if (playerImpactHandler != null && playerImpactHandler.hugeForce)
        {
            rb.drag = HugeForceLinearDrag;
            rb.angularDrag = HugeForceAngularDrag;
            LockBody();
        }
        else rb.angularDrag = originalAngularDrag;
    }

    /// <summary>One step of the turning ramp; <paramref name="side"/> is −1 for left, +1 for right.</summary>
    private void Turn(float side, float dt)
    {
        // The ramp grows even when the car is too slow to turn, so a side held at standstill gives
        // a faster first turn.
        if (rotationSpeed < maxRotationSpeed) rotationSpeed += RotationRampPerStep;
        float yaw;
        if (speed >= TurnMinimumSpeed) yaw = side * rotationSpeed * dt;
        else if (speed <= -TurnMinimumSpeed) yaw = -side * ReverseTurnFactor * rotationSpeed * dt;
        else return;
        transform.Rotate(new Vector3(0f, yaw, 0f));
    }

    private void FlipRecovery(float dt)
    {
        var e = transform.localEulerAngles;
        // The angles are taken as 0 to 360, so a small negative tilt shows up near 360: 350 means
        // −10 and counts as upright, while 90 or 300 counts as tilted.
        bool tilted = (e.X > FlipAngle && e.X < 360f - FlipAngle) || (e.Z > FlipAngle && e.Z < 360f - FlipAngle);
        if (tilted && timeFlipped < FlipRespawnTime)
        {
            timeFlipped += dt;
            return;
        }
        // Reached when the car is upright or its two seconds are up. Righting itself earlier just
        // clears the timer. During the score routine nothing is respawned but the timer still
        // restarts, so a car left tilted waits another two seconds.
        if (timeFlipped >= FlipRespawnTime && (gameManager == null || !gameManager.scoreRoutineInAction)) RespawnAtLastWaypoint();
        timeFlipped = 0f;
    }

    private void RespawnAtLastWaypoint()
    {
        var last = positionHandler?.lastWaypointTransformChecked;
        // Prefers the unblocked waypoint after the last one checked, and falls back to the last
        // one itself.
        var target = last?.nextWaypointNotBlocked ?? last;
        if (player == null || target == null)
        {
            Log.Error($"{name}: tilted for {FlipRespawnTime} s but has no last waypoint to be put back at");
            return;
        }
        player.Respawn(target);
    }

    private void RemoteStep()
    {
        var gm = gameManager;
        // During the start, scoring or a reconnect, or below 10 frames per second, the copy jumps
        // straight to its target instead of gliding there.
        if ((gm != null && (gm.starRaceRoutineInAction || gm.scoreRoutineInAction || gm.isReconnecting)) || fps < RemoteMinimumFps)
        {
            rb!.position = networkPosition;
            return;
        }
        // Pushes the target along the streamed velocity to make up for message delay: 10 units per
        // second with a lag of 0.05 s adds 0.5 units in each step. The body then closes in by at
        // most 6 units per second.
        networkPosition += rb!.velocity * lag;
        rb.position = MathX.MoveTowards(rb.position, networkPosition, RemoteMaxStepFactor * Time.FixedDeltaTime);
    }

    // ---------------- state stream ----------------

    /// <summary>The yaw as one byte: degrees × 255 / 360, truncated.</summary>
    public static byte YawToByte(float yawDegrees) => (byte)(Angles.Wrap360(yawDegrees) * 255f / 360f);
    /// <summary>
    /// Truncation makes the result equal or slightly low, by less than 1.42 degrees: 90 is sent as
    /// 63 and comes back as about 88.9.
    /// </summary>
    public static float ByteToYaw(byte value) => value * 360f / 255f;

    public void OnSerializeNetworkView(NetStream stream, NetMessageInfo info)
    {
        if (rb == null) return;
        if (stream.IsWriting)
        {
            stream.Write(rb.position);
            stream.Write(YawToByte(transform.localEulerAngles.Y));
            stream.Write(rb.velocity);
            return;
        }
        // The reads must keep the order and types of the writes above: position, yaw byte,
        // velocity.
        networkPosition = stream.ReadVector3();
        byte yaw = stream.ReadByte();
        var v = stream.ReadVector3();
        if (stream.Failed) return;
        // Pitch and roll are not sent, so a remote copy is set level with each message.
        rb.rotation = Angles.Euler(0f, ByteToYaw(yaw), 0f);
        rb.velocity = v;
        sentServerTime = info.SentServerTime;
        // In seconds. The absolute value keeps it from going negative when the local estimate of
        // server time is behind the sender's stamp.
        lag = (float)Math.Abs(network!.ServerTime - sentServerTime);
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        if (IsOnline && network != null) OnlineFrame();
        else if (pingText != null && pingText.gameObject.activeSelf) pingText.gameObject.SetActive(false);

        // Unscaled time keeps the figure independent of the game's time scale, and a frame of zero
        // length gives 0 instead of a division by zero. RemoteStep uses this value even when no
        // text is shown.
        float frame = Time.UnscaledDeltaTime;
        fps = frame > 0f ? 1f / frame : 0f;
        int shown = (int)fps;
        // The text is rebuilt only when the whole number changes; the starting value of −1 makes
        // the first one show.
        if (fpsText != null && shown != shownFps)
        {
            shownFps = shown;
            fpsText.text = NumberText.Of(shown);
        }
    }

    private void OnlineFrame()
    {
        var net = network!;
        var gm = gameManager;
        bool starting = gm != null && gm.starRaceRoutineInAction;
        bool scoring = gm != null && gm.scoreRoutineInAction;
        // A silent master's car: the player after the master takes the role. Only the master's own car counts, or
        // every client after a new master would take the role in turn while any car stays silent.
        var master = net.MasterClient;
        if (net.InRoom && netView != null && !netView.IsMine && master != null && netView.OwnerActorNr == master.ActorNumber
            && net.ServerTime - sentServerTime > SilentStreamSeconds && !starting && !scoring)
        {
            // Each client runs this test, but only the one next after the master claims the role,
            // so they do not compete for it.
            var next = net.GetNext(master);
            if (net.IsLocal(next)) net.SetMasterClient(next!);
        }
        ping = net.RoundTripTime;
        // A ping of exactly 550 ms is still accepted. The start routine is exempt, but scoring is
        // not.
        if (ping > PingDisconnectMs && !starting && net.IsConnected) net.Disconnect();
        if (pingText != null && ping != shownPing)
        {
            shownPing = ping;
            pingText.text = NumberText.Prefixed("ping: ", ping);
        }
    }
}
