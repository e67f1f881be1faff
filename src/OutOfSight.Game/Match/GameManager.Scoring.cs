using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>The camera rig must come this close (squared distance) to the respawn waypoint before the cars are put back.</summary>
    public const float CameraArrivedSqrDistance = 500f;
    /// <summary>Real seconds the round waits for the camera to reach the waypoint before it puts the cars back anyway.</summary>
    public const float CameraArrivalLimitSeconds = 10f;

    private static readonly WaitForSeconds waitPointPause = new(0.3f);
    private static readonly WaitForSeconds waitRespawned = new(0.8f);
    private static readonly WaitForSeconds waitHideScore = new(0.4f);

    /// <summary>After a death: starts a scoring round when only one car (free-for-all) or one side (COOP) is left alive.</summary>
    public void CheckIfSomeoneScored()
    {
        if (thisTeamMode == TeamMode.FFA)
        {
            int alive = 0;
            foreach (var car in allCarsInThisRace) if (!car.playerDead) alive++;
            if (alive != 1) return;
        }
        else
        {
            bool alphaAlive = AnyAlive(playersOfTeamAlpha), betaAlive = AnyAlive(playersOfTeamBeta);
            if (alphaAlive == betaAlive) return;
        }
        if (scoreRoutineInAction || isGameOver) return;
        if (rules.IsNetworked && (isOffline || awaitingMatchState))
        {
            // Away from the room, or back without the master's state yet: this client's copy cannot tell a round.
            roundDeferred = true;
            return;
        }
        StartRound();
    }

    /// <summary>
    /// A round starts at once: in the routine that waits for rounds when there is one (a race makes no routine for
    /// it), or in a new one.
    /// </summary>
    private void StartRound()
    {
        if (waitingForRound)
        {
            roundRequested = true;
            if (ResumeCoroutine(scoreRoutine)) return;
            roundRequested = waitingForRound = false;
        }
        scoreRoutine = StartCoroutine(CarScoredRoutine());
    }

    /// <summary>The routine that runs the rounds, made before the race: it waits for the first one.</summary>
    private void StartWaitingForRounds()
    {
        if (scoreRoutine is { IsRunning: true }) return;
        scoreRoutine = StartCoroutine(CarScoredRoutine(waitFirst: true));
    }

    [NonSerialized] private bool waitingForRound, roundRequested;

    private static bool AnyAlive(List<Player> side)
    {
        foreach (var car in side) if (!car.playerDead) return true;
        return false;
    }

    /// <summary>
    /// The scoring round: freeze, award the point, bring the camera to the waypoint, put every car back behind it in
    /// death order, release. <paramref name="join"/>: a client back in the room joins the master's round under way.
    /// After a round the routine waits for the next one (<see cref="StartRound"/> wakes it); with
    /// <paramref name="waitFirst"/> it waits for the first one too.
    /// </summary>
    public IEnumerator CarScoredRoutine(RoundInProgress? join = null, bool waitFirst = false)
    {
        for (bool wait = waitFirst; ; wait = true, join = null)
        {
            if (wait)
            {
                waitingForRound = true;
                while (!roundRequested) yield return null;
                waitingForRound = roundRequested = false;
            }
            bool online = rules.IsNetworked;
            scoreRoutineInAction = true;
            roundPointCounted = false;
            if (join == null) roundsPlayed++;
            scoreBoardManager?.ShowScore();
            playerThatScored = null;
            nextWaypointNotBlocked = null;
            if (playerAlmostDieing)
            {
                playerAlmostDieing = false;
                SetMusicParameter(OutScreenParameter, 0f);
            }

            if (!online)
            {
                foreach (var car in allCarsInThisRace)
                {
                    Freeze(car);
                    if (!car.playerDead) playerThatScored = car;
                }
                var last = playerThatScored?.playerPositionHandler?.lastWaypointTransformChecked;
                nextWaypointNotBlocked = last?.nextWaypointNotBlocked ?? last ?? CameraTargetWaypoint;
                if (nextWaypointNotBlocked == null) Log.Error($"{name}: no waypoint to put the cars back at");
            }
            else if (join is { Waypoint: not null } known)
            {
                JoinRoundUnderWay(known);
            }
            else
            {
                yield return OnlineRoundStartRoutine(masterConfirmed: join != null);
            }

            // The point.
            if (cameraMovement != null && nextWaypointNotBlocked != null) cameraMovement.targetTransformForCamera = nextWaypointNotBlocked.transform;
            var scorer = playerThatScored;
            if (scorer == null || join is { PointCounted: true }) yield return waitPointPause;
            else
            {
                while (scorer.falling) yield return null;
                foreach (var car in allCarsInThisRace) if (!car.playerDead) allCarsInDeathOrder.Add(car);
                var sound = TakeSoundAtMainCamera();
                int score = 0;
                if (scorer.thisScoreDisplay != null && scoreBoardManager != null)
                {
                    scoreBoardManager.UpdateScoreBoard(scorer.thisScoreDisplay);
                    score = scorer.thisScoreDisplay.thisScore;
                }
                else Log.Error($"{scorer.name}: scored without a score display");
                sound?.PlayPointSound(scorer.IsBot ? 0 : scorer.playerNum);
                var tutorial = FindObjectOfType<TutorialManager>();
                if (tutorial != null)
                {
                    if (scorer.IsBot) tutorial.BotScored(score);
                    else tutorial.PlayerScored(score);
                }
                if (score == pointsNeededToWin - 1) SetOnePointLeftToWinToTrue();
                roundPointCounted = true;
                if (score == pointsNeededToWin) GameOver(scorer);
                yield return waitPointPause;
            }

            if (isGameOver) { scoreRoutineInAction = false; yield break; }

            // Wait for the camera to arrive over the waypoint.
            // The launch of an online round may clear the waypoint meanwhile: the wait holds its own reference, ends when
            // the waypoint is gone, and ends at its limit.
            var rig = cameraMovement?.cameraParent ?? cameraMovement?.transform;
            var arrivalTarget = nextWaypointNotBlocked;
            float cameraSince = Time.UnscaledTime;
            while (rig != null && arrivalTarget != null && !arrivalTarget.IsDestroyed && nextWaypointNotBlocked == arrivalTarget)
            {
                float d = System.Numerics.Vector3.DistanceSquared(rig.position, arrivalTarget.transform.position);
                if (d < CameraArrivedSqrDistance) break;
                if (Time.UnscaledTime - cameraSince >= CameraArrivalLimitSeconds)
                {
                    Log.Warning($"the camera is still {MathF.Sqrt(d):0} m from waypoint {arrivalTarget.name} after {CameraArrivalLimitSeconds:0} s: the cars go back now");
                    break;
                }
                Log.Info("Dist da camera é ", d);
                yield return null;
            }
            yield return waitTenth;

            // Everyone back on the track, in death order.
            foreach (var car in allCarsInThisRace)
            {
                car.gameObject.SetActive(true);
                car.playerDead = false;
                // An elimination sent while the connection was down never came back: the car can be eliminated again.
                car.deathRequested = false;
                car.controllers?.SetActive(true);
                if (nextWaypointNotBlocked == null) continue;
                if (!online) car.Respawn(nextWaypointNotBlocked);
                else if (car.IsOwnedByThisClient || (IsMasterClient && car.isThisCarControlledByMasterClient)) car.Respawn(nextWaypointNotBlocked);
            }
            Zoom?.HardCheckAllCarsOnExtraZoomZone();
            yield return waitRespawned;

            // The launch of an online round clears the waypoint: keep it for the waypoints' reset.
            var roundWaypoint = nextWaypointNotBlocked;
            if (!online)
            {
                foreach (var car in allCarsInThisRace) Release(car);
            }
            else
            {
                yield return OnlineRoundEndRoutine();
            }

            if (roundWaypoint != null) respawnPositions?.ResetAllCheckedWaypoints(roundWaypoint);
            Zoom?.HardCheckAllCarsOnExtraZoomZone();
            allCarsInDeathOrder.Clear();
            yield return waitHideScore;
            scoreBoardManager?.HideScore();
            scoreRoutineInAction = false;
        }
    }

    private CheckPoint? CameraTargetWaypoint => cameraMovement?.targetTransformForCamera?.GetComponent<CheckPoint>();

    private CameraZoom? Zoom => cameraMovement?.transform.root.GetComponentInChildren<CameraZoom>() ?? FindObjectOfType<CameraZoom>();

    private static void Freeze(Player car)
    {
        if (car.carDynamics != null) { car.carDynamics.autoThrottle = false; car.carDynamics.canControl = false; }
        if (car.playerImpactHandler != null) car.playerImpactHandler.carIsImune = true;
        if (car._rb != null) { car._rb.velocity = default; car._rb.angularVelocity = default; }
    }

    private static void Release(Player car)
    {
        if (car.carDynamics != null) { car.carDynamics.autoThrottle = true; car.carDynamics.canControl = true; }
        if (car.playerImpactHandler != null) car.playerImpactHandler.carIsImune = false;
    }

    private SFXSoundEffectScript? TakeSoundAtMainCamera()
    {
        var cam = GameObject.FindWithTag(Tags.MainCamera)?.transform ?? cameraMovement?.transform;
        return sfxSoundPooler?.TakeAt(cam?.position ?? default);
    }

    /// <summary>The almost-eliminated music state: "out_screen" climbs to 2 when it comes on and falls back to 0 when it goes off.</summary>
    public void SetPlayerAlmostDieing(bool state)
    {
        if (state && !playerAlmostDieing)
        {
            playerAlmostDieing = true;
            SetMusicParameter(OutScreenParameter, 1f);
            SetMusicParameter(OutScreenParameter, 2f);
        }
        else if (!state && playerAlmostDieing)
        {
            playerAlmostDieing = false;
            SetMusicParameter(OutScreenParameter, 1.05f);
            SetMusicParameter(OutScreenParameter, 0.99f);
            SetMusicParameter(OutScreenParameter, 0f);
        }
    }

    /// <summary>One point left to win (or the last lap): once per match, "music_last_lap" goes to 1.</summary>
    public void SetOnePointLeftToWinToTrue()
    {
        if (onePointLeftToWin) return;
        onePointLeftToWin = true;
        SetMusicParameter(LastLapParameter, 1f);
    }

    /// <summary>The low-integrity music state; a wreck ends the music with the "out of the race" sting.</summary>
    public void SetPlayerWithLowIntegrity(float integrity)
    {
        playerWithLowIntegrity = true;
        if (integrity <= 0f)
        {
            PlayOneShotEvent(OutRaceEvent);
            StopGameplayMusic(allowFadeOut: true);
            return;
        }
        if (integrity <= 5f) SetMusicParameter(HealthParameter, 3f);
        else if (integrity <= 10f) SetMusicParameter(HealthParameter, 2f);
        else if (integrity <= 15f) SetMusicParameter(HealthParameter, 1f);
    }
}
