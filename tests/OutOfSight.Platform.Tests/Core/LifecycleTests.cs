/*
 * Checks the life of objects and behaviours in an Engine: callback order, activation, deferred
 * destruction, lookups, scene loading and the order of the update list. Recorder writes its
 * callbacks to a shared static log, and Ticker writes its number to a list it is given. The tests
 * build objects while their engine is current, advance it by whole frames and compare the log with
 * the expected sequence. Since the log is static, a test that reads it calls Fresh before it adds
 * a Recorder.
 */
using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Platform.Tests.Core;

public sealed class Recorder : GameBehaviour
{
    /// <summary>
    /// Static because Awake and OnEnable run inside AddComponent, before a caller could hand the
    /// new instance a list. While it is null, callbacks go unrecorded.
    /// </summary>
    public static List<string>? Log;
    public string Id = "";
    private void Rec(string what) => Log?.Add($"{Id}.{what}");
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void FixedUpdate() => Rec("FixedUpdate");
    protected override void Update() => Rec("Update");
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Installs a new list and returns the same instance, so the test's local variable sees what
    /// the recorders add later.
    /// </summary>
    private static List<string> Fresh() => Recorder.Log = new List<string>();

    [Fact]
    public void CallbacksRunInFrameOrderAcrossObjects()
    {
        var log = Fresh();
        using var engine = new Engine { HeadlessFrameTime = 1f / 60f };
        var a = new GameObject("a").AddComponent<Recorder>(); a.Id = "a";
        // Awake and OnEnable ran inside AddComponent, before Id was set: start counting from here.
        log.Clear();
        var b = new GameObject("b").AddComponent<Recorder>(); b.Id = "b";
        log.Clear();
        // The first frame finishes one phase for both objects before the next phase begins, with
        // Start ahead of them all. The second frame below has the same order without Start, which
        // runs once per behaviour.
        engine.RunFrames(1);
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
        }, log);
        log.Clear();
        engine.RunFrames(1);
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void AwakeAndOnEnableRunWhenTheObjectFirstBecomesActive()
    {
        var log = Fresh();
        using var engine = new Engine();
        var go = new GameObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Adding a component to an inactive object calls nothing yet; Awake waits for the first
        // activation.
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, log);
        go.SetActive(false);
        go.SetActive(true);
        // Switching off and on again repeats OnEnable but not Awake. The entries have no name
        // before the dot because Id is still empty.
        Assert.Equal(new[] { ".Awake", ".OnEnable", ".OnDisable", ".OnEnable" }, log);
        Assert.True(r.enabled);
    }

    [Fact]
    public void StartRunsBeforeTheFirstUpdateEvenWhenEnabledLate()
    {
        var log = Fresh();
        using var engine = new Engine();
        var go = new GameObject("late");
        var r = go.AddComponent<Recorder>();
        r.Id = "r";
        // Disabled before any frame has run, so Start is still owed. The three frames must not run
        // it, and enabling the behaviour later must bring it ahead of the first FixedUpdate and
        // Update.
        r.enabled = false;
        engine.RunFrames(3);
        Assert.DoesNotContain("r.Start", log);
        log.Clear();
        r.enabled = true;
        engine.RunFrames(1);
        Assert.Equal("r.OnEnable", log[0]);
        Assert.Equal("r.Start", log[1]);
        Assert.Equal(1, log.Count(s => s == "r.Start"));
        Assert.True(log.IndexOf("r.Start") < log.IndexOf("r.FixedUpdate"));
        Assert.True(log.IndexOf("r.FixedUpdate") < log.IndexOf("r.Update"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndHonoursADelay()
    {
        var log = Fresh();
        using var engine = new Engine { HeadlessFrameTime = 0.1f };
        var go = new GameObject("doomed");
        go.AddComponent<Recorder>().Id = "d";
        // At 0.1 s a frame, two frames make 0.2 s, short of the 0.25 s delay, so the object still
        // lives. The third reaches 0.3 s, and by the end of that frame the object is gone.
        GameObject.Destroy(go, 0.25f);
        engine.RunFrames(2);
        Assert.False(go.IsDestroyed);
        engine.RunFrames(1);
        Assert.True(go.IsDestroyed);
        Assert.Contains("d.OnDisable", log);
        // OnDestroy has to be the very last entry, which also places OnDisable before it.
        Assert.Equal("d.OnDestroy", log[^1]);
        Assert.Null(GameObject.Find("doomed"));
    }

    [Fact]
    public void LookupsRespectTheIncludeInactiveFlag()
    {
        using var engine = new Engine();
        var root = new GameObject("root");
        var child = new GameObject("child"); child.transform.SetParent(root.transform, false);
        var grand = new GameObject("grand"); grand.transform.SetParent(child.transform, false);
        var r = grand.AddComponent<Recorder>();
        // Switching off the middle object hides the grandchild from default lookups. Its own
        // activeSelf stays true, while activeInHierarchy is false because a parent is inactive.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.Same(r, GameObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.False(grand.activeInHierarchy);
        Assert.True(grand.activeSelf);
        child.SetActive(true);
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Same(r, grand.GetComponentInParent<Recorder>());
        root.tag = "Player";
        Assert.Same(root, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void DontDestroyOnLoadKeepsAnObjectAcrossSceneLoads()
    {
        using var engine = new Engine();
        var loaded = new List<(string, int)>();
        // Collects name and build index of each loaded scene. The index follows the order of
        // registration: "one" is 0 and "two" is 1, which is why LoadScene(1) below brings up
        // "two".
        engine.Scenes.sceneLoaded += (s, _) => loaded.Add((s.name, s.buildIndex));
        engine.Scenes.Register("one", _ => new GameObject("in-one"));
        engine.Scenes.Register("two", _ => new GameObject("in-two"));
        engine.Scenes.LoadScene("one");
        var keeper = new GameObject("keeper");
        // Exempts the object from the clearing that comes with the next load; "in-one", which has
        // no such exemption, disappears.
        GameObject.DontDestroyOnLoad(keeper);
        engine.RunFrames(1);
        engine.Scenes.LoadScene(1);
        engine.RunFrames(1);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.Null(GameObject.Find("in-one"));
        Assert.Equal("two", engine.Scenes.ActiveScene.name);
        Assert.Equal(new[] { ("one", 0), ("two", 1) }, loaded);
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrame()
    {
        using var engine = new Engine();
        engine.Scenes.Register("async", _ => new GameObject("made"));
        var op = engine.Scenes.LoadSceneAsync("async");
        Assert.NotNull(op);
        // The operation must not be finished when the call returns; it completes while frames run,
        // here within ten at most. A name that was never registered gives null instead of an
        // operation.
        Assert.False(op!.isDone);
        Assert.True(engine.RunUntil(() => op.isDone, 10));
        Assert.NotNull(GameObject.Find("made"));
        Assert.Null(engine.Scenes.LoadSceneAsync("missing"));
    }
}

public sealed class Ticker : GameBehaviour
{
    public List<int>? Order;
    public int Id;
    protected override void Update() => Order?.Add(Id);
}

public class BehaviourListTests
{
    [Fact]
    public void BehavioursSwitchedOffAndOnAgainTakeTheRoomTheyLeftAndStillRunInTheOrderTheyWereEnabled()
    {
        using var engine = new Engine();
        var order = new List<int>(4096);
        var tickers = new Ticker[1024];   // as many as the list holds before it grows
        for (int i = 0; i < tickers.Length; i++)
        {
            tickers[i] = new GameObject("t" + i).AddComponent<Ticker>();
            tickers[i].Id = i;
            tickers[i].Order = order;
        }
        // Gives each ticker its first frame, so that Start is behind them before anything is
        // measured.
        engine.RunFrames(1);
        for (int i = 10; i < 15; i++) tickers[i].gameObject.SetActive(false);
        engine.RunFrames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The list is at its full 1024 entries here, so adding these five without reusing the gaps
        // would make it grow, and the byte count would show it.
        for (int i = 10; i < 15; i++) tickers[i].gameObject.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        order.Clear();
        engine.RunFrames(1);

        Assert.Equal(0L, bytes);
        // Enabling again puts a behaviour at the end of the order: 0 to 9, then 15 to 1023, then
        // 10 to 14.
        var expected = Enumerable.Range(0, 1024).Where(i => i < 10 || i >= 15).Concat(Enumerable.Range(10, 5));
        Assert.Equal(expected, order);
    }
}
