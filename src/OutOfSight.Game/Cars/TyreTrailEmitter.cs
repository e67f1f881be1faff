using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// What the two tyre-trail emitters of a wheel share: the strips it has laid (oldest first), the look of a strip,
/// the car it belongs to and the laying of a new strip. The strips fade on their own; the emitter drops the dead ones.
/// The list's nodes are kept for reuse, and the strips are rented from the engine's pool and given back once faded (or
/// when the emitter goes), so a race lays marks without making new objects.
/// </summary>
public abstract class TyreTrailEmitter : GameBehaviour
{
    /// <summary>Seconds between two updates of the emitter.</summary>
    public const float UpdateInterval = 0.05f;
    public const string NoVehicleWarning = "Tire trail couldn't find parent vehicle";

    [NonSerialized] public LinkedList<TrailStrip> trails = new();
    public float width = 0.1f;
    public float decayTime = 1f;
    public int roughness;
    public bool softSourceEnd;
    [NonSerialized] public bool trailing;
    /// <summary>The placement the strip follows; the wheel itself when none is set.</summary>
    public Transform? parent;
    /// <summary>Offset of the strip from <see cref="parent"/>, in world space.</summary>
    public Vector3 offset;
    [NonSerialized] public WheelHandler? wheelHandler;
    [NonSerialized] public CarDynamics? carDynamics;

    private readonly Stack<LinkedListNode<TrailStrip>> spareNodes = new();
    private bool started;
    private int reserved;

    /// <summary>Strips this emitter may hold at once: the pool keeps that many ready for it.</summary>
    protected virtual int StripsAtOnce => 2;

    // the strips are rented from the engine's pool and given back once they have faded
    private RenderRegistry Registry => Engine.GetSystem<RenderRegistry>();

    /// <summary>A strip is being extended.</summary>
    public bool Active => trails.Last != null && trails.Last.Value.Active;

    protected override void Start()
    {
        carDynamics = GetComponentInParent<CarDynamics>();
        if (carDynamics == null) Log.Warning(NoVehicleWarning);
        wheelHandler = carDynamics?.wheelHandler ?? carDynamics?.GetComponentInChildren<WheelHandler>();
        parent ??= transform;
        reserved = carDynamics != null ? StripsAtOnce : 0;
        Registry.ReserveTrails(reserved);
        for (int i = spareNodes.Count + trails.Count; i < reserved; i++) spareNodes.Push(new LinkedListNode<TrailStrip>(null!));
        started = true;
        BeginUpdates();
    }

    // A car put away between rounds loses its timers: they start again when it comes back.
    protected override void OnEnable()
    {
        if (started) BeginUpdates();
    }

    protected override void OnDisable() => End();

    // the strips still fading go back to the pool once they are dead
    protected override void OnDestroy()
    {
        var registry = Engine.FindSystem<RenderRegistry>();
        if (registry != null) foreach (var strip in trails) registry.ReleaseTrail(strip);
        registry?.UnreserveTrails(reserved);
        reserved = 0;
        trails.Clear();
    }

    private void BeginUpdates()
    {
        CancelInvoke(nameof(UpdateTrails));
        InvokeRepeating(nameof(UpdateTrails), UpdateInterval, UpdateInterval);
    }

    /// <summary>Stops laying the current strip; what was laid fades away.</summary>
    public virtual void End()
    {
        trailing = false;
        FinishTrail();
    }

    /// <summary>One update of the emitter, every <see cref="UpdateInterval"/> seconds.</summary>
    public abstract void UpdateTrails();

    /// <summary>The car's wheels touch the ground.</summary>
    protected bool Grounded => wheelHandler != null ? wheelHandler.thisWheelIsGrounded : carDynamics != null && carDynamics.isGrounded;

    /// <summary>Finishes the running strip and starts a new one in <paramref name="material"/>.</summary>
    protected void NewTrail(Material material)
    {
        // the running strip is brought up to the wheel first, so that back-to-back strips leave no gap between them
        if (Active) trails.Last!.Value.Step(Time.GameTime);
        FinishTrail();
        var strip = Registry.RentTrail(parent ?? transform, material, decayTime, roughness, softSourceEnd, offset, width);
        if (spareNodes.Count > 0)
        {
            var node = spareNodes.Pop();
            node.Value = strip;
            trails.AddLast(node);
        }
        else trails.AddLast(strip);
    }

    /// <summary>Marks the newest strip finished, when it is still being laid.</summary>
    protected void FinishTrail()
    {
        if (trails.Last != null && trails.Last.Value.Active) trails.Last.Value.Finish();
    }

    /// <summary>Drops the strips that have faded away, oldest first (the strips advance themselves each frame).</summary>
    protected void RemoveDeadTrails()
    {
        var node = trails.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value.Dead)
            {
                Registry.ReleaseTrail(node.Value);
                trails.Remove(node);
                spareNodes.Push(node);
            }
            node = next;
        }
    }
}
