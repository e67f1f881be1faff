using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Net;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Hands a local player's two buttons (keys, controller, on-screen controls) to the car's button operations: the
/// Down operation when a button goes down, the Up operation when it comes up. Offline, human car index i is played
/// by local player i; online, this client's own car by player 1; bots and other clients' cars are left alone.
/// With <see cref="autopilot"/> set, the player's buttons are held for them, as the bot driver would press them.
/// </summary>
public class CarControls : GameBehaviour
{
    /// <summary>Human cars drive themselves through their buttons (the direct launch's autopilot).</summary>
    public static bool autopilot;
    /// <summary>Below this speed (km/h) for <see cref="AutopilotStuckSeconds"/>, the autopilot backs out, as a player would.</summary>
    public const float AutopilotStuckSpeed = 2f;
    public const float AutopilotStuckSeconds = 1f;
    public const float AutopilotReverseSeconds = 0.9f;
    /// <summary>
    /// With no new waypoint for this long the autopilot takes itself for lost (dropped from a raised stretch to the level
    /// below, where the road ahead is out of reach) and drives to the nearest waypoint at its own height, as a player
    /// would drive round to where the road meets the table; after <see cref="AutopilotRejoinGiveUpSeconds"/> it looks again.
    /// </summary>
    public const float AutopilotLostSeconds = 8f;
    public const float AutopilotRejoinRise = 2f;
    public const float AutopilotRejoinReach = 8f;
    public const float AutopilotRejoinGiveUpSeconds = 25f;

    /// <summary>This car's autopilot driver, drawn from the match's random numbers when the car starts with the autopilot on.</summary>
    [NonSerialized] public AutopilotStyle style;
    [NonSerialized] public bool hasStyle;

    [NonSerialized] private float stuckFor;
    [NonSerialized] private float reversingFor;
    [NonSerialized] private float nextLookIn;
    [NonSerialized] private float lane;
    [NonSerialized] private float nextWanderIn;
    [NonSerialized] private int lastWaypoint = -1;
    [NonSerialized] private float sinceWaypoint;
    [NonSerialized] private float rejoiningFor;
    /// <summary>The waypoint a lost autopilot drives back to, or −1 when it is on its way round the track.</summary>
    [NonSerialized] public int rejoinWaypoint = -1;

    /// <summary>The local player (from 0) that drives this car; −1 takes it from the car index.</summary>
    public int playerIndex = -1;

    [NonSerialized] private CarDynamics? carDynamics;
    [NonSerialized] private CarAI? carAI;
    [NonSerialized] private Player? player;
    [NonSerialized] private NetworkView? netView;
    [NonSerialized] private PlayerControls? controls;

    protected override void Awake()
    {
        carDynamics = GetComponent<CarDynamics>();
        carAI = GetComponent<CarAI>();
        player = GetComponent<Player>();
        netView = GetComponent<NetworkView>();
        controls = Engine.GetSystem<PlayerControls>();
    }

    protected override void Start()
    {
        if (autopilot) SetStyle(AutopilotStyle.Draw(Engine.Random));
    }

    /// <summary>Gives this car's autopilot its driver.</summary>
    public void SetStyle(AutopilotStyle driver)
    {
        style = driver;
        hasStyle = true;
        lane = driver.lineOffset;
        nextLookIn = nextWanderIn = 0f;
    }

    /// <summary>The local player driving this car, or −1 when nobody here does.</summary>
    public int LocalPlayerIndex
    {
        get
        {
            if (carAI != null && carAI.isThisCarAI) return -1;
            if (GameManager.rules.IsNetworked) return netView == null || netView.IsMine ? 0 : -1;
            if (playerIndex >= 0) return playerIndex;
            int index = player?.carIndexInAllCarsInThisRace ?? -1;
            return index >= 0 && index < GameManager.numOfPlayersSelectedOnMenu && index < PlayerControls.MaxPlayers ? index : -1;
        }
    }

    protected override void Update()
    {
        var car = carDynamics;
        int index = LocalPlayerIndex;
        if (car == null || controls == null || index < 0) return;
        var input = controls.Player(index);
        if (autopilot) Autopilot(input, car);
        if (input.LeftDown) car.GetButtonLeftDown();
        if (input.RightDown) car.GetButtonRightDown();
        if (input.LeftUp) car.GetButtonLeftUp();
        if (input.RightUp) car.GetButtonRightUp();
    }

