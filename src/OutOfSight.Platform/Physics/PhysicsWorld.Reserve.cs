using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using OutOfSight.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace OutOfSight.Platform.Physics;

// Room reserved in the simulation's own pools before a race needs it.
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts each moving body's contact set holds before it grows.</summary>
    public const int ContactsPerBody = 64;

    /// <summary>Other moving bodies a moving body touches before its list of them grows.</summary>
    public const int ConnectionsPerBody = 32;

    /// <summary>Contacts a still body's set holds before it grows: a few for each of its shapes, within bounds.</summary>
    internal static int ContactsOfStillBody(int shapes) => Math.Clamp(shapes * 4, 64, 256);

    /// <summary>Moving bodies the simulation has room for; more grow it again, with headroom.</summary>
    public int ReservedBodies => reservedBodies;

    private int reservedBodies, bodiesSeen;

    /// <summary>
    /// Makes room in the simulation for the moving bodies the world holds and as many again. Jitter2 keeps its
    /// contacts, islands and their sets in pools that grow, allocating, whenever a match reaches a new high of
    /// touching pairs or of bodies in one group: in the middle of a race, at a pile-up. The step asks this first: the
    /// pools are sized while a scene is built and again only when more bodies join than they have room for, and each
    /// body's own sets of contacts and connections once, after it joined (a set already big enough is left alone).
    /// </summary>
    private void EnsureRoom()
    {
        int all = world.RigidBodies.Count;
        if (all == bodiesSeen) return;
        bodiesSeen = all;
        AllocationSites.Enter("Physics", "room reserved");
        int moving = bodies.Count;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].sensorBody != null) moving++;
        if (moving > reservedBodies)
        {
            int room = Math.Max(moving * 2, moving + 32);
            reservedBodies = SimulationPools.Reserve(world, room) ? room : int.MaxValue;   // unreachable pools grow themselves
        }
        foreach (var jb in world.RigidBodies.Elements)
            SimulationPools.ReserveBody(jb, jb.MotionType == MotionType.Static ? ContactsOfStillBody(jb.Shapes.Count) : ContactsPerBody);
        AllocationSites.Leave();
    }

    /// <summary>
    /// Jitter2 has no public way to size its pools, so they are reached by their field names, looked up once. A
    /// version of the library whose fields differ is told in the log once, and then grows its pools itself.
    /// </summary>
    internal static class SimulationPools
    {
        private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

        private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Inside);
        private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Inside);
        private static readonly FieldInfo? Islands = typeof(World).GetField("islands", Inside);
        private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Inside);
        private static readonly FieldInfo? Shards = Arbiters?.FieldType.GetField("dictionaries", Inside);
        private static readonly FieldInfo? CcdQueries = typeof(World).GetField("ccdQueries", Inside);
        private static readonly FieldInfo? CcdBodySet = typeof(World).GetField("ccdBodySet", Inside);
        private static readonly FieldInfo? CcdPairs = typeof(World).GetField("ccdPairs", Inside);
        private static readonly FieldInfo? CcdHits = CcdQueries?.FieldType.GetGenericArguments()[0].GetField("Hits", Inside);
        private static readonly FieldInfo? DeferredArbiters = typeof(World).GetField("deferredArbiters", Inside);
        private static readonly FieldInfo? BrokenArbiters = typeof(World).GetField("brokenArbiters", Inside);
        private static readonly MethodInfo? DeferredCapacity = DeferredArbiters?.FieldType.GetMethod("EnsureCapacity", Inside);
        private static readonly MethodInfo? BrokenCapacity = BrokenArbiters?.FieldType.GetMethod("EnsureCapacity", Inside);
        // the pair search's tree keeps the nodes of proxies that left for the next ones to join
        private static readonly FieldInfo? FreeNodes = typeof(DynamicTree).GetField("freeNodes", Inside);
        private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Inside);
        private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Inside);
        private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inside);

        private static readonly FieldInfo?[] Deferred = Array.ConvertAll(new[] { "deferredContacts", "deferredConstraints", "deferredSmallConstraints" }, n => typeof(World).GetField(n, Inside));
        // The group search's working lists live with the thread that steps (the frame's thread).
        private static readonly PropertyInfo?[] Searches = Array.ConvertAll(new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" },
            n => typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetProperty(n, BindingFlags.Static | BindingFlags.NonPublic));

        private static readonly string[] WorldLists = { "dispatchArbiters", "retiredArbiters", "ccdContacts", "sortedContacts", "ccdBodies", "ccdShapes", "islandRanges" };
        private static readonly FieldInfo?[] Lists = Array.ConvertAll(WorldLists, n => typeof(World).GetField(n, Inside));

        private static bool told;

        /// <summary>Whether every pool this class sizes was found in the Jitter2 at hand.</summary>
        internal static bool Reachable =>
            ArbiterPool != null && IslandPool != null && Islands != null && Shards != null
            && CcdQueries != null && FreeNodes != null && CcdBodySet != null && CcdPairs != null && CcdHits != null && DeferredCapacity != null && BrokenCapacity != null
            && BodyContacts != null && BodyConnections != null && IslandBodies != null && Array.TrueForAll(Lists, f => f != null)
            && Array.TrueForAll(Deferred, f => f != null) && Array.TrueForAll(Searches, p => p != null);

        /// <summary>Room for <paramref name="moving"/> moving bodies; false (told once) when the pools cannot be reached.</summary>
        internal static bool Reserve(World world, int moving)
        {
            try
            {
                if (Reachable) { Grow(world, moving); return true; }
            }
            catch (Exception e) when (e is InvalidCastException or TargetException or NullReferenceException or MissingMethodException or ArgumentException)
            {
            }
            if (!told) { told = true; Log.Warning("Physics: this version of the simulation's pools cannot be sized ahead; they grow during play"); }
            return false;
        }

        private static void Grow(World world, int moving)
        {
            int contacts = moving * 32 + 256;

            var arbiterPool = (Stack<Arbiter>)ArbiterPool!.GetValue(world)!;
            arbiterPool.EnsureCapacity(contacts);
            while (arbiterPool.Count < contacts) arbiterPool.Push(new Arbiter());

            var shards = (Array)Shards!.GetValue(Arbiters!.GetValue(world))!;
            foreach (var shard in shards) ((Dictionary<ArbiterKey, Arbiter>)shard!).EnsureCapacity(contacts * 2 / shards.Length + 16);

            // Islands: one a moving body (a body alone is an island), each able to hold every moving body.
            var islandPool = (Stack<Island>)IslandPool!.GetValue(world)!;
            islandPool.EnsureCapacity(moving * 2 + 16);   // the spares and the islands merged away
            while (islandPool.Count < moving + 16) islandPool.Push(new Island());
            foreach (var island in islandPool) IslandSet(island).EnsureCapacity(moving);
            foreach (var island in (IEnumerable)Islands!.GetValue(world)!) IslandSet((Island)island).EnsureCapacity(moving);

            foreach (var field in Lists)
            {
                var list = field!.GetValue(world);
                int size = field.Name is "ccdBodies" or "islandRanges" ? moving + 16 : field.Name == "ccdShapes" ? moving * 4 : contacts;
                list!.GetType().GetMethod("EnsureCapacity")!.Invoke(list, new object[] { size });
            }
            DeferredCapacity!.Invoke(DeferredArbiters!.GetValue(world), new object[] { contacts });
            BrokenCapacity!.Invoke(BrokenArbiters!.GetValue(world), new object[] { contacts });

            foreach (var field in Deferred)
            {
                var perThread = field!.GetValue(world)!;
                var queue = (Queue<int>)perThread.GetType().GetProperty("Value")!.GetValue(perThread)!;
                queue.EnsureCapacity(contacts);
            }
            foreach (var search in Searches)
            {
                var list = search!.GetValue(null)!;
                list.GetType().GetMethod("EnsureCapacity")!.Invoke(list, new object[] { moving });
            }

            // proxies leaving together (a car's shapes when it is switched off) free a node each, two at most
            ((Stack<int>)FreeNodes!.GetValue(world.DynamicTree)!).EnsureCapacity(world.DynamicTree.Proxies.Count * 2 + 1024);

            // A continuous sweep asks one query a shape; each query keeps its hits.
            var queries = (IList)CcdQueries!.GetValue(world)!;
            var queryType = CcdQueries.FieldType.GetGenericArguments()[0];
            while (queries.Count < moving * 4) queries.Add(Activator.CreateInstance(queryType, world));
            foreach (var query in queries) CcdHits!.GetValue(query)!.GetType().GetMethod("EnsureCapacity")!.Invoke(CcdHits.GetValue(query), new object[] { 16 });
            ((HashSet<JBody>)CcdBodySet!.GetValue(world)!).EnsureCapacity(moving + 16);
            ((Dictionary<ArbiterKey, Arbiter>)CcdPairs!.GetValue(world)!).EnsureCapacity(contacts);
        }

        /// <summary>Room in one moving body's sets of contacts and connections.</summary>
        internal static void ReserveBody(JBody body, int contacts)
        {
            if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
            if (body.MotionType != MotionType.Static && BodyConnections?.GetValue(body) is List<JBody> list) list.EnsureCapacity(ConnectionsPerBody);
        }

        private static HashSet<JBody> IslandSet(Island island) => (HashSet<JBody>)IslandBodies!.GetValue(island)!;
    }
}
