using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Net;

/// <summary>
/// Makes an object networked: an id that is the same on every member, an owner (an actor number; 0 for objects of
/// the scene, which the master client controls), remote calls to its components' <see cref="NetRpcAttribute"/>
/// methods, and the state stream of the components on the same object that implement
/// <see cref="INetworkStreamObserver"/>. Outside a room every view is its own client's.
/// </summary>
public sealed class NetworkView : Behaviour
{
    /// <summary>Objects of a scene: a fixed id below <see cref="RoomNetwork.ViewIdsPerActor"/>. Networked instances get theirs from the service.</summary>
    public int viewID;

    [NonSerialized] internal int ownerActor;
    [NonSerialized] internal int creatorActor;
    [NonSerialized] internal bool registered;
    [NonSerialized] private INetworkStreamObserver[] observers = Array.Empty<INetworkStreamObserver>();
    [NonSerialized] private RoomNetwork? network;

    private RoomNetwork Network => network ??= Engine.GetSystem<RoomNetwork>();

    /// <summary>The actor number of the owner; 0 for a scene object.</summary>
    public int OwnerActorNr => ownerActor;
    public int CreatorActorNr => creatorActor;
    public NetPlayer? Owner => Network.FindPlayer(ownerActor);
    public bool IsSceneView => creatorActor == 0;

    /// <summary>This client owns the object (outside a room: always).</summary>
    public bool IsMine
    {
        get
        {
            var net = Network;
            if (!net.InRoom) return true;
            return ownerActor == 0 ? net.IsMasterClient : ownerActor == net.LocalActorNumber;
        }
    }

    internal int ObserverCount => observers.Length;

    protected override void Awake()
    {
        observers = gameObject.GetComponents<INetworkStreamObserver>();
        if (viewID != 0 && !registered) Network.Register(this);
    }

    protected override void OnDestroy()
    {
        if (registered) Network.Unregister(this);
    }

    /// <summary>Runs a method marked <see cref="NetRpcAttribute"/> of this object's components on the members <paramref name="target"/> names.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) => Network.SendRpc(this, methodName, target, args);

    /// <summary>Gives the object to another member; every member is told.</summary>
    public void TransferOwnership(NetPlayer player) => Network.SetOwner(this, player.ActorNumber, announce: true);
    public void TransferOwnership(int actorNumber) => Network.SetOwner(this, actorNumber, announce: true);

    /// <summary>Takes the object over for this client.</summary>
    public void RequestOwnership()
    {
        var me = Network.LocalPlayer;
        if (me == null) { Log.Warning($"{name}: ownership requested outside a room"); return; }
        Network.SetOwner(this, me.ActorNumber, announce: true);
    }

    internal void Serialize(NetStream stream, NetMessageInfo info)
    {
        for (int i = 0; i < observers.Length; i++)
        {
            try { observers[i].OnSerializeNetworkView(stream, info); }
            catch (Exception e) { Log.Exception(e, $"{name} state stream"); }
        }
    }
}
