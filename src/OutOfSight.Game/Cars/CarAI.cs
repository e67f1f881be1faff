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

    /// <summary>One steering decision: press towards the target waypoint when it lies beyond the tolerance, release both inside it.</summary>
    public void ApplySteer()
    {
        var waypoints = respawnPositions?.checkPointsArray;
        if (waypoints == null || waypoints.Length == 0 || carDynamics == null)
        {
            if (!warnedNoWaypoints) { warnedNoWaypoints = true; Log.Error($"{name}: the bot has no waypoints to steer by"); }
            return;
        }
        int target = currentWaypoint + numberOfWaypointsAhead;
        if (target >= waypoints.Length || target < 0) target = 0;
        float x = transform.InverseTransformPoint(waypoints[target].transform.position).X;
        newSteer = x;
        if (x < -steerTolerance && !pressingLeft)
        {
            carDynamics.GetButtonLeftDown();
            carDynamics.GetButtonRightUp();
        }
        else if (x > steerTolerance && !pressingRight)
        {
            carDynamics.GetButtonRightDown();
            carDynamics.GetButtonLeftUp();
        }
        else if (x > -steerTolerance && x < steerTolerance)
        {
            carDynamics.GetButtonRightUp();
            carDynamics.GetButtonLeftUp();
        }
    }
}
