using System.Numerics;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>
/// The bot driver. On a bot it steers each physics step towards a waypoint a few places ahead of the last one the
/// car entered, through the same left and right button operations a player uses; the car's automatic throttle
/// does the rest. Two numbers, drawn again every <see cref="ZoarTracadoRate"/> seconds, make it imperfect: the
/// steer tolerance and how many waypoints ahead it aims. On a human car only the two pressing flags are kept.
/// </summary>
public class CarAI : GameBehaviour
{
    public bool isThisCarAI;
    [NonSerialized] public CheckPointManager? respawnPositions;
    [NonSerialized] public PlayerPositionHandler? playerPositionHandler;
    [NonSerialized] public CarDynamics? carDynamics;
    public float ZoarTracadoRate = 1.5f;
    public float minSteerTolerance = 2f;
    public float maxSteerTolerance = 4f;
    public int minNumberOfWaypointsAhead = 1;
    public int maxNumberOfWaypointsAhead = 3;
    public float steerTolerance = 2f;
    public int numberOfWaypointsAhead = 1;
    [NonSerialized] public float newSteer;
    [NonSerialized] public bool pressingLeft;
    [NonSerialized] public bool pressingRight;
    [NonSerialized] public int currentWaypoint;
    [NonSerialized] public bool hasJustHit;

    [NonSerialized] private bool warnedNoWaypoints;

    /// <summary>Steer tolerance and look-ahead ranges of bot levels 1 to 3 (the maximum look-ahead is exclusive).</summary>
    public static readonly (float minTolerance, float maxTolerance, int minAhead, int maxAhead)[] BotLevels =
    {
        (2.0f, 6.0f, 1, 8),
        (2.0f, 4.0f, 1, 3),
        (0.5f, 1.0f, 1, 3),
    };

    protected override void Start()
    {
        respawnPositions = FindObjectOfType<CheckPointManager>();
        playerPositionHandler = GetComponent<PlayerPositionHandler>();
        carDynamics = GetComponent<CarDynamics>();
        if (isThisCarAI) StartDraws();
    }

    /// <summary>Makes this car a bot.</summary>
    public void SetThisCarToAI()
    {
        isThisCarAI = true;
        StartDraws();
    }

    public void SetBotLevel(int perfomanceLvl, int steeringLevel)
    {
        carDynamics ??= GetComponent<CarDynamics>();
        if (carDynamics != null) carDynamics.SetPerformanceLevel(perfomanceLvl);
        else Log.Error($"{name}: no CarDynamics to take performance level {perfomanceLvl}");
        if (steeringLevel < 1 || steeringLevel > BotLevels.Length) return;
        var row = BotLevels[steeringLevel - 1];
        minSteerTolerance = row.minTolerance;
        maxSteerTolerance = row.maxTolerance;
        minNumberOfWaypointsAhead = row.minAhead;
        maxNumberOfWaypointsAhead = row.maxAhead;
    }

    /// <summary>Online: the master client drives a departed player's car (true) or hands it back (false).</summary>
    public void SetupThisCarOnDisconnection(bool iA)
    {
        isThisCarAI = iA;
        if (iA) StartDraws();
        else CancelInvoke(nameof(ZoarTracadoPerfeito));
    }

    private void StartDraws()
    {
        if (!gameObject.activeInHierarchy) { ZoarTracadoPerfeito(); return; }
        CancelInvoke(nameof(ZoarTracadoPerfeito));
        InvokeRepeating(nameof(ZoarTracadoPerfeito), 0f, ZoarTracadoRate);
    }

    /// <summary>Draws a new steer tolerance (both ends included) and look-ahead (maximum excluded).</summary>
    public void ZoarTracadoPerfeito()
    {
        steerTolerance = Rng.Range(minSteerTolerance, maxSteerTolerance);
        numberOfWaypointsAhead = Rng.Range(minNumberOfWaypointsAhead, maxNumberOfWaypointsAhead);
    }

    protected override void FixedUpdate()
    {
        if (isThisCarAI && carDynamics != null && carDynamics.autoThrottle && !hasJustHit) ApplySteer();
    }

