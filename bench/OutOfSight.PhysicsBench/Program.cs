/*
 * Measures what the engine's physics layer costs over the bare Jitter2 simulation by stepping two
 * equivalent scenes, one built from engine components and one directly in a World. Main builds one
 * track mesh for both, warms them up in step with each other, then lets Measure run them in
 * alternating blocks and prints times, allocations and a sanity line. The frame loop's own
 * allocations are counted first on an engine with no scene, so that they can be taken off the
 * layer's figure. SweepRule gives the bare world the layer's continuous-detection rule; its
 * extents must be refreshed before each World.Step.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.PhysicsBench;

/// <summary>Drives a car-sized body in a wide circle: engine force forward and a turning torque every step.</summary>
public sealed class Driver : GameBehaviour
{
    /// <summary>
    /// BareScene.Step applies the same 6000 and 3000 as literals; a change here without one there
    /// makes the two scenes drive differently. On a 1000 kg car the force gives 6 units/s² before
    /// drag.
    /// </summary>
    public float force = 6000f, turn = 3000f;
    private Rigidbody body = null!;
    public int grounded;
    /// <summary>
    /// Looks the body up once, so the Rigidbody has to be on the object before this component is
    /// added, as LayerScene does.
    /// </summary>
    protected override void Awake() => body = GetComponent<Rigidbody>()!;
    protected override void FixedUpdate()
    {
        body.AddForce(transform.forward * force);
        body.AddTorque(new Vector3(0, turn, 0));
    }
}

/// <summary>Counts the steps a wheel sensor touches something (a probe that meets only solids, as in the game).</summary>
public sealed class Wheel : GameBehaviour
{
    /// <summary>
    /// Never reset, so it also holds the touches of the warm-up steps.
    /// </summary>
    public int stays;
    protected override void OnTriggerStay(Collider other) => stays++;
}

/// <summary>
/// Masses, sizes, drag and friction are written out separately in LayerScene and BareScene. The
/// ratio means something only while both describe the same scene, so change them in pairs.
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves as frame time, fixed step and bare step, and enters the damping and sweep formulas,
    /// so both sides simulate the same time per step.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Cars = 8, Props = 200;
    /// <summary>Steps measured on one side before the other side takes its turn.</summary>
    private const int Block = 100;
    /// <summary>A sliding box stands in for rolling wheels: little friction.</summary>
    private static readonly PhysicMaterial Tyres = new("tyres") { dynamicFriction = 0.05f, staticFriction = 0.05f, frictionCombine = PhysicMaterialCombine.Minimum };

    public static int Main(string[] args)
    {
        int steps = 10_000, warmup = 600;
        bool phases = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is taken only if one follows: a trailing --steps fails this test, falls
            // through to the unknown-option branch and ends the run with exit code 2.
            if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i]);
            else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i]);
            else if (args[i] == "--phases") phases = true;
            else { Console.Error.WriteLine($"PhysicsBench: unknown option '{args[i]}' (--steps N, --warmup N, --phases)"); return 2; }
        }
        var (verts, tris) = Track(100, 100, 4f);
        Console.WriteLine($"track: {tris.Length / 3} triangles; {Cars} cars with a wheel sensor; {Props} loose props; {steps} steps of {Dt:0.0000} s, " +
                          $"the two worlds taking turns in blocks of {Block}");

        // Uses the same number of frames as the measured run, because the two totals are
        // subtracted from each other further down.
        long engineBytes = EmptyEngineBytes(steps);
        using var layer = new LayerScene(verts, tris);
        using var bare = new BareScene(verts, tris);
        // Lets the cars and props drop onto the track and the code get compiled before anything is
        // timed. Both sides take the same number of steps, so they enter the measurement at the
        // same age.
        for (int s = 0; s < warmup; s++) { layer.Step(); bare.Step(); }
        GC.Collect();
        // Switched on only after the warm-up, so that the phase totals cover the measured steps
        // alone and can be divided by their number.
        if (phases) layer.Physics.MeasurePhases = true;
        var layerTimes = new double[steps];
        var bareTimes = new double[steps];
        long layerBytes = 0, bareBytes = 0;
        var bareParts = new double[(int)World.Timings.Last];
        // Alternating blocks spread slow changes of the machine's speed over both sides. The last
        // block may be short: 250 steps run as 0–100, 100–200 and 200–250.
        for (int from = 0; from < steps; from += Block)
        {
            int to = Math.Min(steps, from + Block);
            layerBytes += Measure(layer.Step, layerTimes, from, to, null);
            // DebugTimings is read after each step and summed here, whereas the layer keeps its
            // own phase totals.
            bareBytes += Measure(bare.Step, bareTimes, from, to, phases ? () => Add(bareParts, bare.World.DebugTimings) : null);
        }

        double ml = Median(layerTimes), mb = Median(bareTimes);
        // The median shrugs off single slow steps, while steps/s comes from the mean and so
        // includes them; the two need not be reciprocals.
        Console.WriteLine($"engine layer : median step {ml * 1000:0.000} ms, {1.0 / Mean(layerTimes):0} steps/s, {layerBytes / (double)steps:0.0} bytes allocated per step");
        Console.WriteLine($"bare world   : median step {mb * 1000:0.000} ms, {1.0 / Mean(bareTimes):0} steps/s, {bareBytes / (double)steps:0.0} bytes allocated per step");
        Console.WriteLine($"ratio layer / bare (median): {ml / mb:0.00} (goal <= 1.3); allocation goal 0 bytes per step");
        Console.WriteLine($"the frame loop with one idle engine system allocates {engineBytes / (double)steps:0.0} bytes per frame: the physics' own share is {(layerBytes - engineBytes) / (double)steps:0.0} bytes per step");
        Console.WriteLine($"sanity: wheel sensor stays {layer.WheelStays}, mean car height layer {layer.MeanCarHeight:0.00} / bare {bare.MeanCarHeight:0.00}");
        if (phases) PrintPhases(layer.Physics, bareParts, steps, ml);
        return 0;
    }

    /// <summary>Runs steps [from, to) of one side, each timed on its own; returns the bytes they allocated.</summary>
    private static long Measure(Action step, double[] times, int from, int to, Action? afterStep)
    {
        // Counts this thread's allocations only. The delegates passed in were created before this
        // reading, so they do not show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long last = Stopwatch.GetTimestamp();
        for (int s = from; s < to; s++)
        {
            step();
            long now = Stopwatch.GetTimestamp();
            times[s] = (now - last) / (double)Stopwatch.Frequency;
            // Runs between the two clock readings: its time is charged to no step, though anything
            // it allocated would be in the returned bytes.
            afterStep?.Invoke();
            last = Stopwatch.GetTimestamp();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Stops at the shorter of the two lengths, so a timing beyond the array's end is left out of
    /// the sum.
    /// </summary>
    private static void Add(double[] sum, ReadOnlySpan<double> parts)
    {
        for (int i = 0; i < sum.Length && i < parts.Length; i++) sum[i] += parts[i];
    }

    /// <summary>
    /// The layer's step by its parts beside the bare world's: the simulation's own parts of both (what the layer's
    /// filters and callbacks add inside the simulation's step shows as their difference), then the layer's work
    /// around the simulation's step.
    /// </summary>
    private static void PrintPhases(PhysicsWorld physics, double[] bareParts, int steps, double layerMedianSeconds)
    {
        var layerMs = physics.PhaseMilliseconds;
        // Adds up the named parts' totals over the run and divides by the steps, giving a mean per
        // step comparable with the layer's.
        double Bare(params World.Timings[] parts) { double s = 0; foreach (var p in parts) s += bareParts[(int)p]; return s / steps; }
        var inside = new (StepPhase phase, double bare)[]
        {
            (StepPhase.PairsContactsContinuous, Bare(World.Timings.PreStep, World.Timings.NarrowPhase)),
            (StepPhase.NewPairsSleep, Bare(World.Timings.AddArbiter, World.Timings.CheckDeactivation, World.Timings.ReorderContacts)),
            (StepPhase.Solve, Bare(World.Timings.Solve)),
            (StepPhase.ContactsAndBodies, Bare(World.Timings.RemoveArbiter, World.Timings.UpdateContacts, World.Timings.UpdateBodies)),
            (StepPhase.TreeUpdate, Bare(World.Timings.BroadPhase, World.Timings.PostStep)),
        };
        Console.WriteLine("parts of a step, ms per step (measured: a little slower than the plain runs above)");
        Console.WriteLine($"  {"part",-30} {"layer",8} {"bare",8}");
        double layerSum = 0, bareSum = 0;
        for (int i = 0; i < PhysicsWorld.PhaseCount; i++)
        {
            var phase = (StepPhase)i;
            double l = layerMs[i] / steps;
            layerSum += l;
            // Gives -1 for a phase the bare world has no counterpart for; it prints as a dash and
            // adds nothing to the bare sum.
            int at = Array.FindIndex(inside, x => x.phase == phase);
            if (at >= 0) bareSum += inside[at].bare;
            Console.WriteLine($"  {PhysicsWorld.PhaseNames[i],-30} {l,8:0.0000} {(at >= 0 ? inside[at].bare.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) : "-"),8}");
        }
        Console.WriteLine($"  {"all parts",-30} {layerSum,8:0.0000} {bareSum,8:0.0000}");
        // Takes a sum of means from a median, so the remainder is an estimate.
        Console.WriteLine($"  the frame loop and behaviours around the layer's step: {layerMedianSeconds * 1000 - layerSum:0.0000} ms (median step less its parts)");
    }

    /// <summary>A rolling grid of quads, <paramref name="n"/> × <paramref name="m"/> cells of <paramref name="cell"/> units: 2·n·m triangles.</summary>
    private static (Vector3[] verts, int[] tris) Track(int n, int m, float cell)
    {
        // One more vertex than cells each way: 100 × 100 cells need 101 × 101 = 10,201 vertices
        // and give 20,000 triangles.
        var verts = new Vector3[(n + 1) * (m + 1)];
        for (int z = 0; z <= m; z++)
            for (int x = 0; x <= n; x++)
            {
                // Centres the grid on the origin: with 100 cells of 4 units, x runs from -200 to
                // 200.
                float px = (x - n / 2f) * cell, pz = (z - m / 2f) * cell;
                verts[z * (n + 1) + x] = new Vector3(px, 0.4f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f), pz);
            }
        var tris = new int[n * m * 6];
        int t = 0;
        for (int z = 0; z < m; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                // Each cell is cut along the diagonal from i + 1 to i + n + 1. Cell 0 with n = 100
                // gives 0, 101, 1 and 1, 101, 102; both wind the same way, so their
                // edge-cross-product normals point up.
                tris[t++] = i; tris[t++] = i + n + 1; tris[t++] = i + 1;
                tris[t++] = i + 1; tris[t++] = i + n + 1; tris[t++] = i + n + 2;
            }
        return (verts, tris);
    }

    /// <summary>
    /// Cars stand in a row along x, 16 units apart, from -60 to 52, and start above the road so
    /// that they drop onto it.
    /// </summary>
    private static Vector3 CarStart(int i) => new(-60 + i * 16f, 1.5f, -40);
    /// <summary>
    /// Two layers of 20 × 5 props, 3 units apart. Prop 137 has column 17, row 1 and layer 1, so it
    /// starts at (21, 1.15, 3). Layers are 0.55 apart for boxes 0.5 high, which leaves a gap of
    /// 0.05.
    /// </summary>
    private static Vector3 PropStart(int i) => new(-30 + (i % 20) * 3f, 0.6f + (i / 100) * 0.55f, ((i / 20) % 5) * 3f);

    /// <summary>The scene built with the engine layer's components and stepped by its frame loop.</summary>
    private sealed class LayerScene : IDisposable
    {
        private readonly Engine engine = new() { HeadlessFrameTime = Dt };
        private readonly Rigidbody[] cars = new Rigidbody[Cars];
        private readonly Wheel[] wheels = new Wheel[Cars];
        public readonly PhysicsWorld Physics;

        public LayerScene(Vector3[] verts, int[] tris)
        {
            // Equals the frame time set above, so that one frame stands for one physics step and
            // Step can be compared with World.Step.
            engine.Time.FixedDeltaTime = Dt;
            var ground = new GameObject("track");
            ground.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = verts, triangles = tris };
            for (int i = 0; i < Cars; i++)
            {
                var car = new GameObject("car" + i);
                car.transform.position = CarStart(i);
                var hull = car.AddComponent<BoxCollider>();
                hull.size = new Vector3(1.8f, 0.6f, 4f);
                hull.sharedMaterial = Tyres;
                var rb = car.AddComponent<Rigidbody>();
                rb.mass = 1000;
                rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
                rb.drag = 0.2f;
                rb.angularDrag = 2f;
                car.AddComponent<Driver>();
                // The sensor is a child object, so it travels with the car; it sits 0.35 below the
                // centre, its box reaching 0.15 under the hull's bottom.
                var sensor = new GameObject("wheels", car.transform);
                sensor.transform.localPosition = new Vector3(0, -0.35f, 0);
                var box = sensor.AddComponent<BoxCollider>();
                box.size = new Vector3(1.6f, 0.2f, 3.6f);
                box.isTrigger = true;
                box.solidsOnly = true; // as the game's wheel sensor
                wheels[i] = sensor.AddComponent<Wheel>();
                cars[i] = rb;
            }
            for (int i = 0; i < Props; i++)
            {
                var prop = new GameObject("prop" + i);
                prop.transform.position = PropStart(i);
                prop.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
                prop.AddComponent<Rigidbody>().mass = 5;
            }
            Physics = engine.GetSystem<PhysicsWorld>()!;
        }

        public void Step() => engine.RunFrames(1);

        public int WheelStays { get { int n = 0; foreach (var w in wheels) n += w.stays; return n; } }
        public float MeanCarHeight { get { float y = 0; foreach (var c in cars) y += c.position.Y / Cars; return y; } }
        public void Dispose() => engine.Dispose();
    }

    /// <summary>The same scene in a bare simulation world, stepped directly with the layer's rules.</summary>
    private sealed class BareScene : IDisposable
    {
        public readonly World World = new() { SolverIterations = (8, 4), SolveMode = SolveMode.Deterministic };
        private readonly RigidBody[] cars = new RigidBody[Cars];
        private readonly SweepRule sweep;

        public BareScene(Vector3[] verts, int[] tris)
        {
            World.Gravity = new JVector(0, -9.81f, 0);
            // The layer keeps cars from snagging on the road's inner triangle edges with the simulation's own filter.
            World.NarrowPhaseFilter = new Jitter2.Collision.TriangleEdgeCollisionFilter();
            var points = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) points[i] = verts[i];
            var mesh = new TriangleMesh(points, tris, ignoreDegenerated: true);
            var track = World.CreateRigidBody();
            // Loops over the mesh's own triangles, since degenerate ones were dropped and the
            // count may be below tris.Length / 3. Preserve skips the mass update on each addition,
            // which a static body has no use for.
            for (int i = 0; i < mesh.Indices.Length; i++) track.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
            track.MotionType = MotionType.Static;
            track.Friction = 0.05f; // the pair takes the larger of the two: the same 0.05 as the layer's tyres

            for (int i = 0; i < Cars; i++)
            {
                var car = World.CreateRigidBody();
                car.AddShape(new BoxShape(1.8f, 0.6f, 4f));
                car.SetMassInertia(1000);
                car.Position = CarStart(i);
                car.Friction = 0.05f;
                // The same per-step loss as the layer's drag: v ← v / (1 + k·dt).
                car.Damping = (0.2f * Dt / (1 + 0.2f * Dt), 2f * Dt / (1 + 2f * Dt));
                cars[i] = car;
            }
            for (int i = 0; i < Props; i++)
            {
                var prop = World.CreateRigidBody();
                prop.AddShape(new BoxShape(0.5f));
                prop.SetMassInertia(5);
                prop.Position = PropStart(i);
            }
            // The layer's continuous-detection rule: a car is swept only in a step that moves it more than half its
            // thinnest extent, and then not against the road triangles its travel cannot carry it through.
            sweep = new SweepRule(World);
            World.BroadPhaseFilter = sweep;
        }

        public void Step()
        {
            // Does by hand what Driver does in FixedUpdate: forward force and turning torque again
            // for each step.
            foreach (var car in cars)
            {
                var fwd = JVector.Transform(JVector.UnitZ, car.Orientation);
                car.AddForce(fwd * 6000f);
                car.Torque += new JVector(0, 3000f, 0);
                // Must come before World.Step: besides deciding on the sweep, MovesFar stores the
                // extents that Filter reads during that step.
                car.EnableCcd = sweep.MovesFar(car);
            }
            World.Step(Dt, false);
        }

        public float MeanCarHeight { get { float y = 0; foreach (var c in cars) y += c.Position.Y / Cars; return y; } }
        public void Dispose() => World.Dispose();
    }

    /// <summary>The engine layer's sweep rule for a bare world (see the layer's step).</summary>
    private sealed class SweepRule : Jitter2.Collision.IBroadPhaseFilter
    {
        private readonly World world;
        public SweepRule(World world) { this.world = world; }

        /// <summary>
        /// Reaches a World getter that is not public, by its name. The name is resolved at run
        /// time, so a library version that renames it compiles but fails on the first call.
        /// </summary>
        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
        private static extern bool IsDiscoveringCcdContacts(World world);

        // a car's extents at its pose at the start of the step, kept on the car as the layer keeps them on its body
        private sealed class Extents { public float thinnest, reach; }

        /// <summary>
        /// Tells whether this step's travel could exceed the allowed share of the body's thinnest
        /// extent, and refreshes the extents on its Tag. The sizes come from the world-aligned box,
        /// so they change as the car turns.
        /// </summary>
        public bool MovesFar(RigidBody body)
        {
            if (body.Tag is not Extents e) body.Tag = e = new Extents();
            body.Shapes[0].CalculateBoundingBox(body.Orientation, body.Position, out var box);
            var size = box.Max - box.Min;
            e.thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            // Half the longest edge, used as a lever arm: spin times reach estimates how fast the
            // body's outer parts move. An unrotated car gives thinnest 0.6 and reach 2.
            e.reach = 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // With a share of one half, an unrotated car without spin is swept above 0.3 units a
            // step, which is 18 units/s.
            return (body.Velocity.Length() + body.AngularVelocity.Length() * e.reach) * Dt > OutOfSight.Platform.Physics.PhysicsWorld.SweepShare * e.thinnest;
        }

        /// <summary>
        /// Lets ordinary pairs through untouched and judges only those found while sweeping. The
        /// two proxies may come in either order, hence the mirrored tests. Props never pass through
        /// MovesFar, so they carry no Extents and their pairs are kept.
        /// </summary>
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (!IsDiscoveringCcdContacts(world)) return true;
            if (a is TriangleShape ta && b is RigidBodyShape sb && sb.RigidBody?.Tag is Extents eb) return MayCross(sb.RigidBody, eb, ta);
            if (b is TriangleShape tb && a is RigidBodyShape sa && sa.RigidBody?.Tag is Extents ea) return MayCross(sa.RigidBody, ea, tb);
            return true;
        }

        private static bool MayCross(RigidBody body, Extents e, TriangleShape triangle)
        {
            // The track is never moved or turned, so the mesh's normal serves as a world
            // direction. Only speed along it counts: at 20 units/s along a flat triangle without
            // spin the travel is 0 and the pair is dropped, while falling at 20 gives 0.33, over
            // 0.3 for a thinnest extent of 0.6 and a share of one half.
            var n = triangle.Mesh.Indices[triangle.Index].Normal;
            return (MathF.Abs(JVector.Dot(body.Velocity, n)) + body.AngularVelocity.Length() * e.reach) * Dt > OutOfSight.Platform.Physics.PhysicsWorld.SweepShare * e.thinnest;
        }
    }

    /// <summary>An engine service that does nothing: what the frame loop itself costs a system.</summary>
    private sealed class Idle : EngineSystem { }

    private static long EmptyEngineBytes(int steps)
    {
        using var engine = new Engine { HeadlessFrameTime = Dt };
        engine.GetSystem<Idle>();
        // Gets start-up allocations out of the way, so that the count covers the steady loop.
        engine.RunFrames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(steps);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Median(double[] t)
    {
        // Sorts a copy, so the caller's times stay in step order. Needs at least one entry; for an
        // even count it takes the upper of the two middle values, index 5,000 of 10,000.
        var c = (double[])t.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }

    private static double Mean(double[] t)
    {
        double s = 0;
        foreach (var x in t) s += x;
        return s / t.Length;
    }
}
