using System.Numerics;

namespace OutOfSight.Platform.Net;

/// <summary>A member of a room, known by the actor number the service gave it (the room's creator is 1).</summary>
public sealed class NetPlayer
{
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public string UserId { get; }
    /// <summary>Dropped out but kept by the room for its player time-to-live; may rejoin with the same actor number.</summary>
    public bool IsInactive { get; internal set; }

    public NetPlayer(int actorNumber, string nickName, string userId)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
    }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Runs at once on the sender and is sent to the others.</summary>
    All,
    /// <summary>Sent to the server, which delivers it to every member, the sender included, in one order for all.</summary>
    AllViaServer,
    /// <summary>Every member but the sender.</summary>
    Others,
    /// <summary>The master client only (at once when the sender is the master).</summary>
    MasterClient,
}

public enum DisconnectCause
{
    None,
    DisconnectByClientLogic,
    DisconnectByServerLogic,
    ClientTimeout,
    ServerTimeout,
    ExceptionOnConnect,
    MaxCcuReached,
}

/// <summary>Return codes of failed room operations.</summary>
public static class NetErrorCode
{
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    /// <summary>The server holds as many rooms (or connections) as it may.</summary>
    public const short ServerFull = 32762;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short GameIdAlreadyExists = 32766;
    public const short NotConnected = -1;
}

/// <summary>Options of a room created by a client.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers;          // 0 = no limit
    public bool IsVisible = true;
    public bool IsOpen = true;
    /// <summary>Milliseconds a member who dropped stays in the room as inactive and may rejoin.</summary>
    public int PlayerTtl;
    public int EmptyRoomTtl;
}

/// <summary>The room a client is in, as that client sees it.</summary>
public interface INetRoom
{
    string Name { get; }
    byte PlayerCount { get; }
    byte MaxPlayers { get; }
    bool IsVisible { get; set; }
    /// <summary>Whether new members may join; changed for everyone.</summary>
    bool IsOpen { get; set; }
    int PlayerTtl { get; set; }
}

/// <summary>What a received remote call or state-stream message knows about its sending.</summary>
public readonly struct NetMessageInfo
{
    public NetMessageInfo(double sentServerTime, NetPlayer? sender, NetworkView? view)
    {
        SentServerTime = sentServerTime;
        Sender = sender;
        View = view;
    }

    /// <summary>Service time, in seconds, at which the message was sent.</summary>
    public double SentServerTime { get; }
    public NetPlayer? Sender { get; }
    public NetworkView? View { get; }
}

public enum NetMessageKind : byte { Rpc, Stream, Instantiate, Destroy, Ownership, LoadScene }

/// <summary>Who a message goes to.</summary>
public enum NetDelivery : byte { Others, AllViaServer, MasterClient }

/// <summary>
/// One message between clients: a remote call, a state-stream update, the creation or removal of a networked
/// object, an ownership change or a scene load. Services reuse message objects: copy what you keep.
/// </summary>
public sealed class NetMessage
{
    public NetMessageKind Kind;
    public int SenderActor;
    public double SentServerTime;
    public int ViewId;
    /// <summary>The method of a remote call, the template of an instantiation, the scene of a load.</summary>
    public string? Name;
    public object?[]? Args;
    public byte[] Data = new byte[64];
    public int DataLength;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>The view ids of an instantiated object tree, in hierarchy order.</summary>
    public int[]? ViewIds;
    /// <summary>The new owner of an ownership change, the owner of an instantiated object.</summary>
    public int OwnerActor;

    public void CopyFrom(NetMessage m)
    {
        Kind = m.Kind; SenderActor = m.SenderActor; SentServerTime = m.SentServerTime; ViewId = m.ViewId;
        Name = m.Name; Args = m.Args; Position = m.Position; Rotation = m.Rotation; ViewIds = m.ViewIds; OwnerActor = m.OwnerActor;
        if (Data.Length < m.DataLength) Data = new byte[Math.Max(m.DataLength, Data.Length * 2)];
        Buffer.BlockCopy(m.Data, 0, Data, 0, m.DataLength);
        DataLength = m.DataLength;
    }
}

/// <summary>Receives what a service reports; <see cref="RoomNetwork"/> is the one listener of a client.</summary>
public interface IRoomServiceListener
{
    void OnConnectedToMaster();
    void OnDisconnected(DisconnectCause cause);
    void OnCreatedRoom();
    void OnJoinedRoom();
    void OnJoinRoomFailed(short returnCode, string message);
    void OnJoinRandomFailed(short returnCode, string message);
    void OnLeftRoom();
    void OnPlayerEnteredRoom(NetPlayer player);
    void OnPlayerLeftRoom(NetPlayer player);
    void OnMasterClientSwitched(NetPlayer newMasterClient);
    void OnMessage(NetMessage message);
}

/// <summary>
/// The events of the room service that game components listen to. Register with
/// <see cref="RoomNetwork.AddCallbackTarget"/>; every method is optional.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    void OnMasterClientSwitched(NetPlayer newMasterClient) { }
}

/// <summary>A component that writes its state to its networked object's stream (owner) or reads it (every other client).</summary>
public interface INetworkStreamObserver
{
    void OnSerializeNetworkView(NetStream stream, NetMessageInfo info);
}

/// <summary>Marks a method that remote calls may run; calls naming any other method are refused.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute { }
