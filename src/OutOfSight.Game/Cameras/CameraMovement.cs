using System.Collections;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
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

    [NonSerialized] private string? missingTargetLogged;

    protected override void Start()
    {
        raceStartCameraTarget = FindObjectOfType<RaceStartCameraTarget_tag>();
        wayPointsAheadToCamTargeting = GameManager.cameraView == 1 ? 5 : 6;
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

        while (rig.position.Y > Phase1Floor)
        {
            float dt = Step();
            rig.position -= new Vector3(0, Phase1Rate * dt, 0);
            SmoothAngles(rig, new Vector3(rig.eulerAngles.X, 90f, 0f), Phase1Smooth, dt);
            yield return null;
        }

        while (rig.position.Y > Phase2Floor)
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
            if (rig.position.Y < LandingHeight && e.X > LandedAngle && e.Y > LandedAngle)
            {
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
        if (GameManager.rules.SplitScreens)
        {
            if (!followFirstPosition)
            {
                if (!HasTarget(targetCarForCamera, nameof(targetCarForCamera))) return;
                target = targetCarForCamera!.position + LapRaceLookAhead * targetCarForCamera.forward;
                smoothTime = LapRaceSmoothTime;
            }
            else
            {
                if (!HasTarget(targetFirstPositionForCamera, nameof(targetFirstPositionForCamera))) return;
                target = targetFirstPositionForCamera!.position;
                smoothTime = smoothTranslateTime;
            }
        }
        else
        {
            if (!HasTarget(targetTransformForCamera, nameof(targetTransformForCamera))) return;
            target = targetTransformForCamera!.position;
            smoothTime = smoothTranslateTime;
        }
        cameraParent.position = MathX.SmoothDamp(cameraParent.position, target, ref velTranslation, smoothTime, dt);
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
