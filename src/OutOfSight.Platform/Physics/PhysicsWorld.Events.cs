using System.Numerics;
using Jitter2.Dynamics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Physics;

// Trigger and contact pairs, and the callbacks they send.
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>Two colliders touching (or overlapping, for a trigger pair); <c>a</c> has the lower id.</summary>
    private sealed class Pair
    {
        public Collider a = null!, b = null!;
        public int idA, idB;
        public bool trigger, entered, ending;
        public int seenStep;
        /// <summary>Total normal impulse of the step on <c>b</c> (the impulse on <c>a</c> is its opposite).</summary>
        public Vector3 impulseOnB;
        /// <summary>This step's contact points, a chain in the world's contact store; normals point from <c>a</c> towards <c>b</c>.</summary>
        public int firstContact = -1, lastContact = -1;
        public int contactCount;
    }

    private readonly struct PendingEvent
    {
        public readonly Pair Pair;
        public readonly EventKind Kind;
        public PendingEvent(Pair pair, EventKind kind) { Pair = pair; Kind = kind; }
    }

    private readonly Dictionary<long, Pair> pairByKey = new();
    private readonly List<Pair> pairs = new();
    private readonly Stack<Pair> pairPool = new();
    private readonly List<PendingEvent> events = new();
    private readonly Collision collisionForA = new(), collisionForB = new();

    private static long KeyOf(int idA, int idB) => idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    private bool IsSeenThisStep(Collider a, Collider b)
        => pairByKey.TryGetValue(KeyOf(a.id, b.id), out var p) && p.seenStep == stepIndex;

    private Pair Touch(Collider c1, Collider c2, bool trigger)
    {
        long key = KeyOf(c1.id, c2.id);
        if (!pairByKey.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            bool order = c1.id < c2.id;
            p.a = order ? c1 : c2; p.b = order ? c2 : c1;
            p.idA = p.a.id; p.idB = p.b.id;
            p.entered = false; p.ending = false;
            p.seenStep = 0;
            pairByKey.Add(key, p);
            pairs.Add(p);
        }
        if (p.seenStep != stepIndex)
        {
            p.seenStep = stepIndex;
            p.contactCount = 0;
            p.firstContact = p.lastContact = -1;
            p.impulseOnB = Vector3.Zero;
        }
        p.trigger = trigger;
        return p;
    }

    /// <summary>
    /// Reads the contacts the solver just worked on. Sleeping contacts are not read: their pairs stand as they were
    /// (see <see cref="Dispatch"/>).
    /// </summary>
    private void GatherContacts()
    {
        var span = world.RawData.ActiveContacts;
        // The world stores its contacts in an order that follows per-process hash codes: they are read in the order
        // of their shapes' ids instead, so that pairs, points and impulse sums come out the same in every run.
        int found = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (found == gatherOrder.Length)
            {
                Array.Resize(ref gatherOrder, found * 2);
                Array.Resize(ref gatherIndex, found * 2);
            }
            ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
            gatherOrder[found] = k1 < k2 ? ((UInt128)k1 << 64) | k2 : ((UInt128)k2 << 64) | k1;
            gatherIndex[found++] = i;
        }
        if (found > 1) Array.Sort(gatherOrder, gatherIndex, 0, found);
        Collider? last1 = null, last2 = null;
        Pair? lastPair = null;
        for (int j = 0; j < found; j++)
        {
            ref var cd = ref span[gatherIndex[j]];
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (!shapesById.TryGetValue(cd.Key.Key1, out var s1) || !shapesById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner; var c2 = s2.Owner;
            if (c1.world != this || c2.world != this) continue;
            // A body on a mesh has its contacts with several triangles side by side: one pair for all of them.
            var p = ReferenceEquals(c1, last1) && ReferenceEquals(c2, last2) ? lastPair! : Touch(c1, c2, false);
            last1 = c1; last2 = c2; lastPair = p;
            float sign = ReferenceEquals(p.a, c1) ? 1f : -1f;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                Vector3 n = ct.Normal;
                Vector3 p1 = (Vector3)b1.Position + ct.RelativePosition1;
                Vector3 p2 = (Vector3)b2.Position + ct.RelativePosition2;
                var nAB = n * sign;
                p.impulseOnB += nAB * ct.Impulse;
                AddContact(p, new ContactPoint
                {
                    point = (p1 + p2) * 0.5f,
                    normal = nAB,
                    separation = Vector3.Dot(p2 - p1, n),
                    impulse = ct.Impulse,
                });
            }
        }
    }

    /// <summary>The step's contacts by their shapes' ids (the lower first), and where each sits in the world's store.</summary>
    private UInt128[] gatherOrder = new UInt128[256];
    private int[] gatherIndex = new int[256];

    /// <summary>
    /// The contact points of the step, of every pair, chained per pair: one store that only grows to the most
    /// contacts a step has had, so that gathering them allocates nothing once a race runs. Emptied at each step.
    /// </summary>
    private ContactPoint[] contactStore = new ContactPoint[256];
    private int[] contactNext = new int[256];
    private int contactsUsed;

    private void AddContact(Pair p, in ContactPoint point)
    {
        if (contactsUsed == contactStore.Length)
        {
            Array.Resize(ref contactStore, contactStore.Length * 2);
            Array.Resize(ref contactNext, contactNext.Length * 2);
        }
        int i = contactsUsed++;
        contactStore[i] = point;
        contactNext[i] = -1;
        if (p.lastContact >= 0) contactNext[p.lastContact] = i;
        else p.firstContact = i;
        p.lastContact = i;
        p.contactCount++;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private bool Ignored(Pair p) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKeyOf(p.a, p.b));

    private bool Alive(Pair p) => p.a.world == this && p.a.id == p.idA && p.b.world == this && p.b.id == p.idB;

    /// <summary>
    /// A side that nothing moved this step (asleep before or after it, not teleported): its contacts and overlaps
    /// stand as they were, though the world does not report them while it sleeps.
    /// </summary>
    private bool Resting(Collider c)
    {
        if (c.movedStep == stepIndex) return false;
        var rb = c.body;
        return rb == null || ((!rb.wasActive || !rb.body!.IsActive) && rb.movedStep != stepIndex);
    }

    /// <summary>Pairs by their colliders' ids, the lower first: callbacks go out in the same order in every run.</summary>
    private static readonly Comparison<Pair> byIds = static (x, y) => KeyOf(x.idA, x.idB).CompareTo(KeyOf(y.idA, y.idB));

    /// <summary>
    /// Puts the pairs in the order of their colliders' ids. They join the list in the order they are first touched,
    /// which follows the world's own order; the list stays sorted from step to step, so this is mostly one pass.
    /// </summary>
    private void SortPairs()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs);
        for (int i = 1; i < span.Length; i++)
        {
            if (KeyOf(span[i - 1].idA, span[i - 1].idB) <= KeyOf(span[i].idA, span[i].idB)) continue;
            span.Sort(byIds);
            return;
        }
    }

    private void Dispatch()
    {
        events.Clear();
        SortPairs();
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!Alive(p)) { p.ending = true; continue; }
            if (p.seenStep == stepIndex)
            {
                if (!p.entered) { p.entered = true; events.Add(new PendingEvent(p, EventKind.Enter)); }
                else events.Add(new PendingEvent(p, EventKind.Stay));
            }
            else if (Resting(p.a) && Resting(p.b))
            {
                // Asleep in a volume or against another collider: still there, nothing to report this step.
            }
            else if (!LayersCollide(p.a.owner!.layer, p.b.owner!.layer) || Ignored(p))
            {
                // Moved to layers that do not meet (or told to ignore each other): like disabling, no exit.
                p.ending = true;
            }
            else
            {
                p.ending = true;
                if (p.entered) events.Add(new PendingEvent(p, EventKind.Exit));
            }
        }

        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!Alive(ev.Pair)) continue;
            if (ev.Pair.trigger) SendTrigger(ev.Kind, ev.Pair);
            else SendCollision(ev.Kind, ev.Pair);
        }
        events.Clear();

        // Pairs that ended (or whose colliders left the simulation) go back to the pool.
        int w = 0;
        for (int r = 0; r < pairs.Count; r++)
        {
            var p = pairs[r];
            if (p.ending)
            {
                pairByKey.Remove(KeyOf(p.idA, p.idB));
                p.a = null!; p.b = null!;
                p.ending = false;
                pairPool.Push(p);
                continue;
            }
            pairs[w++] = p;
        }
        if (w < pairs.Count) pairs.RemoveRange(w, pairs.Count - w);
    }

    private void SendTrigger(EventKind kind, Pair p)
    {
        Collider a = p.a, b = p.b;
        DeliverTrigger(a.owner!, kind, b);
        if (a.body != null && !ReferenceEquals(a.body.owner, a.owner) && Alive(p)) DeliverTrigger(a.body.owner!, kind, b);
        if (!Alive(p)) return;
        DeliverTrigger(b.owner!, kind, a);
        if (b.body != null && !ReferenceEquals(b.body.owner, b.owner) && Alive(p)) DeliverTrigger(b.body.owner!, kind, a);
    }

    private static void DeliverTrigger(GameObject go, EventKind kind, Collider other)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not GameBehaviour gb || gb.destroyed || !gb.awoken || gb.callbacks == null || !gb.callbacks.Triggers) continue;
            AllocationSites.EnterFor(kind == EventKind.Enter ? "OnTriggerEnter" : kind == EventKind.Stay ? "OnTriggerStay" : "OnTriggerExit", gb);
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: gb.CallOnTriggerEnter(other); break;
                    case EventKind.Stay: gb.CallOnTriggerStay(other); break;
                    default: gb.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{gb}.OnTrigger{kind}"); }
            AllocationSites.Leave();
        }
    }

    private void SendCollision(EventKind kind, Pair p)
    {
        Collider a = p.a, b = p.b;
        bool filledA = false, filledB = false;
        DeliverCollision(a.owner!, kind, p, true, ref filledA);
        if (a.body != null && !ReferenceEquals(a.body.owner, a.owner) && Alive(p)) DeliverCollision(a.body.owner!, kind, p, true, ref filledA);
        if (!Alive(p)) return;
        DeliverCollision(b.owner!, kind, p, false, ref filledB);
        if (b.body != null && !ReferenceEquals(b.body.owner, b.owner) && Alive(p)) DeliverCollision(b.body.owner!, kind, p, false, ref filledB);
    }

    private void DeliverCollision(GameObject go, EventKind kind, Pair p, bool sideA, ref bool filled)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not GameBehaviour gb || gb.destroyed || !gb.awoken || gb.callbacks == null || !gb.callbacks.Collisions) continue;
            var collision = sideA ? collisionForA : collisionForB;
            if (!filled) { Fill(collision, p, sideA, kind); filled = true; }
            AllocationSites.EnterFor(kind == EventKind.Enter ? "OnCollisionEnter" : kind == EventKind.Stay ? "OnCollisionStay" : "OnCollisionExit", gb);
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: gb.CallOnCollisionEnter(collision); break;
                    case EventKind.Stay: gb.CallOnCollisionStay(collision); break;
                    default: gb.CallOnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{gb}.OnCollision{kind}"); }
            AllocationSites.Leave();
        }
    }

    private static Vector3 VelocityOf(Collider c, bool beforeStep)
    {
        var rb = c.body;
        if (rb == null || rb.body == null) return Vector3.Zero;
        return beforeStep ? rb.preStepVelocity : (Vector3)rb.body.Velocity;
    }

    private void Fill(Collision col, Pair p, bool sideA, EventKind kind)
    {
        var self = sideA ? p.a : p.b;
        var other = sideA ? p.b : p.a;
        bool before = kind != EventKind.Exit;
        col.collider = other;
        col.rigidbody = other.body;
        col.thisCollider = self;
        col.relativeVelocity = VelocityOf(other, before) - VelocityOf(self, before);
        int n = kind == EventKind.Exit ? 0 : p.contactCount;
        col.impulse = n == 0 ? Vector3.Zero : sideA ? -p.impulseOnB : p.impulseOnB;
        if (col.contactBuffer.Length < n) col.contactBuffer = new ContactPoint[Math.Max(n, col.contactBuffer.Length * 2)];
        for (int i = 0, at = p.firstContact; i < n; i++, at = contactNext[at])
        {
            ref readonly var c = ref contactStore[at];
            col.contactBuffer[i] = new ContactPoint
            {
                point = c.point,
                normal = sideA ? -c.normal : c.normal,
                separation = c.separation,
                impulse = c.impulse,
                thisCollider = self,
                otherCollider = other,
            };
        }
        col.contactCount = n;
    }
}
