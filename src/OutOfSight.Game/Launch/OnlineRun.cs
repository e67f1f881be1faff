using System.Diagnostics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Launch;

/// <summary>
/// An online match joined from the command line (--online with --online-players): a small lobby scene whose
/// <see cref="LobbyManager"/> connects and joins through the room service attached to the engine; the master client
/// starts the race on the track of the options once enough players are in the room, and every member then plays it.
/// The lobby's feedback goes to <see cref="Report"/>, one line at a time, without its markup.
/// </summary>
public sealed class OnlineRun
{
    public const string LobbySceneName = "OnlineLobby";

    public Engine Engine { get; }
    public LaunchOptions Options { get; }
    /// <summary>The track the master client starts.</summary>
    public string Track { get; }
    public static Action<string> Report = _ => { };

    private OnlineRun(Engine engine, LaunchOptions options, string track) { Engine = engine; Options = options; Track = track; }

    /// <summary>Registers the scenes, writes the settings the lobby leaves alone and loads the lobby; null with a message when the track is unknown.</summary>
    public static OnlineRun? Create(Engine engine, LaunchOptions o, out string? error)
    {
        error = null;
        engine.MakeCurrent();
        engine.GetSystem<PreferenceFlushSystem>();
        GameScenes.RegisterAll(engine);
        if (!engine.Scenes.Exists(o.SceneName))
        {
            error = $"there is no track scene '{o.SceneName}' to race online";
            return null;
        }
        if (engine.GetSystem<RoomNetwork>().Service == null)
        {
            error = "no room service is attached: an online match needs one";
            return null;
        }
        if (o.Seed is int seed) engine.Random.InitState(seed);
        _ = MenuManager.Instance;
        var s = MatchSetup.FromCurrent();
        s.autopilot = o.Autopilot;
        s.noGhost = true;
        s.autoThrottleSetting = true;
        s.cameraView = o.CameraView;
        s.carHeadlights = o.Dark;
        s.Apply();
        var run = new OnlineRun(engine, o, o.SceneName);
        engine.Scenes.Register(LobbySceneName, _ => BuildLobby(run));
        engine.Scenes.LoadScene(LobbySceneName);
        return run;
    }

    private static void BuildLobby(OnlineRun run)
    {
        var canvas = UiFactory.CreateCanvas("LobbyCanvas");
        var feedback = UiFactory.CreateText(canvas.transform, "Feedback", "", 24, new System.Numerics.Vector2(1200f, 600f), TextAnchor.UpperLeft);
        feedback.supportRichText = true;
        var players = UiFactory.CreateText(canvas.transform, "Players", "", 24, new System.Numerics.Vector2(400f, 600f), TextAnchor.UpperRight);
        var lobby = LobbyManager.Create();
        lobby.feedbackText = feedback;
        lobby.joinedPlayersUI = players;
        var join = new GameObject("OnlineAutoJoin").AddComponent<OnlineAutoJoin>();
        join.lobby = lobby;
        join.run = run;
    }

    /// <summary>The join's progress: null while it goes on, else why it stopped.</summary>
    public string? Failure { get; internal set; }

    /// <summary>The race scene is loaded (every member loads it when the master does).</summary>
    public bool RaceLoaded => Engine.Scenes.ActiveScene.name == Track;

