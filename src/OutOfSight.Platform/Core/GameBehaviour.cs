/*
 * Gives game components their overridable callbacks, along with routines, delayed calls and
 * shortcuts to GameObject. The engine reaches the protected callbacks through the internal Call
 * methods and keeps its bookkeeping for each behaviour in the fields at the top.
 * BehaviourCallbacks finds by reflection which callbacks a class overrides, and ActivateComponent
 * uses the answer to put the behaviour only into the lists it needs. Routines and delayed calls
 * are handed to the engine's Scheduler with the behaviour as their owner.
 */
using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Platform.Core;

/// <summary>
/// The base of the game's components. Override the callbacks you need; the engine calls only those a class overrides.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    /// <summary>
    /// Set by RunStarts just before Start would be called and not reset when the behaviour is
    /// disabled. Until then, the update passes skip it.
    /// </summary>
    [NonSerialized] internal bool started;
    /// <summary>
    /// True while the behaviour waits in the engine's start queue; prevents a second entry when it
    /// is switched off and on before starting.
    /// </summary>
    [NonSerialized] internal bool inStartQueue;
    /// <summary>
    /// Positions in the engine's three lists, -1 when not listed. BehaviourList alone should write
    /// them, as compaction moves entries and updates these numbers.
    /// </summary>
    [NonSerialized] internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    /// <summary>
    /// Null until the first activation, when ActivateComponent fills it in just before Awake.
    /// </summary>
    [NonSerialized] internal BehaviourCallbacks callbacks = null!;

    /// <summary>
    /// Runs once, before the first FixedUpdate, Update or LateUpdate, and only after the behaviour
    /// has been enabled on an active object.
    /// </summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        // Null means that nothing was started: silently for a detached or destroyed behaviour,
        // with a logged error for an inactive object. A disabled behaviour on an active object may
        // still start routines.
        if (owner == null || destroyed) return null;
        if (!owner.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            return null;
        }
        return Engine.Scheduler.Start(this, routine);
    }

    /// <summary>Steps a running routine of this behaviour at once (see <see cref="Scheduler.Resume"/>); false if it is not running.</summary>
    public bool ResumeCoroutine(Coroutine? routine) => owner != null && routine != null && routine.owner == this && Engine.Scheduler.Resume(routine);

    /// <summary>
    /// The stop and cancel methods do nothing on a detached behaviour, where reading Engine would
    /// throw.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (owner != null) Engine.Scheduler.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) { if (owner != null) Engine.Scheduler.StopRoutine(this, routine); }
    public void StopAllCoroutines() { if (owner != null) Engine.Scheduler.StopAll(this); }

    // ---- delayed calls by name ----

    public void Invoke(string methodName, float time)
    {
        if (owner == null || destroyed) return;
        // A repeat rate of 0 marks a call that is made once.
        Engine.Scheduler.Invoke(this, methodName, time, 0f);
    }

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (owner == null || destroyed) return;
        // Negative and tiny rates are refused and nothing is scheduled. Exactly 0 passes and
        // reaches the scheduler with the same arguments as a plain Invoke.
        if (repeatRate <= 0.00001f && repeatRate != 0f) { Log.Error("Invoke repeat rate has to be larger than 0.00001F"); return; }
        Engine.Scheduler.Invoke(this, methodName, time, repeatRate);
    }

    /// <summary>
    /// A null name stands for every delayed call of this behaviour, here and in IsInvoking.
    /// </summary>
    public void CancelInvoke() { if (owner != null) Engine.Scheduler.Cancel(this, null); }
    public void CancelInvoke(string methodName) { if (owner != null) Engine.Scheduler.Cancel(this, methodName); }
    public bool IsInvoking() => owner != null && Engine.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => owner != null && Engine.Scheduler.IsInvoking(this, methodName);

    // ---- conveniences the game's components use everywhere ----

    protected static GameObject Instantiate(GameObject original) => GameObject.Instantiate(original);
    /// <summary>
    /// With worldPositionStays false by default, the copy keeps its local values and so moves along
    /// with the new parent's pose.
    /// </summary>
    protected static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) => GameObject.Instantiate(original, parent, worldPositionStays);
    protected static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) => GameObject.Instantiate(original, position, rotation, parent);
    protected static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component? c, float delay = 0f) => GameObject.Destroy(c, delay);
    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    protected static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    protected static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);
}

/// <summary>Which callbacks a behaviour class overrides, found once per class.</summary>
internal sealed class BehaviourCallbacks
{
    /// <summary>
    /// Update, FixedUpdate and LateUpdate decide which lists the behaviour joins; Start decides
    /// whether RunStarts makes the call or only marks it as started.
    /// </summary>
    public bool Update, FixedUpdate, LateUpdate, Start;
    /// <summary>
    /// One flag covers enter, stay and exit together, so overriding a single one of the three is
    /// enough to set it.
    /// </summary>
    public bool Triggers, Collisions;

    /// <summary>
    /// Shared by all engines, which may run on different threads, so it is used only under the
    /// lock.
    /// </summary>
    private static readonly Dictionary<Type, BehaviourCallbacks> cache = new();

    public static BehaviourCallbacks For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var cb)) return cb;
            cb = new BehaviourCallbacks
            {
                Update = Overrides(type, "Update"),
                FixedUpdate = Overrides(type, "FixedUpdate"),
                LateUpdate = Overrides(type, "LateUpdate"),
                Start = Overrides(type, "Start"),
                Triggers = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"),
                Collisions = Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionExit"),
            };
            cache[type] = cb;
            return cb;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        // Climbs from the class to just below GameBehaviour, looking at each level's own methods,
        // so an override inherited from a class in between counts too. The base definition check
        // rejects an overload or a hiding method that merely has the same name, such as an Update
        // with a parameter, which the engine's virtual call would not reach.
        for (var t = type; t != null && t != typeof(GameBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(GameBehaviour)) return true;
        return false;
    }
}
