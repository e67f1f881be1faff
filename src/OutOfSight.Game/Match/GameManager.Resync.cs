using System.Collections;
using System.Numerics;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>A scoring round of the master client that a client back in the room joins: its scorer, its waypoint, whether its point is already on the board.</summary>
public sealed record RoundInProgress(Player? Scorer, CheckPoint? Waypoint, bool PointCounted);

/// <summary>
/// Getting a client that was away back in step: on its return the master client sends it the match as the master
/// sees it (every car's points and state, the round under way), and the returning client starts no round of its own
/// before that has come.
/// </summary>
public partial class GameManager
{
    /// <summary>Real seconds a client back in the room waits for the master's match state before it plays on with its own.</summary>
    public const float MatchStateLimitSeconds = 10f;
    public const string WaitingForMatchStateText = "Waiting for the match from the master client";

    /// <summary>A car's state in the master's match: bits of one integer per car.</summary>
    [Flags]
    public enum CarRoundState
    {
        None = 0,
        Dead = 1,
        InScoreRoutine = 2,
        Respawned = 4,
        SawAllRespawned = 8,
    }

    /// <summary>This client is back in the room and has not yet had the master's match state.</summary>
    [NonSerialized] public bool awaitingMatchState;
    /// <summary>A round this client's copy would have started while it could not trust it: looked at again once the wait ends.</summary>
    [NonSerialized] private bool roundDeferred;
    /// <summary>The current round's point is on the scoreboard.</summary>
    [NonSerialized] private bool roundPointCounted;
    [NonSerialized] private Coroutine? scoreRoutine;
    /// <summary>The routine that runs the scoring rounds.</summary>
    internal Coroutine? ScoreRoutine => scoreRoutine;

    /// <summary>
    /// Back in the room: unless the master's state has come already, or this client is now the master client itself,
    /// it waits for that state, up to a limit.
    /// </summary>
    private void AwaitMatchState()
    {
        if (!awaitingMatchState) return;
        if (Network.IsMasterClient || isGameOver) { StopAwaitingMatchState(); return; }
        // The master sends it when it sees this client enter, but that may reach this client before the room lets it
        // in: it asks as well.
        SendRpc(nameof(RPCRequestMatchState), RpcTarget.MasterClient, Network.LocalActorNumber);
        StartCoroutine(AwaitMatchStateRoutine(Time.UnscaledTime));
    }

    /// <summary>The master client: a member back in the room asks for the match as it stands.</summary>
    [NetRpc]
    public void RPCRequestMatchState(int actorNumber)
    {
        if (!IsMasterClient || isGameOver) return;
        SendMatchState(actorNumber);
    }

    private IEnumerator AwaitMatchStateRoutine(float since)
    {
        while (awaitingMatchState && OnlineWaitGoesOn(since, MatchStateLimitSeconds, WaitingForMatchStateText)) yield return null;
        if (awaitingMatchState) StopAwaitingMatchState();
    }

    /// <summary>No state comes from a master: this client plays on with its own copy, the round it held back too.</summary>
    private void StopAwaitingMatchState()
    {
        awaitingMatchState = false;
        if (!roundDeferred) return;
        roundDeferred = false;
        CheckIfSomeoneScored();
    }

    /// <summary>The master client: the match as it stands here, to the member who came back (the others ignore it).</summary>
    private void SendMatchState(int member)
    {
        int count = players.Length;
        var scores = new int[count];
        var states = new int[count];
        Vector3 carPosition = default;
        Quaternion carRotation = Quaternion.Identity;
        for (int i = 0; i < count; i++)
        {
            var car = players[i];
            if (car == null) continue;
            scores[i] = car.thisScoreDisplay?.thisScore ?? 0;
            states[i] = (int)StateOf(car);
            if (car.originalOwnerActorNr == member) (carPosition, carRotation) = (car.transform.position, car.transform.rotation);
        }
        bool roundRuns = scoreRoutineInAction && !roundLaunched;
        int scorerIndex = roundRuns && playerThatScored != null ? playerThatScored.carIndexInAllCarsInThisRace : -1;
        int waypointIndex = roundRuns ? respawnPositions?.IndexOf(nextWaypointNotBlocked) ?? -1 : -1;
        Log.Info($"the match as it stands goes to member #{member}: round {roundsPlayed}{(roundRuns ? " under way" : "")}");
        SendRpc(nameof(RPCMatchState), RpcTarget.Others, member, scores, states, roundsPlayed, roundRuns,
            scorerIndex, waypointIndex, roundRuns && roundPointCounted, carPosition, carRotation);
    }

    private static CarRoundState StateOf(Player car)
        => (car.playerDead ? CarRoundState.Dead : 0)
         | (car.playerInScoreRoutine ? CarRoundState.InScoreRoutine : 0)
         | (car.playerRespawned ? CarRoundState.Respawned : 0)
         | (car.allPlayersRespawned ? CarRoundState.SawAllRespawned : 0);

