/*
 * Keeps the list of known scenes and swaps one for another. A scene is a name with a builder
 * delegate, and its place in the list is its build index. Requests by name become requests by
 * index, and both the plain and the asynchronous kind end in DoLoad, which empties the engine,
 * moves ActiveScene on and runs the builder. During a frame a plain load only notes the index, and
 * ProcessPending carries it out; asynchronous loads wait for ProcessPending in either case.
 */
namespace OutOfSight.Platform.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene, by name and build index.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    /// <summary>
    /// The scene held before the first load has index -1, so it is not valid and raises no unload
    /// event.
    /// </summary>
    public bool IsValid => buildIndex >= 0;
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal int sceneIndex;
    internal int framesWaited;
    /// <summary>
    /// The state is set before the event, so handlers already see a finished operation.
    /// </summary>
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>The registry of scenes, each made by a builder, and loading by name or build index.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<(string name, Action<Engine> build)> registry = new();
    private readonly List<AsyncOperation> pendingAsync = new();
    /// <summary>
    /// The build index waiting for the end of the frame, or -1 for none; there is one slot, so a
    /// later request in the same frame replaces an earlier one.
    /// </summary>
    private int pendingLoad = -1;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public Scene ActiveScene { get; private set; } = new("", -1);
    public int SceneCountInBuildSettings => registry.Count;

    internal SceneManager(Engine engine) { this.engine = engine; }

    /// <summary>Adds a scene; its build index is its place in the registry.</summary>
    public int Register(string name, Action<Engine> builder)
    {
        // A known name keeps its index and only gets the new builder, so indexes already handed
        // out stay valid.
        for (int i = 0; i < registry.Count; i++)
            if (registry[i].name == name) { registry[i] = (name, builder); return i; }
        registry.Add((name, builder));
        return registry.Count - 1;
    }

    public bool Exists(string name) => IndexOf(name) >= 0;
    public int IndexOf(string name) { for (int i = 0; i < registry.Count; i++) if (registry[i].name == name) return i; return -1; }
    public string NameOf(int index) => index >= 0 && index < registry.Count ? registry[index].name : "";
    public IEnumerable<string> Names { get { foreach (var r in registry) yield return r.name; } }

    /// <summary>Loads a scene in place of the current one: at the end of the running frame, or at once outside a frame.</summary>
    public bool LoadScene(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return false; }
        return LoadScene(i);
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registry.Count) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded: there are {registry.Count} scenes."); return false; }
        if (engine.InFrame) pendingLoad = buildIndex;
        else DoLoad(buildIndex);
        // True means the request was accepted; during a frame the old scene is still active at
        // this point.
        return true;
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return null; }
        return LoadSceneAsync(i);
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registry.Count) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded."); return null; }
        var op = new AsyncOperation { sceneIndex = buildIndex };
        pendingAsync.Add(op);
        return op;
    }

    /// <summary>Called at the end of each frame: finishes requested loads.</summary>
    internal void ProcessPending()
    {
        if (pendingLoad >= 0)
        {
            var i = pendingLoad;
            // Cleared before loading, so a load requested by the builder or a handler during a
            // frame is kept for the next call instead of being wiped.
            pendingLoad = -1;
            DoLoad(i);
        }
        for (int k = 0; k < pendingAsync.Count; k++)
        {
            var op = pendingAsync[k];
            op.framesWaited++;
            // Progress grows by 0.3 a call: 0.3, 0.6, then 0.9 on the third, the earliest call
            // that can load the scene.
            op.progress = Math.Min(0.9f, op.framesWaited * 0.3f);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                // Stepping k back keeps the next operation from being skipped once this one has
                // left the list.
                pendingAsync.RemoveAt(k--);
                DoLoad(op.sceneIndex);
                op.Complete();
            }
        }
    }

    private void DoLoad(int index)
    {
        var old = ActiveScene;
        engine.UnloadSceneObjects();
        if (old.IsValid) sceneUnloaded?.Invoke(old);
        // Set before the builder runs, so the builder sees the new scene as active.
        ActiveScene = new Scene(registry[index].name, index);
        engine.Time.levelLoadTime = engine.Time.TimeExact;
        // A builder that throws is logged, and the scene stays active with whatever was built;
        // sceneLoaded is still raised.
        try { registry[index].build(engine); }
        catch (Exception e) { Log.Exception(e, $"building scene '{registry[index].name}'"); }
        try { sceneLoaded?.Invoke(ActiveScene, LoadSceneMode.Single); }
        catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }
}
