using System.Collections;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// The follow camera. Sits on the camera inside its rig (<see cref="cameraParent"/>): first an opening descent from
/// high above the track, then, at the end of every frame, the rig glides towards the target point of the mode.
/// </summary>
public class CameraMovement : GameBehaviour
{
    /// <summary>Followed target outside the lap race: a waypoint a few waypoints ahead of the leader.</summary>
    public Transform? targetTransformForCamera;
    /// <summary>Lap race: this player's last passed waypoint.</summary>
    public Transform? targetCarForCamera;
    /// <summary>Lap race, leader view: the leading car.</summary>
    public Transform? targetFirstPositionForCamera;
    /// <summary>Velocity state of the smoothing.</summary>
    public Vector3 velTranslation;
    /// <summary>The rig that is moved.</summary>
    public Transform? cameraParent;
    public int wayPointsAheadToCamTargeting = 6;
    /// <summary>Smoothing time for each car performance level (index = level − 1).</summary>
    public float[] smoothTranslateTimeArray = Array.Empty<float>();
    /// <summary>Current smoothing time of the follow, in seconds.</summary>
    public float smoothTranslateTime = 0.5f;
    public float previousTime;
    public RaceStartCameraTarget_tag? raceStartCameraTarget;
    /// <summary>The opening descent is running.</summary>
    public bool raceStart = true;
    /// <summary>The descent has finished; the countdown may start.</summary>
    public bool startCounting;
    /// <summary>This camera shows the race leader (fourth viewport of a three-player lap race).</summary>
    public bool followFirstPosition;

    /// <summary>Lap race: how far past the player's last waypoint the camera aims.</summary>
    public const float LapRaceLookAhead = 10f;
    /// <summary>Lap race: smoothing time of a player's own camera.</summary>
    public const float LapRaceSmoothTime = 0.3f;

    // Descent: heights that end phases 1 and 2, the rates of each phase and its smoothing times.
    private const float Phase1Floor = 120f, Phase2Floor = 20f;
    private const float Phase1Rate = 12f, Phase2Rate = 30f, Phase3Rate = 12f;
    private const float Phase1Smooth = 3f, Phase2Smooth = 2f, Phase3Smooth = 1f;
    private const float LandingHeight = 2.2f, LowestHeight = 2f, LandedAngle = 88f;
    private const float SettleTime = 0.3f;

    /// <summary>A player has asked to skip the opening descent: the rig lands at once and the countdown may start.</summary>
    [NonSerialized] public bool skipDescent;

    [NonSerialized] private string? missingTargetLogged;
    [NonSerialized] private float chaseTurnVelocity;

    /// <summary>Chase view: smoothing time (s) of the picture's turn towards the road ahead.</summary>
    public const float ChaseTurnTime = 0.8f;

    /// <summary>
    /// The descent may still be skipped: it is running and the countdown has not been released, the match is not played
    /// online (where every client's countdown keeps to the same clock), the game is not paused, and no autopilot holds
    /// the players' buttons.
    /// </summary>
    public bool CanSkipDescent => raceStart && !startCounting && cameraParent != null && !GameManager.rules.IsNetworked
                                  && !CarControls.autopilot && Time.TimeScale > 0f;

    /// <summary>Asks the descent to end now, as it ends by itself; ignored when <see cref="CanSkipDescent"/> is false.</summary>
    public void SkipDescent()
    {
        if (CanSkipDescent) skipDescent = true;
    }

    protected override void Awake()
    {
        // Set before any waypoint counts its camera target ahead, whichever of them starts first.
        wayPointsAheadToCamTargeting = WayPointsAheadFor(GameManager.cameraView);
    }

    /// <summary>How many waypoints ahead of the leader the camera aims: closer behind the leader in the chase view.</summary>
    public static int WayPointsAheadFor(int cameraView) => cameraView == 1 ? 5 : 6;

    /// <summary>During the descent, either button of any player of the match skips it.</summary>
    protected override void Update()
    {
        if (skipDescent || !CanSkipDescent) return;
        var controls = PlayerControls.Current;
        if (controls == null) return;
        int players = Math.Clamp(GameManager.numOfPlayersSelectedOnMenu, 1, PlayerControls.MaxPlayers);
        for (int i = 0; i < players; i++)
        {
            var input = controls.Player(i);
            if (input.LeftDown || input.RightDown)
            {
                SkipDescent();
                return;
            }
        }
    }

    protected override void Start()
    {
        raceStartCameraTarget = FindObjectOfType<RaceStartCameraTarget_tag>();
        wayPointsAheadToCamTargeting = WayPointsAheadFor(GameManager.cameraView);
        if (cameraParent == null)
        {
            Log.Error($"{name}: CameraMovement has no camera rig to move (cameraParent); the camera stays where it is.");
            raceStart = false;
            startCounting = true;
            return;
        }
        if (raceStartCameraTarget != null) cameraParent.LookAt(raceStartCameraTarget.transform.position);
        else Log.Warning($"{name}: no RaceStartCameraTarget_tag in the scene; the descent starts from the rig's own orientation.");
        StartCoroutine(RaceStart());
    }

