/*
 * Records what reaches a networked object: each remote call adds a line to one shared list, and
 * the stream callback either sends a rising counter or stores the value it reads.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;

namespace OutOfSight.Testing.Net;

/// <summary>A networked probe: remote calls it receives, and a counter it streams.</summary>
public sealed class NetProbe : GameBehaviour, INetworkStreamObserver
{
    public readonly List<string> calls = new();
    public int counter;
    public int received;
    public int lastRead = -1;
    /// <summary>
    /// Stays -1 when the object has no NetworkView by the time Awake runs.
    /// </summary>
    public int viewIdAtAwake = -1;

    protected override void Awake() => viewIdAtAwake = GetComponent<NetworkView>()?.viewID ?? -1;

    [NetRpc]
    public void RPCHello(int value, NetMessageInfo info) => calls.Add($"hello {value} from {info.Sender?.ActorNumber}");

    [NetRpc]
    public void RPCPing() => calls.Add("ping");

    [NetRpc]
    public void RPCSay(string text, NetMessageInfo info) => calls.Add($"{text} from {info.Sender?.ActorNumber}");

    public void NotRemote() => calls.Add("not remote");

    public void OnSerializeNetworkView(NetStream stream, NetMessageInfo info)
    {
        // Increments before writing, so a fresh probe sends 1 first.
        if (stream.IsWriting) { stream.Write(++counter); return; }
        lastRead = stream.ReadInt();
        received++;
    }
}
