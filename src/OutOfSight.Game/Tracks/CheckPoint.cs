/*
 * Tracks progress round the loop of waypoints and steers the follow camera by it. Shortly after
 * Start, each waypoint asks the CheckPointManager for its index and from that finds two partners:
 * one half a lap behind and one ahead for the camera. When a car leaves the trigger, OnTriggerExit
 * finds its Player and CarLeft decides whether the exit counts. A counted exit moves the camera
 * target and checks a run of waypoints, which in turn unchecks those half a lap away so that they
 * work again on the next lap. The isChecked flags are therefore written across waypoints, not just
 * by their owner.
 */
using System.Collections;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// One waypoint: a trigger volume across the track (tag "CheckPoint"), its forward axis along the racing
/// direction and its up axis across the track. The first car to leave it moves the camera's target ahead
/// and checks it and the 14 waypoints behind it.
/// </summary>
public class CheckPoint : GameBehaviour
{
    public const string Tag = Tags.CheckPoint;
    /// <summary>How many waypoints one check marks: this one and the 14 behind it.</summary>
    public const int WaypointsCheckedOnLeaving = 15;

    public bool isBlocked;
    public bool willIndicateLeftCurve;
    public bool willIndicateRightCurve;
    public float curveIndicatorProximityCoef;
    [NonSerialized] public CheckPoint? nextWaypointNotBlocked;
    [NonSerialized] public bool isChecked;
    [NonSerialized] public CheckPoint? respawnPosToUnlock;
    [NonSerialized] public CheckPoint? respawnPosForCameraTargetingTransform;
    /// <summary>
    /// Stays 0 until TakeItsPlaceRoutine has run, so offsets counted before then start from the
    /// first waypoint.
    /// </summary>
    [NonSerialized] public int indexOfThisWaypoint;

    [NonSerialized] private CameraMovement? cameraMovement;
    [NonSerialized] private GameManager? gameManager;
    [NonSerialized] private CheckPointManager? checkPointManager;

    private static readonly WaitForSeconds waitForManager = new(0.2f);

    protected override void Start()
    {
        // Until a block is reported, a waypoint is its own respawn target.
        nextWaypointNotBlocked = this;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        cameraMovement = FindObjectOfType<CameraMovement>();
        gameManager = FindObjectOfType<GameManager>();
        checkPointManager = GetComponentInParent<CheckPointManager>() ?? FindObjectOfType<CheckPointManager>();
        StartCoroutine(TakeItsPlaceRoutine());
    }

    private IEnumerator TakeItsPlaceRoutine()
    {
        yield return waitForManager;
        if (checkPointManager == null) { Log.Error($"{name}: no waypoint manager in the scene"); yield break; }
        // The index must be known before the partners below are looked up, because both are
        // counted from it. A waypoint missing from the list falls back to 0, which keeps that
        // arithmetic in range.
        indexOfThisWaypoint = checkPointManager.IndexOf(this);
        if (indexOfThisWaypoint < 0) { Log.Error($"{name}: not among the waypoint manager's waypoints"); indexOfThisWaypoint = 0; }
        // In a loop of 40, waypoint 5 gets 5 - 20 = -15, which wraps to 25.
        respawnPosToUnlock = CheckpointAheadOrBehind(-(checkPointManager.checkPointsArray.Length / 2));
        // Without a camera the half-lap partner is already set, so checking and unchecking still
        // work; CarLeft just skips the aiming.
        if (cameraMovement == null) { Log.Warning($"{name}: no follow camera in the scene for the waypoint to aim"); yield break; }
        respawnPosForCameraTargetingTransform = CheckpointAheadOrBehind(cameraMovement.wayPointsAheadToCamTargeting);
    }

