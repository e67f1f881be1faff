/*
 * Drives iterators and named method calls from the engine's clock. Start runs a routine to its
 * first yield, Step records what that yield waits for, and the frame, fixed and end-of-frame
 * phases step again those whose wait is over; a routine that ends wakes the one waiting for it.
 * Invoke queues a call that RunInvokes makes once it is due. Routines and calls may add or remove
 * others while a phase walks the lists, so removal only leaves a null hole and new items go to the
 * end; the holes are squeezed out after a pass.
 */
using System.Collections;
using System.Reflection;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Scheduling;

/// <summary>Runs the routines and delayed calls of one engine.</summary>
internal sealed class Scheduler
{
    private readonly Engine engine;
    /// <summary>
    /// A routine sits at its own listIndex; null marks a removed one, and freeSlots counts those
    /// holes.
    /// </summary>
    private readonly List<Coroutine?> routines = new();
    private int freeSlots;
    private readonly List<InvokeEntry?> invokes = new(256);   // a race's working size: the list does not grow mid-race
    private int freeInvokeSlots;

    /// <summary>
    /// Entries not in use. Invoke takes one from here and Release puts it back, so an entry must
    /// not be read after its release.
    /// </summary>
    private readonly Stack<InvokeEntry> spareInvokes = new();

    private sealed class InvokeEntry
    {
        public GameBehaviour owner = null!;
        public string method = "";
        public Action<GameBehaviour> call = null!;
        public double dueAt;
        /// <summary>
        /// Seconds between calls; zero or less means the call is made once.
        /// </summary>
        public float repeatRate;
    }

