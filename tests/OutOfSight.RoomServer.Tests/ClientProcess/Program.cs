using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Net.Client;

namespace OutOfSight.RoomServer.ClientProcess;

/// <summary>Counts the stream updates it reads.</summary>
public sealed class Counter : GameBehaviour, INetworkStreamObserver
{
    public int written, read;
    public void OnSerializeNetworkView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting) { stream.Write(++written); return; }
        stream.ReadInt();
        read++;
    }
}

/// <summary>
/// One member in its own process: <c>PORT NAME SECONDS</c>. Connects to 127.0.0.1:PORT, joins the room "room",
/// instantiates a car that streams at 30 Hz, runs frames in real time for SECONDS and prints one line:
/// <c>actor=N cars=N read=N</c> (the other cars it saw and the stream updates it read from them). Exit code 1 when
/// it never got into the room.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        using var engine = new Engine();
        engine.MakeCurrent();
        var net = engine.GetSystem<RoomNetwork>();
        using var client = new NetworkRoomClient(new NetworkRoomSettings { Host = "127.0.0.1", Port = port }) { NickName = args[1] };
        net.Attach(client);
        var template = GameObject.CreateTemplate("Car");
        template.AddComponent<NetworkView>();
        template.AddComponent<Counter>();
        net.RegisterTemplate("Car", template);
        net.SerializationRate = 30;
        net.ConnectUsingSettings();
        var clock = Stopwatch.StartNew();
        bool joinSent = false, instantiated = false;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            engine.Frame(1f / 60f);
            if (net.IsConnectedAndReady && !joinSent) { net.JoinRoom("room"); joinSent = true; }
            if (net.InRoom && !instantiated) { net.Instantiate("Car", Vector3.Zero, Quaternion.Identity); instantiated = true; }
            Thread.Sleep(16);
        }
        int cars = 0, read = 0;
        foreach (var c in engine.FindObjectsOfType<Counter>())
            if (!c.GetComponent<NetworkView>()!.IsMine) { cars++; read += c.read; }
        Console.WriteLine($"actor={net.LocalActorNumber} cars={cars} read={read}");
        return net.InRoom ? 0 : 1;
    }
}
