using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

[Collection(TestCollections.ProcessWide)]
public class SimulationRoomTests
{
    [Fact]
    public void TheSimulationsPoolsAreWithinReach()
    {
        // if the physics library changes its insides, this says so here rather than as bytes allocated in a race
        Assert.True(PhysicsWorld.SimulationPools.Reachable);
    }

    [Fact]
    public void APileUpBeyondAnyEarlierHighOfContactsAllocatesNothingInTheSimulationsStep()
    {
        using var engine = new Engine();
        Scene.Ground(halfSize: 20f, cells: 8);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 16; i++) boxes.Add(Scene.Box($"box{i}", new Vector3(-15 + 2 * i, 0.5f, 15), Vector3.One));
        engine.RunFrames(30);   // each at rest on its own: one contact group a box

        // all at once into one heap: more touching pairs and one group of all the boxes, never seen before
        for (int i = 0; i < boxes.Count; i++)
        {
            boxes[i].transform.position = new Vector3((i % 4) * 0.9f, 0.5f + (i / 4) * 1.05f, (i % 3) * 0.3f);
            boxes[i].velocity = Vector3.Zero;
        }
        var world = engine.GetSystem<PhysicsWorld>()!;
        int before = world.Counts.Contacts, most = 0;
        AllocationSites.Start();
        try
        {
            for (int f = 0; f < 90; f++) { engine.RunFrames(1); most = Math.Max(most, world.Counts.Contacts); }
        }
        finally { AllocationSites.Stop(); }

        Assert.True(most > before + 16, $"the boxes pile up: {before} contacts apart, {most} at most in the heap");
        Assert.DoesNotContain(AllocationSites.Read(), s => s.Kind == "Physics" && s.Site == "simulation step");
    }
}