    /// <summary>The waypoint <paramref name="checkpointOffset"/> places ahead (positive) or behind (negative), wrapping once round the loop.</summary>
    public CheckPoint CheckpointAheadOrBehind(int checkpointOffset)
    {
        var all = checkPointManager?.checkPointsArray;
        if (all == null || all.Length == 0) { Log.Error($"{name}: no waypoint list to count along"); return this; }
        int index = indexOfThisWaypoint + checkpointOffset;
        // One lap is added or taken off at most: in a loop of 40, index 3 with offset -14 gives
        // -11, then 29.
        if (index < 0) index += all.Length;
        else if (index >= all.Length) index -= all.Length;
        if (index < 0 || index >= all.Length)
        {
            Log.Error($"{name}: offset {checkpointOffset} is longer than the loop of {all.Length} waypoints");
            // An offset too long for the loop is logged but still yields a waypoint: with 10
            // waypoints, index 2 and offset -14 give -12, then -2, then 8.
            index = ((index % all.Length) + all.Length) % all.Length;
        }
        return all[index];
    }

    /// <summary>After a block, the first later open waypoint becomes the respawn target (0.2 s later, no wrap round).</summary>
    public void SetNextWaypointNotBlocked() => StartCoroutine(SetNextWaypointNotBlockedRoutine());

    private IEnumerator SetNextWaypointNotBlockedRoutine()
    {
        yield return waitForManager;
        var all = checkPointManager?.checkPointsArray;
        if (all == null) yield break;
        // If no later waypoint is open, the loop runs out and the previous target stays.
        for (int i = indexOfThisWaypoint + 1; i < all.Length; i++)
        {
            if (!all[i].isBlocked) { nextWaypointNotBlocked = all[i]; yield break; }
        }
    }

    /// <summary>Marks this waypoint checked and unchecks the half-lap-behind waypoints of the ten around it.</summary>
    public void CheckThisWayPoint()
    {
        isChecked = true;
        // In a loop of 40, waypoint 20 looks at 15 to 24 and so unchecks 35 to 39 and 0 to 4.
        for (int offset = -5; offset <= 4; offset++)
        {
            var unlock = CheckpointAheadOrBehind(offset).respawnPosToUnlock;
            if (unlock != null) unlock.isChecked = false;
        }
    }

    public void UncheckThisRespawnToUnlock()
    {
        if (respawnPosToUnlock != null) respawnPosToUnlock.isChecked = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        // The collider may sit on the car's body, so the Player is looked for up the hierarchy.
        var player = other.GetComponentInParent<Player>();
        if (player != null) CarLeft(player);
    }

    /// <summary>A car has left this waypoint's volume.</summary>
    internal void CarLeft(Player player)
    {
        var car = player.carDynamics;
        // An already checked waypoint is ignored here, so a trailing car can't pull the camera
        // target back. Exits during scoring, after game over, while falling or without control
        // don't count either.
        if (!isChecked && gameManager != null && !gameManager.scoreRoutineInAction && !gameManager.isGameOver
            && !player.falling && car != null && car.canControl)
        {
            if (cameraMovement != null && respawnPosForCameraTargetingTransform != null)
                cameraMovement.targetTransformForCamera = respawnPosForCameraTargetingTransform.transform;
            // In a loop of 40, leaving waypoint 20 checks 20 down to 6, and their combined
            // unchecking clears 21 to 39 and 0 to 4.
            for (int offset = 0; offset > -WaypointsCheckedOnLeaving; offset--)
                CheckpointAheadOrBehind(offset).CheckThisWayPoint();
        }
        // The curve warning doesn't depend on the check above, so later cars get it too; a player
        // with no carAI counts as human.
        if (player.carAI != null && player.carAI.isThisCarAI) return;
        ShowCurveWarning(player);
    }

    private void ShowCurveWarning(Player player)
    {
        var hud = player.GetComponentInChildren<PlayersUIManager>();
        if (hud == null || hud.curveArrowsArray.Count < 2) return;
        var left = hud.curveArrowsArray[0];
        var right = hud.curveArrowsArray[1];
        // Left wins if both flags are set. With neither set, the arrows stay as they were.
        if (willIndicateLeftCurve)
        {
            left.DisplayCurveIndicator(true);
            right.DisplayCurveIndicator(false);
            left.curveIndicatorProximityCoef = curveIndicatorProximityCoef;
        }
        else if (willIndicateRightCurve)
        {
            left.DisplayCurveIndicator(false);
            right.DisplayCurveIndicator(true);
            right.curveIndicatorProximityCoef = curveIndicatorProximityCoef;
        }
    }
}