    public Scheduler(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < SpareInvokes; i++) spareInvokes.Push(new InvokeEntry());
    }

    /// <summary>Delayed-call entries made with the scheduler, so that the calls of a race take them rather than make them.</summary>
    private const int SpareInvokes = 256;

    public int ActiveRoutineCount { get { int n = 0; foreach (var r in routines) if (r != null) n++; return n; } }

    // ---------------- coroutines ----------------

    public Coroutine Start(GameBehaviour owner, IEnumerator routine, Coroutine? parent = null)
    {
        var co = new Coroutine(routine, owner) { parentRoutine = parent };
        // Added before the first step, because a routine that ends within that step is removed
        // through its listIndex. The caller may thus get back a routine that is already finished.
        Add(co);
        Step(co);
        return co;
    }

    private void Add(Coroutine co)
    {
        co.listIndex = routines.Count;
        routines.Add(co);
    }

    private void Remove(Coroutine co)
    {
        // Clears the slot only if it still holds this routine, so a second removal does nothing
        // and freeSlots stays true.
        if (co.listIndex >= 0 && co.listIndex < routines.Count && routines[co.listIndex] == co)
        {
            routines[co.listIndex] = null;
            freeSlots++;
        }
        co.listIndex = -1;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.finished || co.stopped) return;
        // Marked first, so that a Step in progress sees it when MoveNext returns, and a repeated
        // Stop ends at the check above.
        co.stopped = true;
        Remove(co);
        // The routine it waits for goes with it, whether nested or started on its own and then
        // yielded.
        if (co.child != null) Stop(co.child);
        (co.routine as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Steps a running routine at once, as <see cref="Start"/> steps a new one: a routine made once that waits for
    /// work (a frame at a time) takes it in the same instant it would have started in, and no routine is made for it.
    /// False for one that ended, was stopped or waits for a routine of its own.
    /// </summary>
    public bool Resume(Coroutine? co)
    {
        if (co == null || co.finished || co.stopped || co.wait == WaitKind.Child || co.child != null) return false;
        Step(co);
        return true;
    }

    public void StopAll(GameBehaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var co = routines[i];
            if (co != null && co.owner == owner) Stop(co);
        }
    }

    public void StopRoutine(GameBehaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var co = routines[i];
            // Matched by reference: the caller has to pass the same iterator object it started,
            // not a new one from the same method.
            if (co != null && co.owner == owner && co.routine == routine) { Stop(co); return; }
        }
    }

    /// <summary>Advances a routine to its next yield and records what it waits on.</summary>
    private void Step(Coroutine co)
    {
        if (co.stopped || co.finished) return;
        co.lastStepFrame = engine.Time.FrameCount;
        co.wait = WaitKind.None;
        bool more;
        AllocationSites.EnterFor("Routine", co.routine);
        try
        {
            more = co.routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine of {co.owner}");
            // A routine that throws counts as ended, so a parent waiting for it goes on.
            more = false;
        }
        AllocationSites.Leave();
        // The routine may have been stopped by its own code during MoveNext; it is already out of
        // the list and its yield no longer matters.
        if (co.stopped) return;
        if (!more)
        {
            Finish(co);
            return;
        }
        var y = co.routine.Current;
        switch (y)
        {
            case null:
                co.wait = WaitKind.NextFrame; break;
            case WaitForSeconds ws:
                // Counted in game time from this step: a wait of 0.5 yielded at 2.0 is due at 2.5.
                // The realtime wait below uses the unscaled clock instead.
                co.wait = WaitKind.Seconds; co.resumeAt = engine.Time.TimeExact + ws.Seconds; break;
            case WaitForSecondsRealtime wr:
                co.wait = WaitKind.Realtime; co.resumeAt = engine.Time.UnscaledTimeExact + wr.Seconds; break;
            case WaitUntil wu:
                co.wait = WaitKind.Until; co.predicate = wu.Predicate; break;
            case WaitWhile ww:
                co.wait = WaitKind.While; co.predicate = ww.Predicate; break;
            case CustomYieldInstruction cy:
                co.wait = WaitKind.Custom; co.custom = cy; break;
            case WaitForFixedUpdate:
                co.wait = WaitKind.FixedUpdate; break;
            case WaitForEndOfFrame:
                co.wait = WaitKind.EndOfFrame; break;
            case IEnumerator nested:
                co.wait = WaitKind.Child;
                co.child = Start(co.owner, nested, co);
                // A nested routine that ended within Start could not wake this one, as co.child
                // was not set yet and Finish checks it; so the parent is stepped on here.
                if (co.child.finished) { co.child = null; Step(co); }
                break;
            case Coroutine other:
                // One that has already ended will wake nobody, so the wait is just until the next
                // frame.
                if (other.finished || other.stopped) { co.wait = WaitKind.NextFrame; break; }
                co.wait = WaitKind.Child; co.child = other;
                other.parentRoutine ??= co;
                break;
            default:
                co.wait = WaitKind.NextFrame; break;
        }
    }

    private void Finish(Coroutine co)
    {
        co.finished = true;
        Remove(co);
        var parent = co.parentRoutine;
        if (parent != null && parent.child == co && !parent.stopped)
        {
            // Cleared before the step, since the parent may set a new child during it.
            parent.child = null;
            // A parent resumes at once when its child ends, as a nested routine reads as one sequence.
            Step(parent);
        }
    }

    /// <summary>The routine phase of a frame: everything waiting on frames, time or conditions.</summary>
    public void RunFramePhase()
    {
        var t = engine.Time;
        int frame = t.FrameCount;
        // Taken once, so routines started during the pass are not visited until the next one.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            // Also skips a parent that its child woke earlier in this pass, which would otherwise
            // take two steps in one frame.
            if (co == null || co.lastStepFrame == frame) continue;
            switch (co.wait)
            {
                case WaitKind.NextFrame: Step(co); break;
                // The small margin keeps rounding in the clock from costing a frame: due at 2.5, a
                // time of 2.4999995 is enough.
                case WaitKind.Seconds: if (t.TimeExact >= co.resumeAt - 1e-6) Step(co); break;
                case WaitKind.Realtime: if (t.UnscaledTimeExact >= co.resumeAt - 1e-6) Step(co); break;
                case WaitKind.Until: if (Check(co, true)) Step(co); break;
                case WaitKind.While: if (Check(co, false)) Step(co); break;
                case WaitKind.Custom:
                    bool keep;
                    try { keep = co.custom!.KeepWaiting; } catch (Exception e) { Log.Exception(e, "custom wait"); keep = false; }
                    if (!keep) Step(co);
                    break;
            }
        }
        Compact();
    }

    /// <summary>
    /// True when the wait is over: the predicate has to give true for Until and false for While.
    /// One that throws ends the wait in both cases, rather than being asked again each frame.
    /// </summary>
    private static bool Check(Coroutine co, bool until)
    {
        try { return co.predicate!() == until; }
        catch (Exception e) { Log.Exception(e, $"wait condition of {co.owner}"); return true; }
    }

    public void RunFixedPhase() => RunKind(WaitKind.FixedUpdate);
    public void RunEndOfFramePhase() => RunKind(WaitKind.EndOfFrame);

    /// <summary>
    /// Does not look at lastStepFrame, so a routine waiting on fixed updates is stepped in each
    /// fixed phase, even when several fall in one frame.
    /// </summary>
    private void RunKind(WaitKind kind)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co != null && co.wait == kind) { co.lastStepFrame = -1; Step(co); }
        }
    }

    private void Compact()
    {
        // Works only with 64 holes or more that make up at least half the list: 64 of 128 slots
        // are squeezed out, 64 of 129 are left. Must run outside a pass, since it moves routines
        // to lower slots; their order is kept.
        if (freeSlots < 64 || freeSlots * 2 < routines.Count) return;
        int w = 0;
        for (int r = 0; r < routines.Count; r++)
        {
            var co = routines[r];
            if (co == null) continue;
            co.listIndex = w;
            routines[w++] = co;
        }
        routines.RemoveRange(w, routines.Count - w);
        freeSlots = 0;
    }

    // ---------------- delayed calls ----------------

    // one call per type and method name, made the first time it is asked for (null: no such method)
    private static readonly Dictionary<(Type, string), Action<GameBehaviour>?> methodCache = new();

    private static Action<GameBehaviour>? FindCall(Type type, string method)
    {
        // The cache is static and shared by the schedulers of all engines, hence the lock.
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, method), out var call)) return call;
            MethodInfo? m = null;
            // Climbs one class at a time because reflection on a derived type does not return the
            // private methods of its bases. The nearest class that declares a parameterless method
            // of this name wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            call = m == null ? null : CallOf(m);
            methodCache[(type, method)] = call;
            return call;
        }
    }

    // A call on any behaviour of the method's type, so that a delayed call makes no delegate of its own.
    private static Action<GameBehaviour> CallOf(MethodInfo m)
    {
        var target = System.Linq.Expressions.Expression.Parameter(typeof(GameBehaviour), "target");
        var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!), m);
        if (m.ReturnType == typeof(void))
            return System.Linq.Expressions.Expression.Lambda<Action<GameBehaviour>>(body, target).Compile();
        // Converting the result to object lets one delegate type serve any return type. A method
        // declared to return an iterator is started as a coroutine on its owner; other results are
        // dropped.
        var result = System.Linq.Expressions.Expression.Lambda<Func<GameBehaviour, object?>>(System.Linq.Expressions.Expression.Convert(body, typeof(object)), target).Compile();
        if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            return owner => { if (result(owner) is IEnumerator routine) owner.StartCoroutine(routine); };
        return owner => result(owner);
    }

    public void Invoke(GameBehaviour owner, string method, float delay, float repeatRate)
    {
        var call = FindCall(owner.GetType(), method);
        if (call == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var entry = spareInvokes.Count > 0 ? spareInvokes.Pop() : new InvokeEntry();
        entry.owner = owner;
        entry.method = method;
        entry.call = call;
        // A negative delay counts as zero. Even then nothing is called here; the call waits for
        // RunInvokes.
        entry.dueAt = engine.Time.TimeExact + Math.Max(0, delay);
        entry.repeatRate = repeatRate;
        invokes.Add(entry);
    }

    // an entry out of the list goes back for the next delayed call
    private void Release(int slot, InvokeEntry e)
    {
        invokes[slot] = null;
        freeInvokeSlots++;
        // Lets go of the behaviour, so that a spare entry does not keep it alive.
        e.owner = null!;
        spareInvokes.Push(e);
    }

    public void Cancel(GameBehaviour owner, string? method)
    {
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e != null && e.owner == owner && (method == null || e.method == method)) Release(i, e);
        }
    }

    public bool IsInvoking(GameBehaviour owner, string? method)
    {
        foreach (var e in invokes)
            if (e != null && e.owner == owner && (method == null || e.method == method)) return true;
        return false;
    }

    public void RunInvokes()
    {
        double now = engine.Time.TimeExact;
        // Calls queued during the pass land beyond this count, so a method that invokes itself
        // with no delay runs once per pass instead of looping.
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var e = invokes[i];
            if (e == null || now < e.dueAt - 1e-6) continue;
            if (e.owner.IsDestroyed) { Release(i, e); continue; }
            // Copied out because Release clears the owner, and the call itself may take the same
            // entry for a new Invoke.
            var owner = e.owner;
            var call = e.call;
            var method = e.method;
            // Moved on before the call, so the method can cancel its own repetition. The step is
            // from the due time, not from now, so no drift builds up; a late entry catches up one
            // call per pass: due at 1.0 with a rate of 0.1, at 1.35 it is called once and is next
            // due at 1.1.
            if (e.repeatRate > 0) e.dueAt += e.repeatRate;
            else Release(i, e);
            AllocationSites.EnterFor(method, owner);
            try { call(owner); }
            catch (Exception ex) { Log.Exception(ex, $"{owner.GetType().Name}.{method}"); }
            AllocationSites.Leave();
        }
        if (freeInvokeSlots >= 64 && freeInvokeSlots * 2 >= invokes.Count)
        {
            // Entries do not store their slot, so unlike routines they can be moved without
            // renumbering.
            invokes.RemoveAll(x => x == null);
            freeInvokeSlots = 0;
        }
    }

    public void Clear()
    {
        // Marked as stopped so that a Coroutine someone still holds reports it is not running, and
        // unlinked from its slot so that a later removal cannot touch the refilled list.
        foreach (var co in routines) if (co != null) { co.stopped = true; co.listIndex = -1; }
        routines.Clear(); freeSlots = 0;
        foreach (var e in invokes) if (e != null) { e.owner = null!; spareInvokes.Push(e); }
        invokes.Clear(); freeInvokeSlots = 0;
    }
}