    /// <summary>
    /// Without a window: runs the lobby until the race scene has loaded, then the race to its end, each frame paced
    /// to the clock (the other members play in real time too). Returns the summary and the exit code as
    /// <see cref="MatchSession.RunHeadless"/> does; a room that never fills or a race that never loads says why.
    /// </summary>
    public HeadlessResult RunHeadless()
    {
        Engine.MakeCurrent();
        var pace = new RealTimePace(Engine.HeadlessFrameTime / Options.OnlinePace);
        int limit = (int)((Options.OnlineWait + 5f) * Options.OnlinePace / Engine.HeadlessFrameTime);
        Engine.RunUntil(() => { pace.Wait(); return RaceLoaded || Failure != null; }, limit);
        if (!RaceLoaded) return HeadlessResult.NotPlayable(Failure ?? $"the online race did not load within {Options.OnlineWait:0.##} s");
        var session = MatchSession.ForLoadedScene(Engine, Options, Track);
        bool racing = false;
        int rounds = 0;
        session.BeforeEachFrame = () =>
        {
            pace.Wait();
            if (session.Race is not { } race || race.starRaceRoutineInAction || !race.playersSet) return;
            if (!racing) Report($"racing: {race.allCarsInThisRace.Count} cars on {Track}");
            racing = true;
            if (race.roundsPlayed == rounds) return;
            rounds = race.roundsPlayed;
            Report($"round {rounds}: " + string.Join(", ", race.allCarsInThisRace.Select(c => $"{MatchSummary.CarName(c)} {c.thisScoreDisplay?.thisScore ?? 0}")));
        };
        return session.RunHeadless();
    }
}

/// <summary>Keeps a loop of fixed frames in step with the clock: each call waits until the next frame is due.</summary>
public sealed class RealTimePace
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double frameSeconds;
    private long frames;

    public RealTimePace(float frameSeconds) { this.frameSeconds = frameSeconds; }

    public void Wait()
    {
        frames++;
        double due = frames * frameSeconds, now = clock.Elapsed.TotalSeconds;
        // Far behind (a long pause of the process): start counting again instead of racing to catch up.
        if (now - due > 1.0) { frames = (long)(now / frameSeconds); return; }
        if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
    }
}

/// <summary>
/// The command line's lobby: presses connect once the lobby is up, has the master client start the race once the
/// room holds enough players, reports the lobby's feedback and calls the join off when it stops or takes too long.
/// </summary>
public sealed class OnlineAutoJoin : GameBehaviour
{
    public LobbyManager? lobby;
    public OnlineRun? run;

    [NonSerialized] private bool pressed, started;
    [NonSerialized] private int reportedLength;
    [NonSerialized] private float since;

    protected override void Start() => since = Engine.Time.UnscaledTime;

    protected override void Update()
    {
        if (lobby == null || run == null || run.Failure != null) return;
        if (!pressed)
        {
            pressed = true;
            // The nickname: the command line's, else the name registered for the leaderboard.
            lobby.ConnectAs(run.Options.Name);
        }
        ReportFeedback();
        var net = lobby.Network;
        int wanted = run.Options.OnlinePlayers;
        if (!started && net.InRoom && net.IsMasterClient && net.CurrentRoom is { } room && room.PlayerCount >= wanted)
        {
            started = true;
            OnlineRun.Report($"{room.PlayerCount} player(s) in the room: starting the race on {run.Track}");
            lobby.StartOnlineRace(Engine.Scenes.IndexOf(run.Track));
        }
        if (lobby.State == LobbyState.Offline)
        {
            run.Failure = "the lobby went offline before the race: " + LastFeedbackLine();
            return;
        }
        if ((Engine.Time.UnscaledTime - since) / run.Options.OnlinePace > run.Options.OnlineWait)
        {
            int count = net.CurrentRoom?.PlayerCount ?? 0;
            run.Failure = net.InRoom && count < wanted
                ? $"only {count} of {wanted} players were in the room after {run.Options.OnlineWait:0.##} s"
                : $"the online race did not load within {run.Options.OnlineWait:0.##} s";
            OnlineRun.Report(run.Failure);
            lobby.LeaveRoom();
        }
    }

    private string LastFeedbackLine()
    {
        var text = lobby?.feedbackText?.text ?? "";
        int nl = text.LastIndexOf('\n');
        return RichText.StripTags(nl >= 0 ? text[(nl + 1)..] : text);
    }

    private void ReportFeedback()
    {
        var text = lobby?.feedbackText?.text ?? "";
        if (text.Length < reportedLength) reportedLength = 0;
        if (text.Length == reportedLength) return;
        foreach (var line in text[reportedLength..].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            OnlineRun.Report("lobby: " + RichText.StripTags(line));
        reportedLength = text.Length;
    }
}