    /// <summary>Takes the follow's smoothing time from the human cars' performance level (0-based).</summary>
    public void SetSmoothTranslationTime(int performanceLevel)
    {
        if (performanceLevel < 0 || performanceLevel >= smoothTranslateTimeArray.Length)
        {
            Log.Error($"SetSmoothTranslationTime: performance level index {performanceLevel} is outside the {smoothTranslateTimeArray.Length} smoothing times; keeping {smoothTranslateTime.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        smoothTranslateTime = smoothTranslateTimeArray[performanceLevel];
        Log.Warning("smoothTranslateTime" + smoothTranslateTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The opening descent: down to working height while turning to look straight down.</summary>
    public IEnumerator RaceStart()
    {
        var rig = cameraParent!;
        previousTime = Time.GameTime;

        while (!skipDescent && rig.position.Y > Phase1Floor)
        {
            float dt = Step();
            rig.position -= new Vector3(0, Phase1Rate * dt, 0);
            SmoothAngles(rig, new Vector3(rig.eulerAngles.X, 90f, 0f), Phase1Smooth, dt);
            yield return null;
        }

        while (!skipDescent && rig.position.Y > Phase2Floor)
        {
            float dt = Step();
            rig.position -= new Vector3(0, Phase2Rate * dt, 0);
            SmoothAngles(rig, new Vector3(90f, 90f, 0f), Phase2Smooth, dt);
            yield return null;
        }

        while (true)
        {
            float dt = Step();
            var e = rig.eulerAngles;
            if (skipDescent || (rig.position.Y < LandingHeight && e.X > LandedAngle && e.Y > LandedAngle))
            {
                if (skipDescent)
                {
                    // Skipped: the rig lands where the descent would have brought it, straight below.
                    var p = rig.position;
                    if (p.Y > LowestHeight) rig.position = new Vector3(p.X, LowestHeight, p.Z);
                    velTranslation = Vector3.Zero;
                }
                startCounting = true;
                rig.eulerAngles = new Vector3(90f, 90f, 0f);
                yield return new WaitForSeconds(SettleTime);
                raceStart = false;
                yield break;
            }
            if (rig.position.Y > LowestHeight) rig.position -= new Vector3(0, Phase3Rate * dt, 0);
            // The rig keeps turning once it is low, so that the descent always ends.
            SmoothAngles(rig, new Vector3(89f, 89f, 0f), Phase3Smooth, dt);
            yield return null;
        }
    }

    private float Step()
    {
        float now = Time.GameTime;
        float dt = now - previousTime;
        previousTime = now;
        return dt;
    }

    private void SmoothAngles(Transform rig, Vector3 target, float smoothTime, float dt)
    {
        if (dt <= 0f) return;
        var e = MathX.SmoothDamp(rig.eulerAngles, target, ref velTranslation, smoothTime, dt);
        // Looking straight down is as far as the rig tips: past it the angles would read back turned half round.
        if (e.X > 90f && e.X < 180f) e.X = 90f;
        rig.eulerAngles = e;
    }

    protected override void LateUpdate()
    {
        if (raceStart || cameraParent == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        Vector3 target;
        float smoothTime;
        Transform followed;
        if (GameManager.rules.SplitScreens)
        {
            if (!followFirstPosition)
            {
                if (!HasTarget(targetCarForCamera, nameof(targetCarForCamera))) return;
                followed = targetCarForCamera!;
                target = followed.position + LapRaceLookAhead * followed.forward;
                smoothTime = LapRaceSmoothTime;
            }
            else
            {
                if (!HasTarget(targetFirstPositionForCamera, nameof(targetFirstPositionForCamera))) return;
                followed = targetFirstPositionForCamera!;
                target = followed.position;
                smoothTime = smoothTranslateTime;
            }
        }
        else
        {
            if (!HasTarget(targetTransformForCamera, nameof(targetTransformForCamera))) return;
            followed = targetTransformForCamera!;
            target = followed.position;
            smoothTime = smoothTranslateTime;
        }
        cameraParent.position = MathX.SmoothDamp(cameraParent.position, target, ref velTranslation, smoothTime, dt);
        if (GameManager.cameraView == 1) TurnWithTheRoad(followed.forward, dt);
    }

    /// <summary>
    /// The chase view: the camera turns about its own view axis, so the followed target's way forward points up the
    /// picture and the road ahead of the leader opens out above it. The rig keeps looking straight down, so the view
    /// volumes under the camera, which turn with it, still cover exactly what the picture shows.
    /// </summary>
    private void TurnWithTheRoad(Vector3 ahead, float dt)
    {
        if (ChaseRollFor(cameraParent!, ahead) is not { } wanted) return;
        float roll = MathX.SmoothDampAngle(transform.localEulerAngles.Z, wanted, ref chaseTurnVelocity, ChaseTurnTime, float.PositiveInfinity, dt);
        transform.localEulerAngles = new Vector3(0f, 0f, roll);
    }

    /// <summary>
    /// The chase view's turn of the picture (degrees about the view axis) that puts <paramref name="ahead"/> at its top;
    /// null when <paramref name="ahead"/> runs along the view axis and so shows no way forward on the picture.
    /// </summary>
    public static float? ChaseRollFor(Transform rig, Vector3 ahead)
    {
        var local = rig.InverseTransformDirection(ahead);
        if (local.X * local.X + local.Y * local.Y < 0.01f) return null;
        return MathF.Atan2(-local.X, local.Y) * 180f / MathF.PI;
    }

    /// <summary>A missing target leaves the rig where it is, with one warning until a target is given.</summary>
    private bool HasTarget(Transform? t, string field)
    {
        if (t != null && !t.IsDestroyed) { missingTargetLogged = null; return true; }
        if (missingTargetLogged != field)
        {
            missingTargetLogged = field;
            Log.Warning($"{name}: the follow camera has no {field}; the rig waits for one.");
        }
        return false;
    }
}
