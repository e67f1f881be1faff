/*
 * Checks that a car on the ghost layer collides with the default layer alone, first in the physics
 * world's layer table and then by dropping a box through another. The table test runs once for
 * each way of setting up a world, because each must leave the same rule behind. Every test creates
 * its own engine, so no rule carries over from the one before.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The car layers the game names and the rule it installs in every world a race uses.</summary>
[Collection("process-wide")]
public class CarLayerTests
{
    /// <summary>
    /// These strings are matched in SetUp, where a name without a case of its own ends in the
    /// default branch and builds the track scene. Change both together.
    /// </summary>
    public static TheoryData<string> SetUps() => new() { "register the scenes", "build the car", "build a track scene" };

    private static void SetUp(Engine engine, string how)
    {
        switch (how)
        {
            case "register the scenes": GameScenes.RegisterAll(engine); break;
            case "build the car": CarTemplate.Build(); break;
            default: TrackSceneBuilder.BuildScene("2TutorialTrack", false, BuiltInTrack.For("2TutorialTrack")); break;
        }
    }

    [Theory]
    [MemberData(nameof(SetUps))]
    public void ARespawningCarMeetsOnlyTheGroundInTheWorldOfEverySetUp(string how)
    {
        using var engine = new Engine();
        SetUp(engine, how);
        var world = engine.GetSystem<PhysicsWorld>();
        Assert.Equal(CarTemplate.PlayerLayer, LayerMask.NameToLayer(Player.PlayerLayerName));
        Assert.Equal(CarTemplate.OnlyGroundContactLayer, LayerMask.NameToLayer(Player.GhostLayerName));
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
        {
            // Both orders of the pair are checked, so the table has to be symmetric. The ghost
            // layer is among the layers tested, so two respawning cars must pass through each
            // other as well.
            Assert.Equal(layer == PhysicsWorld.DefaultLayer, world.GetLayerCollision(CarTemplate.OnlyGroundContactLayer, layer));
            Assert.Equal(layer == PhysicsWorld.DefaultLayer, world.GetLayerCollision(layer, CarTemplate.OnlyGroundContactLayer));
        }
        // The rule must not spill over: cars in play still hit each other.
        Assert.True(world.GetLayerCollision(CarTemplate.PlayerLayer, CarTemplate.PlayerLayer));
    }

    [Fact]
    public void ARespawningCarFallsThroughACarInPlayAndLandsOnTheGround()
    {
        using var engine = new Engine();
        GameSetup.Install(engine);
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        // A floor 1 thick centred at -0.5 has its top at 0, so a unit box at rest on it has its
        // centre at 0.5.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        Rigidbody Box(string name, float y, int layer)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = new Vector3(0f, y, 0f);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            return go.AddComponent<Rigidbody>();
        }
        var inPlay = Box("in play", 0.5f, CarTemplate.PlayerLayer);
        // Starts right above the other box. If the two collided, it would come to rest on top at
        // about 1.5, outside the range checked below.
        var respawning = Box("respawning", 3f, CarTemplate.OnlyGroundContactLayer);
        engine.RunSeconds(3f);
        Assert.InRange(respawning.position.Y, 0.45f, 0.55f);
        Assert.InRange(inPlay.position.Y, 0.45f, 0.55f);
    }
}
