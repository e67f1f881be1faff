using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Online;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Testing.Net;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// An online match on a room service (the loopback unless a backend is given): one engine per member, stepped frame
/// by frame together, each with the same small track scene (waypoints, camera rig, scoreboard, race controller).
/// </summary>
public sealed class OnlineMatch : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public double now;
    public readonly INetBackend backend;
    public readonly List<Member> members = new();
    private readonly List<NetClient> clients = new();

    public sealed class Member
    {
        public required Engine engine;
        public required NetClient client;
        public required RoomNetwork net;
        /// <summary>The remote calls this member sent.</summary>
        public required RecordingService sent;
        /// <summary>Cut off: its frames no longer run (a player who quit the game).</summary>
        public bool gone;
        public GameManager gm = null!;
        public ScoreBoardManager board = null!;
        public CheckPointManager track = null!;

        public T In<T>(Func<T> f)
        {
            var previous = Engine.Current;
            engine.MakeCurrent();
            try { return f(); } finally { previous?.MakeCurrent(); }
        }

        public Player[] Cars => gm.allCarsInThisRace.ToArray();
        public Player Own => gm.OwnPlayer!;
        public int Actor => net.LocalActorNumber;
        public MemoryLogSink Log => engine.LogSink;
        /// <summary>This member's copy of the car that <paramref name="owner"/> set up.</summary>
        public Player CarOf(Member owner) => gm.players.First(p => p != null && p.originalOwnerActorNr == owner.actor)!;
        /// <summary>The actor number this member had in the room when the race was set up.</summary>
        public int actor;
    }

    /// <summary>Members with the given one-way latencies join one room on the loopback (the first creates it), in that order.</summary>
    public OnlineMatch(params float[] latencies) : this(clock => new LoopbackBackend(clock), latencies) { }

    /// <param name="backend">Builds the room service the members use; it is given the match's clock (the loopback's time).</param>
    public OnlineMatch(Func<Func<double>, INetBackend> backend, params float[] latencies)
    {
        this.backend = backend(() => now);
        foreach (var latency in latencies)
        {
            var engine = new Engine();
            var net = engine.GetSystem<RoomNetwork>();
            var service = this.backend.CreateClient($"P{members.Count + 1}", latency);
            var sent = new RecordingService(service, () => now);
            net.Attach(sent);
            var client = new NetClient { engine = engine, service = service, net = net, log = new EventLog() };
            clients.Add(client);
            members.Add(new Member { engine = engine, client = client, net = net, sent = sent });
        }
        foreach (var m in members) m.net.ConnectUsingSettings();
        Run(3);
        members[0].net.CreateRoom("room", new RoomOptions { MaxPlayers = 8 });
        Run(3);
        for (int i = 1; i < members.Count; i++) { members[i].net.JoinRoom("room"); Run(3); }
        Run(3);
    }

    /// <summary>Members who are still playing.</summary>
    public IEnumerable<Member> Playing => members.Where(x => !x.gone);

    /// <summary>The room keeps a dropped member's place this long (the lobby sets it when the race starts).</summary>
    public void KeepDroppedPlayers(int milliseconds) => members[0].net.CurrentRoom!.PlayerTtl = milliseconds;

    /// <summary>A player quits for good: its connection breaks and its game stops.</summary>
    public void Quit(Member member)
    {
        LoseConnection(member);
        member.gone = true;
    }

    /// <summary>The member's network goes away without a goodbye; the service notices as it would.</summary>
    public void LoseConnection(Member member) => backend.LoseConnection(member.client, clients);

    /// <summary>Runs until every member still playing has started the race and controls its car.</summary>
    public bool RunUntilStarted(int maxFrames = 60 * 12)
        => RunUntil(() => Playing.All(x => !x.gm.starRaceRoutineInAction && x.Own.carDynamics!.canControl), maxFrames);

    /// <summary>The lobby's start: every member (or those given) writes the same settings and builds the race scene.</summary>
    public void StartRace(List<int>? joinOrder = null, IEnumerable<Member>? building = null, bool autopilot = false, int pointsToWin = 5)
    {
        CarControls.autopilot = autopilot;
        var setup = MatchSetup.For(ModeRules.Online);
        setup.numOfPlayersSelectedOnMenu = members.Count;
        setup.autoThrottleSetting = true;
        setup.pointsNeededToWin = pointsToWin;
        setup.Apply();
        LobbyManager.playerIDsAlreadyJoined = joinOrder ?? members.Select(m => m.net.LocalActorNumber).ToList();
        foreach (var m in building ?? members)
            m.In(() =>
            {
                m.actor = m.net.LocalActorNumber;
                m.track = TrackFixture.Build(30);
                CameraRigBuilder.Build(new CameraRigSettings());
                m.gm = RaceControllerBuilder.Build();
                m.board = m.engine.FindObjectOfType<ScoreBoardManager>()!;
                return 0;
            });
    }

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            now += FrameTime;
            foreach (var m in members) if (!m.gone) m.engine.Frame(FrameTime);
            backend.AfterFrame(clients);
        }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++) { if (condition()) return true; Run(); }
        return condition();
    }

    public void Dispose()
    {
        foreach (var m in members) m.engine.Dispose();
        foreach (var c in clients) (c.service as IDisposable)?.Dispose();
        backend.Dispose();
        AutomaticMemoryCollection.Enable();
        CarControls.autopilot = false;
        LobbyManager.playerIDsAlreadyJoined = new();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }
}
