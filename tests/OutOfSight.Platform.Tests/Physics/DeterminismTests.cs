using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

/// <summary>
/// What a seed's replay rests on: callbacks leave in an order fixed by the colliders' creation, not by the order the
/// simulation happens to store or first meet the pairs in, and ignored pairs are told apart exactly.
/// </summary>
public class DeterminismTests
{
    /// <summary>Writes down, step by step, which collider each callback of its object names.</summary>
    private sealed class OrderLog : GameBehaviour
    {
        public readonly List<string> enters = new();
        public readonly List<List<string>> staysByStep = new();
        private int step = -1;

        private List<string> StaysNow()
        {
            int now = Engine.GetSystem<PhysicsWorld>().StepCount;
            if (now != step) { step = now; staysByStep.Add(new List<string>()); }
            return staysByStep[^1];
        }

        protected override void OnCollisionEnter(Collision c) => enters.Add(c.collider.name);
        protected override void OnCollisionStay(Collision c) => StaysNow().Add(c.collider.name);
        protected override void OnTriggerEnter(Collider other) => enters.Add(other.name);
        protected override void OnTriggerStay(Collider other) => StaysNow().Add(other.name);
    }

    /// <summary>
    /// Boxes made in the order b0 … b5 are dropped so that the last made lands first, and made in a shuffled order
    /// along the ground; the ground's callbacks of every step still name them in the order they were made.
    /// </summary>
    [Theory]
    [InlineData(false)]   // landing on a solid ground: collision callbacks
    [InlineData(true)]    // falling through a trigger volume without a body: trigger callbacks
    public void CallbacksOfAStepComeInTheOrderTheCollidersWereMade(bool trigger)
    {
        using var engine = new Engine();
        var ground = Scene.StaticBox("ground", new Vector3(0, trigger ? -10 : -0.5f, 0), new Vector3(40, trigger ? 20 : 1, 40), trigger);
        var log = ground.gameObject.AddComponent<OrderLog>();
        int[] place = { 3, 0, 5, 1, 4, 2 };
        var names = new List<string>();
        for (int i = 0; i < place.Length; i++)
        {
            // The later made, the lower it starts: b5 lands first, b0 last.
            var box = Scene.Box($"b{i}", new Vector3(place[i] * 3f - 7.5f, 0.6f + 0.25f * (place.Length - 1 - i), 0), Vector3.One);
            names.Add(box.name);
        }
        engine.RunUntil(() => log.enters.Count == names.Count, 240);
        Assert.Equal(names.Count, log.enters.Count);
        Assert.NotEqual(names, log.enters); // they really met the ground in another order than they were made
        log.staysByStep.Clear();
        engine.RunFrames(3);
        var full = log.staysByStep.Where(s => s.Count == names.Count).ToList();
        Assert.NotEmpty(full);
        Assert.All(full, stays => Assert.Equal(names, stays));
    }

    /// <summary>Boxes that all land in the same step are announced in the order they were made.</summary>
    [Fact]
    public void PairsMetInOneStepEnterInTheOrderTheCollidersWereMade()
    {
        using var engine = new Engine();
        var ground = Scene.Ground(halfSize: 20, cells: 8);
        var log = ground.gameObject.AddComponent<OrderLog>();
        var names = new List<string>();
        int[] place = { 6, 2, 7, 0, 4, 1, 5, 3 };
        for (int i = 0; i < place.Length; i++) names.Add(Scene.Box($"b{i}", new Vector3(place[i] * 4f - 14f, 1.5f, place[i] % 3 * 4f), Vector3.One).name);
        engine.RunUntil(() => log.enters.Count == names.Count, 240);
        Assert.Equal(names, log.enters);
    }

    [Fact]
    public void TwoDistinctPairsNeverShareAnIgnoreKey()
    {
        using var engine = new Engine();
        var world = engine.GetSystem<PhysicsWorld>();
        // Colliders on inactive objects take no part in the simulation, which keeps this many cheap. Object hash
        // codes have 26 bits: among this many colliders some would share one.
        const int n = 30000;
        var colliders = new Collider[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("c" + i);
            go.SetActive(false);
            colliders[i] = go.AddComponent<BoxCollider>();
        }
        var keys = new HashSet<long>();
        for (int i = 1; i < n; i++)
        {
            Assert.True(keys.Add(world.PairKeyOf(colliders[0], colliders[i])), $"c0 with c{i}");
            Assert.True(keys.Add(world.PairKeyOf(colliders[i], colliders[(i + 1) % n == 0 ? 1 : i + 1])), $"c{i} with its neighbour");
        }
        Assert.Equal(world.PairKeyOf(colliders[5], colliders[9]), world.PairKeyOf(colliders[9], colliders[5]));
    }

    public enum Renewal { None, DisabledAndEnabled, TurnedIntoATriggerAndBack }

    /// <summary>An ignored pair stays ignored when a collider rejoins the simulation or is rebuilt under a new id.</summary>
    [Theory]
    [InlineData(Renewal.None)]
    [InlineData(Renewal.DisabledAndEnabled)]
    [InlineData(Renewal.TurnedIntoATriggerAndBack)]
    public void AnIgnoredPairStaysIgnoredAcrossTheCollidersRenewal(Renewal renewal)
    {
        using var engine = new Engine();
        var ground = Scene.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var other = Scene.StaticBox("other", new Vector3(30, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Scene.Box("box", new Vector3(0, 2, 0), Vector3.One);
        var collider = box.GetComponent<Collider>()!;
        var world = engine.GetSystem<PhysicsWorld>();
        world.IgnoreCollision(collider, ground);
        engine.RunFrames(2);
        switch (renewal)
        {
            case Renewal.DisabledAndEnabled:
                collider.enabled = false; engine.RunFrames(1); collider.enabled = true; break;
            case Renewal.TurnedIntoATriggerAndBack:
                collider.isTrigger = true; engine.RunFrames(1); collider.isTrigger = false; break;
        }
        Assert.True(world.GetIgnoreCollision(ground, collider));
        Assert.False(world.GetIgnoreCollision(other, collider));
        engine.RunSeconds(1.5f);
        Assert.True(box.position.Y < -2f, $"the box rests on the ground it ignores: y = {box.position.Y}");
    }
}
