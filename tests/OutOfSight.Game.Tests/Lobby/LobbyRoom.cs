/*
 * Runs several complete engines side by side in one process, attached to one loopback room server,
 * so that lobby tests can watch members meet without a real network. Add builds an engine, a
 * client and a small lobby scene for a member; Run then moves the shared clock and steps the
 * engines. The current engine is process-wide, so code that touches a member's objects goes
 * through In. Dispose ends the engines before it resets the class-wide settings, which would
 * otherwise carry over into the next test.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Online;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Lobby;

/// <summary>
/// Members of the loopback room service, one engine each, every one with a lobby scene: the lobby's networked object
/// and its panel's three widgets. Members are stepped together, frame by frame.
/// </summary>
public sealed class LobbyRoom : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const string RaceScene = "LobbyTestTrack";
    /// <summary>
    /// Seconds on the clock the server reads. Run advances it, so to the server no time passes
    /// between frames.
    /// </summary>
    public double now;
    public readonly LoopbackServer server;
    public readonly List<Member> members = new();
    /// <summary>The build index of the scene the start button loads.</summary>
    public int raceIndex;

    public sealed class Member
    {
        public required Engine engine;
        public required LoopbackClient client;
        public required RoomNetwork net;
        public LobbyManager lobby = null!;
        public Text feedback = null!, players = null!;
        public Button start = null!;
        public string Scene => engine.Scenes.ActiveScene.name;
        public string[] FeedbackLines => feedback.text.Split('\n');
    }

    public LobbyRoom(params string[] nicknames) : this(0f, nicknames) { }

    public LobbyRoom(float latency, params string[] nicknames)
    {
        // The lambda reads the field again at each call, so the server follows later values of
        // now.
        server = new LoopbackServer(() => now);
        foreach (var nick in nicknames) Add(nick, latency);
    }

    public Member Add(string nick, float latency = 0f)
    {
        var engine = new Engine();
        var net = engine.GetSystem<RoomNetwork>();
        var client = server.CreateClient(nick, latency);
        net.Attach(client);
        var m = new Member { engine = engine, client = client, net = net };
        // UiFactory and LobbyManager.Create are not told which engine to build in, so the member's
        // own has to be current here.
        In(m, () =>
        {
            engine.Scenes.Register("LobbyTestMenu", _ => { });
            // Members register the same scenes in the same order, so this shared field can be
            // overwritten by each Add.
            raceIndex = engine.Scenes.Register(RaceScene, _ => new GameObject("Track"));
            engine.Scenes.LoadScene("LobbyTestMenu");
            var canvas = UiFactory.CreateCanvas("Panel");
            m.feedback = UiFactory.CreateText(canvas.transform, "Feedback", "", 20, new Vector2(400f, 300f));
            m.players = UiFactory.CreateText(canvas.transform, "Players", "", 20, new Vector2(400f, 300f));
            m.start = UiFactory.CreateButton(canvas.transform, "Start", "Start", new Vector2(200f, 60f));
            m.start.gameObject.SetActive(false);
            m.lobby = LobbyManager.Create();
            m.lobby.feedbackText = m.feedback;
            m.lobby.joinedPlayersUI = m.players;
            m.lobby.startRaceButton = m.start;
        });
        members.Add(m);
        return m;
    }

    /// <summary>
    /// The previous engine comes back even if the action throws. If none was current before, the
    /// member's engine stays current.
    /// </summary>
    public static void In(Member m, Action a)
    {
        var previous = Engine.Current;
        m.engine.MakeCurrent();
        try { a(); } finally { previous?.MakeCurrent(); }
    }

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves once per round, not once per member, so the engines see the same
            // server time within a frame.
            now += FrameTime;
            foreach (var m in members) m.engine.Frame(FrameTime);
        }
    }

    /// <summary>
    /// Part frames are rounded up: 0.02 seconds is 1.2 frames, so two are run.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Members press connect one after another, each in the room before the next one presses.</summary>
    public void ConnectAll()
    {
        foreach (var m in members)
        {
            In(m, m.lobby.Connect);
            // Ten frames move the clock by a sixth of a second, the time a member has to get into
            // the room.
            Run(10);
        }
    }

    public void Dispose()
    {
        foreach (var m in members) m.engine.Dispose();
        ResetClassWide();
    }

    /// <summary>Puts back the lobby's and the match's class-wide state a lobby test changes.</summary>
    public static void ResetClassWide()
    {
        LobbyManager.joinedPlayers = new();
        LobbyManager.playerIDsAlreadyJoined = new();
        LobbyManager.stepTimeLimit = 10f;
        LobbyManager.sceneLoadTimeLimit = 20f;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }
}