    /// <summary>What a steering decision asks of the two buttons.</summary>
    public enum SteerAction { Keep, PressLeft, PressRight, ReleaseBoth }

    /// <summary>
    /// The decision for a target at lateral offset <paramref name="x"/> (positive to the right): press towards it when
    /// it lies beyond the tolerance and that side is not pressed yet, release both inside the tolerance, else keep.
    /// A target exactly at the tolerance keeps the current action.
    /// </summary>
    public static SteerAction Decide(float x, float tolerance, bool pressingLeft, bool pressingRight)
    {
        if (x < -tolerance && !pressingLeft) return SteerAction.PressLeft;
        if (x > tolerance && !pressingRight) return SteerAction.PressRight;
        if (x > -tolerance && x < tolerance) return SteerAction.ReleaseBoth;
        return SteerAction.Keep;
    }

    /// <summary>The waypoint <paramref name="ahead"/> places after <paramref name="current"/>; any overshoot aims at waypoint 0.</summary>
    public static int TargetIndex(int current, int ahead, int count)
    {
        int target = current + ahead;
        return target >= count || target < 0 ? 0 : target;
    }

    /// <summary>Lateral offset, in the car's own frame, of the waypoint <paramref name="ahead"/> places on; false without waypoints.</summary>
    public bool TryTargetOffset(int ahead, out float x)
    {
        bool found = TryTarget(ahead, 0f, out var local);
        x = local.X;
        return found;
    }

    /// <summary>
    /// The waypoint <paramref name="ahead"/> places on, moved <paramref name="across"/> units along its cross axis (a lane
    /// off the centre line), in the car's own frame; false without waypoints.
    /// </summary>
    public bool TryTarget(int ahead, float across, out Vector3 local)
    {
        local = Vector3.Zero;
        var waypoints = respawnPositions?.checkPointsArray;
        if (waypoints == null || waypoints.Length == 0)
        {
            if (!warnedNoWaypoints) { warnedNoWaypoints = true; Log.Error($"{name}: no waypoints to steer by"); }
            return false;
        }
        var target = waypoints[TargetIndex(currentWaypoint, ahead, waypoints.Length)].transform;
        local = transform.InverseTransformPoint(across == 0f ? target.position : target.position + target.up * across);
        return true;
    }

    /// <summary>
    /// The waypoint nearest to <paramref name="position"/> across the table among those at about its height (within
    /// <paramref name="maxRise"/> up or down): where a car that left the road for the level below can drive back onto
    /// it. −1 when none is.
    /// </summary>
    public int NearestWaypointAtHeight(Vector3 position, float maxRise)
    {
        var waypoints = respawnPositions?.checkPointsArray;
        if (waypoints == null) return -1;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < waypoints.Length; i++)
        {
            var p = waypoints[i].transform.position;
            if (MathF.Abs(p.Y - position.Y) > maxRise) continue;
            float dx = p.X - position.X, dz = p.Z - position.Z, d = dx * dx + dz * dz;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Waypoint <paramref name="index"/>'s place in the car's own frame; false when there is no such waypoint.</summary>
    public bool TryWaypoint(int index, out Vector3 local)
    {
        local = Vector3.Zero;
        var waypoints = respawnPositions?.checkPointsArray;
        if (waypoints == null || index < 0 || index >= waypoints.Length) return false;
        local = transform.InverseTransformPoint(waypoints[index].transform.position);
        return true;
    }

    /// <summary>One steering decision through the car's button operations.</summary>
    public void ApplySteer()
    {
        if (carDynamics == null || !TryTargetOffset(numberOfWaypointsAhead, out float x)) return;
        newSteer = x;
        switch (Decide(x, steerTolerance, pressingLeft, pressingRight))
        {
            case SteerAction.PressLeft:
                carDynamics.GetButtonLeftDown();
                carDynamics.GetButtonRightUp();
                break;
            case SteerAction.PressRight:
                carDynamics.GetButtonRightDown();
                carDynamics.GetButtonLeftUp();
                break;
            case SteerAction.ReleaseBoth:
                carDynamics.GetButtonRightUp();
                carDynamics.GetButtonLeftUp();
                break;
        }
    }
}
