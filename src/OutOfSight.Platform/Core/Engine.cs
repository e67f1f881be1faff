/*
 * Runs a game frame by frame and carries its objects through activation, start, update and
 * destruction. Frame advances the clock, then calls behaviours, systems, routines and the backend
 * in a fixed order, with destruction and scene changes left to the end. ActivateComponent and
 * DeactivateComponent keep each behaviour's entries in the start queue and the three
 * BehaviourLists, which RunStarts and RunList then work through. Destroy only queues its target
 * during a frame, so objects stay whole until FlushDestroyQueue. Exceptions from behaviour
 * callbacks and system hooks are caught and logged one by one, so that the rest of the pass still
 * runs.
 */
using System.Diagnostics;
using System.Numerics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Platform.Core;

/// <summary>
/// One running game: its clock, scenes, objects, routines and systems. Several engines can live side by side
/// (one per thread, or switched with <see cref="MakeCurrent"/>); the static facades reach the current one.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>
    /// Each thread has its own value. The constructor and MakeCurrent set it; Frame and
    /// SetApplicationPaused swap it in and put the previous engine back afterwards.
    /// </summary>
    [ThreadStatic] private static Engine? current;
    public static Engine? Current => current;
    public static Engine Require() => current ?? throw new InvalidOperationException("no engine is running on this thread");

    public EngineTime Time { get; } = new();
    public SceneManager Scenes { get; }
    internal Scheduler Scheduler { get; }
    public IEngineBackend? Backend { get; set; }
    public MemoryLogSink LogSink { get; } = new();
    public GameRandom Random { get; }
    /// <summary>
    /// Random numbers for what is heard and seen but never steers play (sound variations, particles, trail noise):
    /// re-seeded with <see cref="Random"/>, drawn from apart so that a run without sound or a window replays the same match.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The fixed frame time used by headless runs.</summary>
    public float HeadlessFrameTime { get; set; } = 1f / 60f;

    /// <summary>
    /// Top-level objects in order. The find methods walk down from this list, so an object held
    /// only in the templates list is not found.
    /// </summary>
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> templates = new();
    private readonly List<EngineSystem> systems = new();
    /// <summary>
    /// Rebuilt as a new array whenever a system is added, so a loop already running over the old
    /// array is not disturbed.
    /// </summary>
    private EngineSystem[] systemsSnapshot = Array.Empty<EngineSystem>();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();

    /// <summary>
    /// The numbers must match the switch in BehaviourList.Compact, which uses them to choose the
    /// slot field it rewrites.
    /// </summary>
    private readonly BehaviourList updateList = new(0), fixedList = new(1), lateList = new(2);
    private readonly List<GameBehaviour> startQueue = new(256);   // a race's pooled effects start in it without growing it
    private readonly List<object> destroyQueue = new(16);
    /// <summary>
    /// Targets with the scaled game time at which they fall due; time stands still for them while
    /// TimeScale is 0.
    /// </summary>
    private readonly List<(object target, double at)> delayedDestroy = new(16);
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public event Action? Quitting;

    public Engine()
    {
        Random = new GameRandom();
        EffectsRandom = Random.Derive();
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        current = this;
    }

    /// <summary>Makes this engine the one the static facades reach on this thread.</summary>
    public Engine MakeCurrent() { current = this; return this; }

    public void Dispose()
    {
        // Each shutdown has its own catch, so one failing system does not keep the later ones from
        // shutting down.
        foreach (var s in systemsSnapshot) { try { s.CallShutdown(); } catch (Exception e) { Log.Exception(e, "system shutdown"); } }
        if (current == this) current = null;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the callbacks, so a behaviour that calls Quit from OnApplicationQuit returns
        // at once instead of starting a second round.
        QuitRequested = true;
        foreach (var b in FindObjectsOfType<GameBehaviour>())
        {
            try { b.CallOnApplicationQuit(); } catch (Exception e) { Log.Exception(e, "OnApplicationQuit"); }
        }
        Quitting?.Invoke();
    }

    /// <summary>The app is in the background (its window minimised); set through <see cref="SetApplicationPaused"/>.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>
    /// The app went to the background (true) or came back (false): every live behaviour hears
    /// OnApplicationPause with the flag, once per change; a repeated report changes nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        var previous = current;
        current = this;
        try
        {
            // The search returns an array, so handlers may create or destroy objects meanwhile. An
            // earlier handler may have switched a later behaviour off, hence the new check inside
            // the loop.
            foreach (var b in FindObjectsOfType<GameBehaviour>())
            {
                if (!b.IsActiveAndEnabled) continue;
                try { b.CallOnApplicationPause(paused); } catch (Exception e) { Log.Exception(e, "OnApplicationPause"); }
            }
        }
        finally { current = previous ?? this; }
    }

    // ---------------- systems ----------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Engine = this };
        // Registered before CallOnAttached, so that a GetSystem call for the same type from within
        // OnAttached finds this instance instead of making another.
        systemsByType[typeof(T)] = sys;
        systems.Add(sys);
        // List.Sort is not stable: systems with equal Order have no guaranteed sequence, so give
        // them different values where it matters.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsSnapshot = systems.ToArray();
        sys.CallOnAttached();
        return sys;
    }

    /// <summary>
    /// Looks the system up without creating it; null when nothing has asked for it through
    /// GetSystem yet.
    /// </summary>
    public T? FindSystem<T>() where T : EngineSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------- the frame loop ----------------

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void Frame(float realDeltaTime)
    {
        var previous = current;
        current = this;
        InFrame = true;
        try
        {
            var t = Time;
            t.FrameCount++;
            // A long hitch is cut to the maximum: with a maximum of 0.1, a real frame of 0.5 s
            // advances the game by 0.1 s before scaling.
            t.UnscaledDeltaTime = Math.Min(realDeltaTime, t.MaximumDeltaTime);
            t.UnscaledTimeExact += t.UnscaledDeltaTime;
            t.RealtimeSinceStartup = (float)clock.Elapsed.TotalSeconds;
            t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;
            var frameStart = t.TimeExact;
            t.TimeExact += t.DeltaTime;

            // Input comes before any behaviour code, so Start, FixedUpdate and Update all see this
            // frame's state.
            Backend?.PollInput(this);
            RunSystems(SystemPhase.PollInput);

            RunStarts();
            // Fixed steps: as many as the scaled time owed allows.
            t.fixedAccumulator += t.DeltaTime;
            int guard = 0;
            // With a step of 0.02 and 0.05 owed, two steps run and 0.01 stays for the next frame.
            // The 1e-7 tolerance lets a step run when rounding leaves the sum a hair short, and
            // the guard allows at most 16 steps a frame.
            while (t.fixedAccumulator >= t.FixedDeltaTime - 1e-7 && t.FixedDeltaTime > 0 && guard++ < 16)
            {
                t.fixedAccumulator -= t.FixedDeltaTime;
                t.FixedTimeExact += t.FixedDeltaTime;
                t.InFixedTimeStep = true;
                // Repeated in every step, because RunList skips behaviours that have not started
                // and the step before may have activated some.
                RunStarts();
                RunList(fixedList, CallFixed, "FixedUpdate");
                // Systems step after all FixedUpdate calls, so they work with what the behaviours
                // set in this same step. Fixed-phase routines follow once InFixedTimeStep is off
                // again.
                foreach (var s in systemsSnapshot) { var dt = t.FixedDeltaTime; GuardStep(s, dt); }
                t.InFixedTimeStep = false;
                Scheduler.RunFixedPhase();
            }
            // At the limit the remaining debt is dropped; carried over, it would make the
            // following frames run long as well.
            if (guard >= 16) t.fixedAccumulator = 0;
            t.InFixedTimeStep = false;

            RunStarts();
            RunList(updateList, CallUpdate, "Update");
            // Delayed calls and frame routines run between Update and LateUpdate, so LateUpdate
            // sees their results.
            Scheduler.RunInvokes();
            Scheduler.RunFramePhase();
            RunList(lateList, CallLate, "LateUpdate");

            RunSystems(SystemPhase.BeforeRender);
            Backend?.Render(this);

            Scheduler.RunEndOfFramePhase();
            AllocationSites.Enter("Engine", "destroys");
            // Moves the targets that are due into the destroy queue, so it has to come before the
            // flush to take effect in this frame.
            ProcessDelayedDestroys();
            FlushDestroyQueue();
            AllocationSites.Leave();
            RunSystems(SystemPhase.EndOfFrame);
            AllocationSites.Enter("Engine", "scene changes");
            // Scene changes come last, when no behaviour list is being walked and this frame's
            // destroys are done.
            Scenes.ProcessPending();
            AllocationSites.Leave();
            _ = frameStart;
        }
        finally
        {
            // Reset even when the backend or a routine phase throws; otherwise later Destroy calls
            // from outside a frame would stay queued.
            InFrame = false;
            current = previous ?? this;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed headless frame time.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Frame(HeadlessFrameTime);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when the condition held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds runs no frame and a limit of 0 still gives an answer.
        for (int i = 0; i < maxFrames && !QuitRequested; i++)
        {
            if (condition()) return true;
            Frame(HeadlessFrameTime);
        }
        return condition();
    }

    /// <summary>Runs frames for the given seconds of unscaled time.</summary>
    public void RunSeconds(float seconds)
    {
        // Rounds up to whole frames; the small subtraction keeps float error from adding one. At
        // 1/60 s per frame, 0.5 s gives 30 frames and 0.51 s (30.6) gives 31.
        int frames = (int)MathF.Ceiling(seconds / HeadlessFrameTime - 1e-4f);
        RunFrames(frames);
    }

    private enum SystemPhase { PollInput, BeforeRender, EndOfFrame, SceneUnloaded }

    /// <summary>Calls one hook of every system; a failing system is logged and the others still run. No allocation.</summary>
    private void RunSystems(SystemPhase phase)
    {
        // A system added by a hook goes into a new array, so it is first called in the next phase.
        var list = systemsSnapshot;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            AllocationSites.EnterFor("System", s);
            try
            {
                switch (phase)
                {
                    case SystemPhase.PollInput: s.CallPollInput(); break;
                    case SystemPhase.BeforeRender: s.CallBeforeRender(); break;
                    case SystemPhase.EndOfFrame: s.CallEndOfFrame(); break;
                    default: s.CallSceneUnloaded(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, s.GetType().Name); }
            AllocationSites.Leave();
        }
    }

    private static void GuardStep(EngineSystem s, float dt)
    {
        // Enter and Leave must stay paired; the catch between them makes sure that Leave is
        // reached when the step throws.
        AllocationSites.EnterFor("System", s);
        try { s.CallFixedStep(dt); } catch (Exception e) { Log.Exception(e, s.GetType().Name); }
        AllocationSites.Leave();
    }

    /// <summary>
    /// These delegates capture nothing and are kept in static fields, so passing them to RunList
    /// each frame allocates nothing.
    /// </summary>
    private static readonly Action<GameBehaviour> CallFixed = b => b.CallFixedUpdate();
    private static readonly Action<GameBehaviour> CallUpdate = b => b.CallUpdate();
    private static readonly Action<GameBehaviour> CallLate = b => b.CallLateUpdate();

    private static void RunList(BehaviourList list, Action<GameBehaviour> call, string kind)
    {
        // While this is above zero the list is not compacted, so the indexes used below stay valid
        // even if a callback adds or removes behaviours.
        list.iterating++;
        // Taken once, so behaviours added during the pass wait for the next one.
        int count = list.items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list.items[i];
            // Null marks a behaviour removed since the last compaction, perhaps by a callback
            // earlier in this pass. One that was enabled but not yet started has to wait for
            // RunStarts.
            if (b == null || !b.started) continue;
            AllocationSites.EnterFor(kind, b);
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b.ToString()); }
            AllocationSites.Leave();
        }
        list.iterating--;
        list.CompactIfIdle();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may enable more behaviours; those start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // Cleared before the checks, so a behaviour skipped here because it is switched off
            // can be queued again by ActivateComponent when it comes back on.
            b.inStartQueue = false;
            if (b.started || b.destroyed || !b.enabledInternally) continue;
            // Set even for classes without a Start of their own, since RunList calls only started
            // behaviours.
            b.started = true;
            if (!b.callbacks.Start) continue;
            AllocationSites.EnterFor("Start", b);
            try { b.CallStart(); }
            catch (Exception e) { Log.Exception(e, $"{b}.Start"); }
            AllocationSites.Leave();
        }
        startQueue.Clear();
    }

    // ---------------- lifecycle ----------------

    internal void ActivateComponent(Component c)
    {
        // Awake runs once in a component's life, at its first activation, even for a disabled
        // behaviour. OnEnable runs at each change from off to on.
        if (c.destroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so that an activation triggered from inside Awake does not run
            // Awake again.
            c.awoken = true;
            // Must be in place before the list registration below and before RunStarts, which both
            // read it.
            if (c is GameBehaviour gb0) gb0.callbacks = BehaviourCallbacks.For(gb0.GetType());
            try { c.CallAwake(); } catch (Exception e) { Log.Exception(e, $"{c}.Awake"); }
            // Awake may have destroyed the component or deactivated its object; then it must not
            // be enabled.
            if (c.destroyed || c.owner == null || !c.owner.activeInHierarchy) return;
        }
        if (c is Behaviour b && !b.enabled) return;
        // Also catches the case where Awake itself led to a nested activation that has already
        // done the rest.
        if (c.enabledInternally) return;
        c.enabledInternally = true;
        if (c is GameBehaviour gb)
        {
            // A behaviour that has started is not queued again, so switching it off and on gives a
            // new OnEnable but no second Start.
            if (!gb.started && !gb.inStartQueue) { gb.inStartQueue = true; startQueue.Add(gb); }
            if (gb.callbacks.Update) updateList.Add(gb, ref gb.updateSlot);
            if (gb.callbacks.FixedUpdate) fixedList.Add(gb, ref gb.fixedSlot);
            if (gb.callbacks.LateUpdate) lateList.Add(gb, ref gb.lateSlot);
        }
        // Called after registration, so a behaviour that disables itself in OnEnable has valid
        // slots for DeactivateComponent to clear.
        try { c.CallOnEnable(); } catch (Exception e) { Log.Exception(e, $"{c}.OnEnable"); }
    }

    internal void DeactivateComponent(Component c, bool objectDeactivated)
    {
        // Routines and delayed calls end when the object goes inactive but survive when only the
        // behaviour is disabled. This stands before the early return because a disabled behaviour
        // may still have some running.
        if (c is GameBehaviour gb && objectDeactivated)
        {
            Scheduler.StopAll(gb);
            Scheduler.Cancel(gb, null);
        }
        if (!c.enabledInternally) return;
        c.enabledInternally = false;
        if (c is GameBehaviour g)
        {
            // Only the lists are cleaned. An entry left in the start queue is passed over by
            // RunStarts, which checks enabledInternally.
            updateList.Remove(ref g.updateSlot);
            fixedList.Remove(ref g.fixedSlot);
            lateList.Remove(ref g.lateSlot);
        }
        try { c.CallOnDisable(); } catch (Exception e) { Log.Exception(e, $"{c}.OnDisable"); }
    }

    internal void RefreshComponent(Component c)
    {
        // On an inactive object the flag change has no effect yet; PropagateActive leads to
        // ActivateComponent, which reads it later.
        if (c.owner == null || !c.owner.activeInHierarchy) return;
        if (c is Behaviour b && b.enabled) ActivateComponent(c);
        else DeactivateComponent(c, false);
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.activeInHierarchyValue == active) return;
        // Written before the callbacks, so they see the new state and a nested call with the same
        // value returns at once.
        go.activeInHierarchyValue = active;
        if (active)
        {
            go.everActivated = true;
            // Going active, an object's components come before its children. Going inactive is the
            // reverse: children first, then components from last to first.
            for (int i = 0; i < go.components.Count; i++) ActivateComponent(go.components[i]);
            for (int i = 0; i < go.transform.children.Count; i++)
            {
                var child = go.transform.children[i].gameObject;
                // Passes the object's present state rather than true: if a callback has
                // deactivated the object meanwhile, its children are not activated under it.
                if (child.activeSelfValue) PropagateActive(child, go.activeInHierarchyValue);
            }
        }
        else
        {
            for (int i = 0; i < go.transform.children.Count; i++)
            {
                var child = go.transform.children[i].gameObject;
                if (child.activeSelfValue) PropagateActive(child, false);
            }
            for (int i = go.components.Count - 1; i >= 0; i--) DeactivateComponent(go.components[i], true);
        }
    }

    // ---------------- roots and templates ----------------

    internal void RegisterRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void UnregisterRoot(GameObject go) { roots.Remove(go); }
    internal void RegisterTemplate(GameObject go) { templates.Add(go); }
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        // The index counts positions after the object was taken out. With roots A, B, C, moving A
        // to 5 is clamped to 2 and puts it last.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void MarkDontDestroyOnLoad(GameObject go)
    {
        // The mark goes on the topmost ancestor because UnloadSceneObjects checks only roots, so
        // the whole tree is kept.
        var root = go.transform.root.gameObject;
        root.dontDestroyOnLoad = true;
    }

    internal void UnloadSceneObjects()
    {
        // Collected first, because DestroyNow removes entries from roots and would break the loop
        // over it.
        var doomed = new List<GameObject>();
        foreach (var r in roots) if (!r.dontDestroyOnLoad) doomed.Add(r);
        foreach (var r in doomed) DestroyNow(r);
        foreach (var t in templates.ToArray()) if (!t.dontDestroyOnLoad) { DestroyNow(t); templates.Remove(t); }
        // Drops timers whose target has just been destroyed; those of surviving objects keep
        // running.
        delayedDestroy.RemoveAll(d => d.target is GameObject g ? g.destroyed : d.target is Component c && c.destroyed);
        RunSystems(SystemPhase.SceneUnloaded);
    }

    // ---------------- destruction ----------------

    internal void Destroy(object target, float delay)
    {
        // A delayed target waits for its time; any other is queued once. During a frame the queue
        // waits for the end of that frame, outside one it is flushed at once.
        if (delay > 0) { delayedDestroy.Add((target, Time.TimeExact + delay)); return; }
        if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
        if (!InFrame) FlushDestroyQueue();
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = 0; i < delayedDestroy.Count; i++)
        {
            if (Time.TimeExact >= delayedDestroy[i].at - 1e-6)
            {
                if (!destroyQueue.Contains(delayedDestroy[i].target)) destroyQueue.Add(delayedDestroy[i].target);
                // Stepping back after the removal keeps the entry that moves into this position
                // from being skipped.
                delayedDestroy.RemoveAt(i--);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        // The count is read anew each time round, so objects that an OnDestroy queues during a
        // frame are destroyed in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // OnDisable runs first, while the tree is still linked, then OnDestroy through
        // MarkDestroyed. Only after that is the object taken from its parent and the roots.
        if (go.activeInHierarchyValue) PropagateActive(go, false);
        MarkDestroyed(go);
        if (go.transform.parentTransform != null) go.transform.parentTransform.children.Remove(go.transform);
        go.transform.parentTransform = null;
        roots.Remove(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        // the children as they are now (an OnDestroy may move them), in a rented array rather than a copy of the list
        var children = go.transform.children;
        int n = children.Count;
        if (n > 0)
        {
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
            // The rented array may be longer than n, so only the first n entries count. It is
            // cleared on return so the pool does not keep destroyed transforms alive.
            children.CopyTo(copy);
            try { for (int i = 0; i < n; i++) MarkDestroyed(copy[i].gameObject); }
            finally { System.Buffers.ArrayPool<Transform>.Shared.Return(copy, clearArray: true); }
        }
        for (int i = go.components.Count - 1; i >= 0; i--)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            // Needed here too, because an object that was already inactive does not pass through
            // DeactivateComponent on this path.
            if (c is GameBehaviour gb) { Scheduler.StopAll(gb); Scheduler.Cancel(gb, null); }
            c.destroyed = true;
            // A component that never woke gets no OnDestroy.
            if (c.awoken) { try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy"); } }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c.owner == null) return;
        // An object cannot go on without its transform, so destroying the transform destroys the
        // whole object.
        if (c is Transform) { DestroyNow(c.owner); return; }
        DeactivateComponent(c, true);
        c.destroyed = true;
        if (c.awoken) { try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy"); } }
        // Removed last, so the component is still listed on its object during OnDisable and
        // OnDestroy.
        c.owner.components.Remove(c);
    }

    // ---------------- finding ----------------

    internal GameObject? FindByName(string name)
    {
        foreach (var r in roots) { var f = FindByName(r, name); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // An inactive object hides its whole branch. The search goes depth first, parent before
        // children, and the first match wins.
        if (!go.activeInHierarchyValue) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children) { var f = FindByName(c.gameObject, name); if (f != null) return f; }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots) { var f = FindTag(r, tag); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchyValue) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var c in go.transform.children) { var f = FindTag(c.gameObject, tag); if (f != null) return f; }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        // Visits in the same order as FindTag but keeps going after a match; with no match the
        // caller gets an empty array.
        if (!go.activeInHierarchyValue) return;
        if (go.CompareTag(tag)) list.Add(go);
        foreach (var c in go.transform.children) CollectTag(c.gameObject, tag, list);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    // ---------------- instantiation ----------------

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
    {
        var clone = CloneMapper.CloneTree(original, this);
        if (original.transform.parentTransform == null && !original.isTemplate) { }
        clone.name = original.name + "(Clone)";
        if (parent != null)
        {
            // The links are set directly, without activating anything, so no callback runs before
            // the pose is final.
            clone.transform.parentTransform = parent;
            parent.children.Add(clone.transform);
            // A copy placed under a template counts as part of it and is therefore not activated
            // below.
            clone.isTemplate = parent.gameObject.isTemplate;
            if (!worldPositionStays) { /* local values kept */ }
            else if (position == null)
            {
                // keep the original's world pose under the new parent
                clone.transform.position = original.transform.position;
                clone.transform.rotation = original.transform.rotation;
            }
        }
        else
        {
            RegisterRoot(clone);
            if (original.transform.parentTransform != null)
            {
                // A copy of a child becomes a root, so the original's world pose turns into its
                // local one: a child at (1,0,0) under an unrotated, unscaled parent at (10,0,0)
                // gives (11,0,0).
                clone.transform.localPosition = original.transform.position;
                clone.transform.localRotation = original.transform.rotation;
                clone.transform.localScale = original.transform.lossyScale;
            }
        }
        // Explicit values are world space and override whatever was chosen above.
        if (position != null) clone.transform.position = position.Value;
        if (rotation != null) clone.transform.rotation = rotation.Value;
        var parentActive = parent == null || parent.gameObject.activeInHierarchyValue;
        // Activation comes last, so the Awake and OnEnable calls it triggers see the final name,
        // parent and pose.
        if (clone.activeSelfValue && parentActive && !clone.isTemplate) PropagateActive(clone, true);
        return clone;
    }
}

/// <summary>Behaviours that receive one callback, with stable slots so removal during iteration is safe.</summary>
internal sealed class BehaviourList
{
    public readonly List<GameBehaviour?> items = new(1024);   // a race's behaviours of one kind
    public int iterating;
    private int holes;
    private readonly int kind;

    public BehaviourList(int kind) { this.kind = kind; }

    public void Add(GameBehaviour b, ref int slot)
    {
        // A slot of -1 means not listed; anything else is the behaviour's index, so adding twice
        // does nothing.
        if (slot >= 0) return;
        // Behaviours switched off and on again (a car put back, an effect reused) would grow the list between two
        // compactions: a full list with holes is compacted first (in the same order) when no pass is running.
        if (items.Count == items.Capacity && holes > 0 && iterating == 0) Compact();
        slot = items.Count;
        items.Add(b);
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        // Leaves a hole instead of shifting the list, since a shift would make the slots of all
        // later behaviours wrong.
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void CompactIfIdle()
    {
        // Compacts only with at least 32 holes that make up a quarter of the list: of 200 items,
        // 40 holes stay and 50 are cleared.
        if (iterating > 0 || holes < 32 || holes * 4 < items.Count) return;
        Compact();
    }

    private void Compact()
    {
        // Moves the live entries forward in their order. The write index never passes the read
        // index, so nothing unread is overwritten, and each moved behaviour gets its new slot.
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            switch (kind)
            {
                case 0: b.updateSlot = w; break;
                case 1: b.fixedSlot = w; break;
                default: b.lateSlot = w; break;
            }
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
