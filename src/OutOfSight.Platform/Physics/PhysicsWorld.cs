using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

/// <summary>
/// The physics of one engine: reached with <c>engine.GetSystem&lt;PhysicsWorld&gt;()</c> (colliders and bodies register
/// themselves). Each fixed step, after every behaviour's FixedUpdate, it takes moved transforms into the simulation,
/// applies forces, gravity and drag, steps, writes the poses back to the transforms and then sends the trigger and
/// collision callbacks.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    internal readonly World world;
    /// <summary>
    /// Holds the trigger volumes that have no body (waypoints, the camera's volumes): never stepped, only searched.
    /// Kept apart so that moving or resizing a large volume does not walk the road's triangles in the main tree.
    /// </summary>
    internal readonly World volumes;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> pendingStatic = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly Dictionary<ulong, IColliderShape> shapesById = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly uint[] collideMask = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private int nextColliderId;
    private float stepDt;
    internal int stepIndex;
    private bool structureDirty;
    /// <summary>Something joined since the last sync: its settings may have changed right after it was added.</summary>
    private bool joinedSinceSync;

    public const int DefaultLayer = 0;
    public const int LayerCount = 32;

    /// <summary>Gravity of this world (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps run so far.</summary>
    public int StepCount => stepIndex;

    public override int Order => -1000;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = JVector.Zero,
            BroadPhaseFilter = null,
        };
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = new MeshEdgeFilter();
        // Two static colliders never meet, nor a body's own shapes: such pairs are not even kept by the broad phase
        // (a large static volume moved every frame would otherwise pair with every road triangle under it).
        world.DynamicTree.Filter = PairCanMeet;
        volumes = new World();
        volumes.DynamicTree.Filter = static (_, _) => false;
        world.SolverIterations = (8, 4);
        // The default solver works through contacts in the order the world stores them, which follows hash codes
        // that differ from process to process: a seed would not replay a match. This mode solves in creation order.
        world.SolveMode = SolveMode.Deterministic;
        // Every layer meets every layer until told otherwise.
        for (int i = 0; i < 32; i++) collideMask[i] = uint.MaxValue;
        beginCollide = OnBeginCollide;
        // Contacts are read right after the solver ran, before the world drops the ones that broke during the step
        // (a fast hit caught by continuous detection lives only inside its step).
        world.PostSubStep += _ =>
        {
            AllocationSites.Enter("Physics", "contacts gathered");
            GatherContacts();
            AllocationSites.Leave();
        };
        InitQueries();
        ReserveRoom();
    }

    protected override void Shutdown()
    {
        if (!world.IsDisposed) world.Dispose();
        if (!volumes.IsDisposed) volumes.Dispose();
    }

    // ---------------- layers: the collision matrix ----------------

    /// <summary>
    /// Whether colliders on two layers meet (contacts and triggers), both ways round. Changing it drops the contacts
    /// the two layers' colliders hold; setting what is already set changes nothing.
    /// </summary>
    public void SetLayerCollision(int layer1, int layer2, bool collide)
    {
        if ((uint)layer1 >= LayerCount || (uint)layer2 >= LayerCount) { Log.Error($"SetLayerCollision: layers must be 0 to 31, got {layer1} and {layer2}"); return; }
        if (LayersCollide(layer1, layer2) == collide) return;
        SetCollide(layer1, layer2, collide);
        ClearContactsOnLayers(layer1, layer2);
    }

    /// <summary>Whether colliders on two layers meet; false for a layer outside 0 to 31.</summary>
    public bool GetLayerCollision(int layer1, int layer2)
        => (uint)layer1 < LayerCount && (uint)layer2 < LayerCount && LayersCollide(layer1, layer2);

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= LayerCount || (uint)layer2 >= LayerCount) { Log.Error($"IgnoreLayerCollision: layers must be 0 to 31, got {layer1} and {layer2}"); return; }
        SetCollide(layer1, layer2, !ignore);
        ClearContactsOnLayers(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < LayerCount && (uint)layer2 < LayerCount && (collideMask[layer1] & (1u << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? unchecked((int)collideMask[layer]) : 0;

    private void SetCollide(int a, int b, bool collide)
    {
        if (collide) { collideMask[a] |= 1u << b; collideMask[b] |= 1u << a; }
        else { collideMask[a] &= ~(1u << b); collideMask[b] &= ~(1u << a); }
    }

    internal bool LayersCollide(int a, int b) => ((collideMask[a & 31] >> (b & 31)) & 1u) != 0;

    /// <summary>Contacts and triggers between these two colliders are ignored (or allowed again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKeyOf(a, b);
        if (ignore) { ignoredPairs.Add(key); ClearContacts(a); ClearContacts(b); }
        else ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKeyOf(a, b));

    /// <summary>
    /// The key of an unordered pair of colliders in <see cref="ignoredPairs"/>: their two serials, the lower one first.
    /// Serials are never reused within a world, so two distinct pairs never share a key.
    /// </summary>
    internal long PairKeyOf(Collider a, Collider b) => KeyOf(SerialOf(a), SerialOf(b));

    private int nextSerial;

    /// <summary>The collider's lifelong number in this world, given the first time it is needed.</summary>
    private int SerialOf(Collider c)
    {
        if (!ReferenceEquals(c.serialWorld, this)) { c.serialWorld = this; c.serial = ++nextSerial; }
        return c.serial;
    }

    private readonly Action<Arbiter> beginCollide;

    /// <summary>A new contact pair: friction and bounce from the two colliders' materials and their combine modes.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(cd.Key.Key1, out var s1) || !shapesById.TryGetValue(cd.Key.Key2, out var s2)) return;
        var m1 = s1.Owner.sharedMaterial; var m2 = s2.Owner.sharedMaterial;
        cd.Friction = MathF.Max(0, PhysicMaterial.Combine(m1?.dynamicFriction ?? 0.6f, m2?.dynamicFriction ?? 0.6f,
            PhysicMaterial.Stronger(m1?.frictionCombine ?? PhysicMaterialCombine.Average, m2?.frictionCombine ?? PhysicMaterialCombine.Average)));
        float e = Math.Clamp(PhysicMaterial.Combine(m1?.bounciness ?? 0f, m2?.bounciness ?? 0f,
            PhysicMaterial.Stronger(m1?.bounceCombine ?? PhysicMaterialCombine.Average, m2?.bounceCombine ?? PhysicMaterialCombine.Average)), 0f, 1f);
        if (e == cd.Restitution) return;
        cd.Restitution = e;
        // The pair's first points were made before the pair was announced: give them this bounce too.
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            if ((ct.Flag & ContactData.Contact.Flags.NewContact) == 0) continue;
            JVector dv = b2.Velocity + JVector.Cross(b2.AngularVelocity, ct.RelativePosition2) - (b1.Velocity + JVector.Cross(b1.AngularVelocity, ct.RelativePosition1));
            float vn = JVector.Dot(dv, ct.Normal);
            ct.Bias = vn < -1f ? -e * vn : 0f;
        }
    }

    private void ClearContactsOnLayers(int l1, int l2)
    {
        foreach (var c in colliders)
        {
            int l = c.owner!.layer;
            if (l == l1 || l == l2) ClearContacts(c);
        }
    }

    private static void ClearContacts(Collider c) => c.holder?.ClearContactCache();
}

internal static class ListPool
{
    [ThreadStatic] private static List<Collider>? colliders;
    public static List<Collider> Colliders => colliders ??= new List<Collider>(64);
}