    private void Autopilot(PlayerInput input, CarDynamics car)
    {
        if (carAI == null || !car.autoThrottle || !car.canControl)
        {
            input.ReleaseVirtual(VirtualSource.Autopilot);
            return;
        }
        if (!hasStyle) SetStyle(AutopilotStyle.Draw(Engine.Random));
        nextWanderIn -= Time.DeltaTime;
        if (nextWanderIn <= 0f)
        {
            nextWanderIn = AutopilotStyle.WanderSeconds;
            lane = style.lineOffset + Engine.Random.Range(-style.wander, style.wander);
        }
        if (!carAI.TryTarget(style.waypointsAhead, lane, out var target)) return;
        bool rejoining = Rejoin(carAI, ref target);
        // Wedged nose-first against something (a car this slow cannot turn): hold both buttons to back out.
        if (reversingFor > 0f)
        {
            reversingFor -= Time.DeltaTime;
            input.SetVirtual(PlayerButton.Left, true, VirtualSource.Autopilot);
            input.SetVirtual(PlayerButton.Right, true, VirtualSource.Autopilot);
            if (reversingFor <= 0f) input.ReleaseVirtual(VirtualSource.Autopilot);
            return;
        }
        stuckFor = MathF.Abs(car.speed) < AutopilotStuckSpeed ? stuckFor + Time.DeltaTime : 0f;
        if (stuckFor >= AutopilotStuckSeconds)
        {
            stuckFor = 0f;
            reversingFor = AutopilotReverseSeconds;
            return;
        }
        bool left = input.IsVirtuallyHeld(PlayerButton.Left), right = input.IsVirtuallyHeld(PlayerButton.Right);
        // A press the car refused (it took no control then) is released for a frame, to be pressed again.
        if ((left && !car.steeringLeft && !input.LeftDown) || (right && !car.steeringRight && !input.RightDown))
        {
            input.ReleaseVirtual(VirtualSource.Autopilot);
            return;
        }
        // Between two looks at the road the buttons stay as they are.
        nextLookIn -= Time.DeltaTime;
        if (nextLookIn > 0f) return;
        nextLookIn = style.reaction;
        // now and then the driver looks away for a moment
        if (Engine.Random.Value < style.lapseRate * MathF.Max(style.reaction, Time.DeltaTime))
        {
            nextLookIn = Engine.Random.Range(AutopilotStyle.MinLapse, AutopilotStyle.MaxLapse);
            return;
        }
        if (!rejoining && carAI.TryTarget(style.cornerLookAhead, lane, out var curve)
            && style.BrakesFor(OffNoseDegrees(curve), car.speed, car.maxSpeed))
        {
            left = right = true;
        }
        else
        {
            // coming off the brake, both buttons are let go before a side is pressed
            if (left && right) left = right = false;
            switch (CarAI.Decide(target.X, style.steerTolerance, left, right))
            {
                case CarAI.SteerAction.PressLeft: left = true; right = false; break;
                case CarAI.SteerAction.PressRight: right = true; left = false; break;
                case CarAI.SteerAction.ReleaseBoth: left = right = false; break;
            }
        }
        input.SetVirtual(PlayerButton.Left, left, VirtualSource.Autopilot);
        input.SetVirtual(PlayerButton.Right, right, VirtualSource.Autopilot);
    }

    /// <summary>
    /// Keeps the lost-driver watch: the time since the car last reached a waypoint, and, once lost, the way back to the
    /// road. True while rejoining, with <paramref name="target"/> moved to the waypoint it drives back to.
    /// </summary>
    private bool Rejoin(CarAI ai, ref System.Numerics.Vector3 target)
    {
        float dt = Time.DeltaTime;
        if (ai.currentWaypoint != lastWaypoint)
        {
            lastWaypoint = ai.currentWaypoint;
            sinceWaypoint = 0f;
            rejoinWaypoint = -1;
            return false;
        }
        sinceWaypoint += dt;
        if (rejoinWaypoint < 0)
        {
            if (sinceWaypoint < AutopilotLostSeconds) return false;
            rejoinWaypoint = ai.NearestWaypointAtHeight(transform.position, AutopilotRejoinRise);
            rejoiningFor = 0f;
            if (rejoinWaypoint < 0) { sinceWaypoint = 0f; return false; }
        }
        rejoiningFor += dt;
        if (!ai.TryWaypoint(rejoinWaypoint, out var back) || rejoiningFor > AutopilotRejoinGiveUpSeconds)
        {
            rejoinWaypoint = -1;
            sinceWaypoint = 0f;
            return false;
        }
        if (back.X * back.X + back.Z * back.Z < AutopilotRejoinReach * AutopilotRejoinReach)
        {
            // back on the road: on round the track from here
            ai.currentWaypoint = lastWaypoint = rejoinWaypoint;
            rejoinWaypoint = -1;
            sinceWaypoint = 0f;
            return false;
        }
        target = back;
        return true;
    }

    /// <summary>Degrees between the car's nose and a point in the car's frame (0 dead ahead, 180 behind).</summary>
    public static float OffNoseDegrees(System.Numerics.Vector3 local) => MathF.Atan2(MathF.Abs(local.X), local.Z) * (180f / MathF.PI);

    protected override void OnDisable()
    {
        int index = LocalPlayerIndex;
        if (autopilot && controls != null && index >= 0) controls.Player(index).ReleaseVirtual(VirtualSource.Autopilot);
    }
}