    /// <summary>
    /// The master's match, for the member <paramref name="forActor"/> who came back: its copy takes every car's points
    /// and state, drops a round it ran alone and joins the master's round when one is under way.
    /// </summary>
    [NetRpc]
    public void RPCMatchState(int forActor, int[] scores, int[] states, int rounds, bool roundRuns, int scorerIndex,
        int waypointIndex, bool pointCounted, Vector3 carPosition, Quaternion carRotation)
    {
        // Sent on the return and again on this client's request: the first to come is the one taken. The room may hand
        // this client the master role in the same moment: the state still comes from the master that drove its car.
        if (forActor != Network.LocalActorNumber || !awaitingMatchState) return;
        if (scores.Length != players.Length || states.Length != players.Length)
        {
            Log.Error($"{name}: the master's match names {scores.Length} cars, this race has {players.Length}; the match goes on as this client has it");
            return;
        }
        awaitingMatchState = false;
        roundDeferred = false;
        EndOnlineWait();
        if (isGameOver) return;

        if (scoreRoutineInAction) DropOwnRound();
        roundsPlayed = rounds;
        for (int i = 0; i < players.Length; i++)
        {
            var car = players[i];
            if (car == null) continue;
            TakeScore(car, scores[i]);
            TakeState(car, (CarRoundState)states[i], roundRuns);
        }
        var own = OwnPlayer;
        if (own != null && !own.playerDead && !roundRuns)
        {
            // The master's bot drove this car while its owner was away: it goes on from there.
            own.transform.position = carPosition;
            own.transform.rotation = carRotation;
            if (own._rb != null) { own._rb.velocity = default; own._rb.angularVelocity = default; }
            Unleash(own);
        }
        Log.Info($"the master's match has come: round {rounds}{(roundRuns ? " under way" : "")}, points " + string.Join(", ", scores));
        if (!roundRuns) return;

        var all = respawnPositions?.checkPointsArray;
        var waypoint = all != null && waypointIndex >= 0 && waypointIndex < all.Length ? all[waypointIndex] : null;
        var scorer = scorerIndex >= 0 && scorerIndex < players.Length ? players[scorerIndex] : null;
        if (waitingForRound) { StopCoroutine(scoreRoutine); waitingForRound = roundRequested = false; }
        scoreRoutine = StartCoroutine(CarScoredRoutine(new RoundInProgress(scorer, waypoint, pointCounted)));
    }

    /// <summary>A round this client started on its own copy while away ends here, with nothing of it kept.</summary>
    private void DropOwnRound()
    {
        StopCoroutine(scoreRoutine);
        scoreRoutine = null;
        scoreRoutineInAction = false;
        allCarsInDeathOrder.Clear();
        playerThatScored = null;
        nextWaypointNotBlocked = null;
        roundLaunched = true;
        scoreBoardManager?.HideScore();
        Log.Warning("a round this client ran while it was away is dropped: the master's match goes on");
    }

    private void TakeScore(Player car, int score)
    {
        var display = car.thisScoreDisplay;
        if (display == null || display.thisScore == score) return;
        if (scoreBoardManager != null)
        {
            // The board counts a point up by one: one step from just below shows the master's points.
            display.thisScore = score - 1;
            scoreBoardManager.UpdateScoreBoard(display);
        }
        display.thisScore = score;
        if (score == pointsNeededToWin - 1) SetOnePointLeftToWinToTrue();
    }

    private void TakeState(Player car, CarRoundState state, bool roundRuns)
    {
        bool dead = state.HasFlag(CarRoundState.Dead);
        if (dead && !car.playerDead)
        {
            car.playerDead = true;
            car.hasEverFallenOrDied = true;
            if (!allCarsInDeathOrder.Contains(car)) allCarsInDeathOrder.Add(car);
            car.gameObject.SetActive(false);
        }
        else if (!dead && car.playerDead)
        {
            car.gameObject.SetActive(true);
            car.playerDead = false;
            car.controllers?.SetActive(true);
        }
        car.deathRequested = false;
        if (!roundRuns) return;
        car.playerInScoreRoutine = state.HasFlag(CarRoundState.InScoreRoutine);
        car.playerRespawned = state.HasFlag(CarRoundState.Respawned);
        car.allPlayersRespawned = state.HasFlag(CarRoundState.SawAllRespawned);
    }

    /// <summary>Joining the master's round once it has named its waypoint: this client's car enters it and the round goes on from there.</summary>
    private void JoinRoundUnderWay(RoundInProgress round)
    {
        EnterOwnCarInTheRound();
        thereIsAMasterClient = true;
        playerThatScored = round.Scorer;
        nextWaypointNotBlocked = round.Waypoint;
    }
}
