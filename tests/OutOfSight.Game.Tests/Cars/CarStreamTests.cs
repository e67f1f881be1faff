/*
 * Runs copies of one car on several clients joined by a loopback network and checks what the
 * viewers make of the owner's stream. The clients join first, then each builds its copy under the
 * same view id, which ties the copies together. Running the harness advances the clients and
 * carries their messages; the tests then read the copy's sentServerTime, networkPosition and lag.
 * The last two tests cover a master whose car falls silent and a ping that is too high.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Net;
using OutOfSight.Testing.Net;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The car's state stream between clients over the loopback room service.</summary>
[Collection("process-wide")]
public class CarStreamTests : IDisposable
{
    private readonly NetHarness h = new();

    public CarStreamTests()
    {
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Online;
    }

    public void Dispose()
    {
        h.Dispose();
        GameManager.ResetMatchSettings();
    }

    private const int CarViewId = 5;

    /// <summary>
    /// Builds the car inside client c, so the same view id can exist once on each client.
    /// </summary>
    private static TestCar Car(NetClient c, Vector3 position, float yaw = 0f) => c.In(() => CarFixture.Build("car", position, yaw, CarViewId));

    [Fact]
    public void OwnerStreamsPositionYawAndVelocityThirtyTimesASecond()
    {
        var a = h.Add("owner", 0.05f);
        var b = h.Add("viewer", 0.05f);
        h.JoinAll();
        var mine = Car(a, new Vector3(10f, 0f, 20f), 359f);
        var copy = Car(b, Vector3.Zero);
        mine.rb.velocity = new Vector3(0f, 0f, 10f);
        Assert.Equal(30, a.net.SerializationRate);

        // Lets the first messages arrive before the count begins.
        h.RunSeconds(0.5f);
        int messages = 0;
        double last = copy.dyn.sentServerTime;
        for (int i = 0; i < 60; i++)
        {
            h.Run();
            // A changed send time marks a new message. The loop covers 60 steps of 1/60 s, so a
            // rate of 30 gives 30 changes, or one more or less depending on where the second
            // starts.
            if (copy.dyn.sentServerTime != last) { messages++; last = copy.dyn.sentServerTime; }
        }

        Assert.InRange(messages, 29, 31);
        // The yaw travels as one byte: 359 is sent as 254 and comes back as 358.588.
        Assert.Equal(358.588f, copy.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, copy.transform.eulerAngles.X, 3);
        Assert.Equal(mine.rb.velocity, copy.rb.velocity);
        // The two delays of 0.05 s add up to 0.1 s. The upper limit allows one more step, since a
        // message may wait that long to be read.
        Assert.InRange(copy.dyn.lag, 0.099f, 0.1f + 1f / 60f + 1e-3f);
        Assert.True(mine.dyn.networkPosition == Vector3.Zero, "the owner never reads its own stream");
    }

    [Fact]
    public void RemoteCopyChasesTheStreamedPositionAtMostSixUnitsASecond()
    {
        var a = h.Add("owner");
        var b = h.Add("viewer");
        h.JoinAll();
        Car(a, new Vector3(10f, 0f, 0f));
        var copy = Car(b, Vector3.Zero);

        h.RunSeconds(0.5f);
        float x = copy.transform.position.X;
        // Six units a second for 0.5 s allow 3 at most, and the target at 10 stays out of reach.
        // The lower limit leaves time for the first message to arrive.
        Assert.InRange(x, 2.5f, 0.5f * 6f + 1e-3f);
        Assert.Equal(new Vector3(10f, 0f, 0f), copy.dyn.networkPosition);
    }

    [Fact]
    public void LagCompensationRunsTheTargetAheadEveryStep()
    {
        var a = h.Add("owner", 0.05f);
        var b = h.Add("viewer", 0.05f);
        h.JoinAll();
        var mine = Car(a, Vector3.Zero);
        var copy = Car(b, Vector3.Zero);
        mine.rb.velocity = new Vector3(0f, 0f, 6f);
        h.RunSeconds(0.5f);

        bool advanced = false;
        for (int i = 0; i < 10; i++)
        {
            var before = copy.dyn.networkPosition;
            double sent = copy.dyn.sentServerTime;
            h.Run();
            if (copy.dyn.sentServerTime != sent) continue;      // a fresh message reset the target
            // With a lag of about 0.1 s and a speed of 6, the target moves on by about 0.6 in each
            // step without a message.
            Assert.Equal(before.Z + 6f * copy.dyn.lag, copy.dyn.networkPosition.Z, 3);
            advanced = true;
        }
        // Fails if every pass was skipped, in which case the loop would have proved nothing.
        Assert.True(advanced);
    }

    [Fact]
    public void NextPlayerAfterTheMasterTakesTheRoleWhenTheMastersCarFallsSilent()
    {
        var a = h.Add("master");
        var b = h.Add("next");
        var c = h.Add("third");
        h.JoinAll();
        var cars = new[] { Car(a, Vector3.Zero), Car(b, Vector3.Zero), Car(c, Vector3.Zero) };
        // Each client makes player 1 the owner of its copy, so the master streams the cars and the
        // others only receive. The zero is returned because In expects a result.
        for (int i = 0; i < 3; i++) h.clients[i].In(() => { cars[i].obj.GetComponent<NetworkView>()!.TransferOwnership(1); return 0; });
        h.RunSeconds(0.5f);
        Assert.True(a.net.IsMasterClient);

        // Stops the master's car but leaves the master connected. After 0.8 s of silence it must
        // still hold the role; by 2.3 s the next player has taken it.
        a.In(() => { cars[0].obj.SetActive(false); return 0; });
        h.RunSeconds(0.8f);
        Assert.True(a.net.IsMasterClient);
        h.RunSeconds(1.5f);
        // Only the player after the master takes over; the role does not hop on round the room.
        Assert.True(b.net.IsMasterClient);
        // The third client must have seen exactly one change of master, to player 2.
        Assert.Equal(new[] { "master 2" }, c.log.events.Where(e => e.StartsWith("master")));
    }

    [Fact]
    public void PingAbove550MsDisconnects()
    {
        // A delay of 0.3 s each way makes a round trip of 600 ms, above the limit of 550.
        var a = h.Add("slow", 0.3f);
        h.JoinAll();
        var car = Car(a, Vector3.Zero);
        h.Run(2);
        Assert.Equal(600, car.dyn.ping);
        Assert.False(a.net.IsConnected);
        Assert.Contains("disconnected DisconnectByClientLogic", a.log.events);
    }
}
