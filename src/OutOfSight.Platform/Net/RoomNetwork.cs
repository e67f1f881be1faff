/*
 * Routes room traffic between the game and one attached service. Outgoing operations fill a single
 * reused message and hand it to the service; incoming ones reach the listener methods while
 * PollInput runs the service, and are dispatched by kind to the view found under the message's id.
 * EndOfFrame then writes the state of this client's own views into stream messages. A view has to
 * be registered under its id before a message can find it, and a template under its name before an
 * instantiate message for it arrives. The outgoing message, the stream and the scratch list are
 * shared between methods, so game code must not run while one of them is half filled.
 */
using System.Numerics;
using System.Reflection;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Net;

/// <summary>
/// The room service as the game sees it, one per engine: the connection and room operations of the attached
/// <see cref="IRoomService"/>, the networked objects (<see cref="NetworkView"/>), remote calls, the state stream
/// sent <see cref="SerializationRate"/> times a second, networked instantiation and scene loading. Events reach
/// the components registered with <see cref="AddCallbackTarget"/>, on the main thread, when the frame polls input.
/// Without a service every operation is refused with a logged warning and every object is this client's own.
/// </summary>
public sealed class RoomNetwork : EngineSystem, IRoomServiceListener
{
    /// <summary>View ids of instantiated objects are actor number × this + a counter; scene objects use ids below it.</summary>
    public const int ViewIdsPerActor = 1000;

    public static RoomNetwork Current => Engine.Require().GetSystem<RoomNetwork>();

    /// <summary>
    /// Finds a view by id for incoming messages; viewList holds the registered views for loops by
    /// index. Both change only in Register and Unregister, which keep them in step.
    /// </summary>
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<NetworkView> viewList = new();
    private readonly Dictionary<string, GameObject> templates = new();
    private readonly List<IRoomCallbacks> callbackTargets = new();
    /// <summary>
    /// Replaced as a whole, not edited, so a Raise in progress finishes over its old array when a
    /// callback adds or removes targets. A target removed during an event can still receive that
    /// event.
    /// </summary>
    private IRoomCallbacks[] callbackSnapshot = Array.Empty<IRoomCallbacks>();
    private readonly NetStream stream = new();
    /// <summary>
    /// Reused for each send. Call Prepare first and set the kind's own fields after it, since
    /// Prepare clears most of them.
    /// </summary>
    private readonly NetMessage outgoing = new();
    private readonly List<NetworkView> scratchViews = new();
    /// <summary>
    /// The last counter handed out, 1 to 999; 0 before the first.
    /// </summary>
    private int lastViewCounter;
    /// <summary>
    /// Measured in the engine's unscaled time, not in the service's clock; 0 means that no schedule
    /// has started.
    /// </summary>
    private double nextSerializeAt;
    private GameObject? staging;
    private int serializationRate = 10;

    public IRoomService? Service { get; private set; }

    /// <summary>Connects this engine to a service client (or detaches it with null).</summary>
    public void Attach(IRoomService? service)
    {
        // The old service is released before the new one is linked, so only one reports here.
        // Attaching the same service again also works, because its listener is cleared and then
        // set once more.
        if (Service != null) Service.Listener = null;
        Service = service;
        if (service != null) service.Listener = this;
    }

    public int SendRate { get; set; } = 20;
    /// <summary>State-stream messages a second for every object this client owns.</summary>
    public int SerializationRate { get => serializationRate; set => serializationRate = Math.Max(1, value); }
    /// <summary>Every member loads the scene the master client loads with <see cref="LoadLevel(string)"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }
    public float KeepAliveInBackground { get; set; } = 60f;

    public bool IsConnected => Service?.IsConnected ?? false;
    public bool IsConnectedAndReady => Service?.IsConnectedAndReady ?? false;
    public bool InRoom => Service?.InRoom ?? false;
    public INetRoom? CurrentRoom => Service?.CurrentRoom;
    public NetPlayer? LocalPlayer => Service?.LocalPlayer;
    /// <summary>
    /// 0 without a local member. That is also the owner number of scene objects, so check InRoom
    /// before comparing owners with it.
    /// </summary>
    public int LocalActorNumber => Service?.LocalPlayer?.ActorNumber ?? 0;
    public NetPlayer? MasterClient => InRoom ? Service!.MasterClient : null;
    /// <summary>
    /// While the room has no known master this is false, so NetworkView.IsMine is false for objects
    /// whose owner is 0.
    /// </summary>
    public bool IsMasterClient => InRoom && Service!.MasterClient != null && Service.MasterClient.ActorNumber == LocalActorNumber;
    public IReadOnlyList<NetPlayer> PlayerList => Service != null && InRoom ? Service.PlayerList : Array.Empty<NetPlayer>();
    /// <summary>The service's clock in seconds; without a service, this engine's unscaled time.</summary>
    public double ServerTime => Service?.ServerTime ?? Engine.Time.UnscaledTime;
    public int RoundTripTime => Service?.RoundTripTime ?? 0;

    public string NickName
    {
        get => Service?.NickName ?? "";
        // Without a service the value is dropped, and the getter goes on returning an empty
        // string.
        set { if (Service != null) Service.NickName = value; }
    }

    public string GameVersion
    {
        get => Service?.GameVersion ?? "";
        set { if (Service != null) Service.GameVersion = value; }
    }

    // ---------------- operations ----------------

    private IRoomService? Require(string operation)
    {
        // Logs and returns null, which the callers' "?." and "?? false" turn into a plain false
        // result.
        if (Service == null) Log.Warning($"{operation}: no room service is attached");
        return Service;
    }

    public bool ConnectUsingSettings() => Require("Connect")?.ConnectUsingSettings() ?? false;
    public void Disconnect() => Service?.Disconnect();
    public bool JoinRandomRoom() => Require("JoinRandomRoom")?.JoinRandomRoom() ?? false;
    public bool CreateRoom(string? name, RoomOptions options) => Require("CreateRoom")?.CreateRoom(name, options) ?? false;
    public bool JoinRoom(string name) => Require("JoinRoom")?.JoinRoom(name) ?? false;
    public bool ReconnectAndRejoin() => Require("ReconnectAndRejoin")?.ReconnectAndRejoin() ?? false;
    public bool LeaveRoom(bool becomeInactive = true) => Require("LeaveRoom")?.LeaveRoom(becomeInactive) ?? false;

    public bool SetMasterClient(NetPlayer player)
    {
        if (!InRoom) { Log.Warning("SetMasterClient: not in a room"); return false; }
        return Service!.SetMasterClient(player);
    }

    /// <summary>Whether <paramref name="player"/> is this client's own member.</summary>
    public bool IsLocal(NetPlayer? player) => player != null && InRoom && player.ActorNumber == LocalActorNumber;

    public NetPlayer? FindPlayer(int actorNumber)
    {
        // Gives null for a number not in the list, so the sender passed to a remote call can be
        // null once that member is gone.
        if (!InRoom) return null;
        var list = Service!.PlayerList;
        for (int i = 0; i < list.Count; i++) if (list[i].ActorNumber == actorNumber) return list[i];
        return null;
    }

    /// <summary>The member after <paramref name="player"/> in the order of actor numbers, wrapping round from the highest to the lowest.</summary>
    public NetPlayer? GetNext(NetPlayer? player)
    {
        // One pass tracks the smallest number above the player's and the smallest of all. With
        // members 2, 5 and 7, the one after 5 is 7, and after 7 nothing is higher, so 2 is
        // returned. A player alone in the room gets itself back, and a player no longer listed
        // still has a successor.
        var list = PlayerList;
        if (player == null || list.Count == 0) return null;
        NetPlayer? next = null, lowest = null;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (lowest == null || p.ActorNumber < lowest.ActorNumber) lowest = p;
            if (p.ActorNumber > player.ActorNumber && (next == null || p.ActorNumber < next.ActorNumber)) next = p;
        }
        return next ?? lowest;
    }

    // ---------------- callbacks ----------------

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        // Adding a target twice has no effect, so it hears an event once.
        if (callbackTargets.Contains(target)) return;
        callbackTargets.Add(target);
        callbackSnapshot = callbackTargets.ToArray();
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        if (callbackTargets.Remove(target)) callbackSnapshot = callbackTargets.ToArray();
    }

    private void Raise(Action<IRoomCallbacks> call, string what)
    {
        foreach (var t in callbackSnapshot)
        {
            // Caught per target, so one that throws neither keeps the event from the rest nor
            // breaks into the service's own processing.
            try { call(t); }
            catch (Exception e) { Log.Exception(e, $"{t} {what}"); }
        }
    }

    void IRoomServiceListener.OnConnectedToMaster() => Raise(t => t.OnConnectedToMaster(), "OnConnectedToMaster");
    void IRoomServiceListener.OnDisconnected(DisconnectCause cause) => Raise(t => t.OnDisconnected(cause), "OnDisconnected");
    void IRoomServiceListener.OnCreatedRoom() => Raise(t => t.OnCreatedRoom(), "OnCreatedRoom");
    void IRoomServiceListener.OnJoinedRoom()
    {
        // Clears the previous room's schedule before the targets run, so the first end of frame in
        // the new room sends state at once.
        nextSerializeAt = 0;
        Raise(t => t.OnJoinedRoom(), "OnJoinedRoom");
    }
    void IRoomServiceListener.OnJoinRoomFailed(short code, string message) => Raise(t => t.OnJoinRoomFailed(code, message), "OnJoinRoomFailed");
    void IRoomServiceListener.OnJoinRandomFailed(short code, string message) => Raise(t => t.OnJoinRandomFailed(code, message), "OnJoinRandomFailed");
    void IRoomServiceListener.OnLeftRoom() => Raise(t => t.OnLeftRoom(), "OnLeftRoom");
    void IRoomServiceListener.OnPlayerEnteredRoom(NetPlayer player) => Raise(t => t.OnPlayerEnteredRoom(player), "OnPlayerEnteredRoom");
    void IRoomServiceListener.OnPlayerLeftRoom(NetPlayer player) => Raise(t => t.OnPlayerLeftRoom(player), "OnPlayerLeftRoom");
    void IRoomServiceListener.OnMasterClientSwitched(NetPlayer master) => Raise(t => t.OnMasterClientSwitched(master), "OnMasterClientSwitched");

    // ---------------- networked objects ----------------

    internal void Register(NetworkView view)
    {
        if (view.viewID == 0) return;
        // A live holder keeps the id and the newcomer stays out of the table, where messages
        // cannot find it. A destroyed holder is replaced, so a scene loaded again can reuse its
        // fixed ids before the old views have been removed.
        if (views.TryGetValue(view.viewID, out var existing) && existing != view && !existing.IsDestroyed)
        {
            Log.Error($"{view.name}: network view id {view.viewID} is already used by {existing.name}");
            return;
        }
        views[view.viewID] = view;
        if (!viewList.Contains(view)) viewList.Add(view);
        view.registered = true;
    }

    internal void Unregister(NetworkView view)
    {
        // The entry may already belong to a successor. If an old view 12 is cleaned up after a new
        // view 12 took its place, only the list entry of the old one goes.
        if (views.TryGetValue(view.viewID, out var v) && v == view) views.Remove(view.viewID);
        viewList.Remove(view);
        view.registered = false;
    }

    public NetworkView? FindView(int viewId) => views.TryGetValue(viewId, out var v) ? v : null;

    /// <summary>Names a template that <see cref="Instantiate"/> can create on every member.</summary>
    public void RegisterTemplate(string name, GameObject template) => templates[name] = template;

    /// <summary>
    /// Creates an object from a registered template on every member (members who join later too), owned by this
    /// client. Its views get their ids before the object wakes. Null, with a logged error, outside a room.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom) { Log.Error($"Instantiate '{templateName}': not in a room"); return null; }
        if (!templates.TryGetValue(templateName, out var template)) { Log.Error($"Instantiate: no template named '{templateName}'"); return null; }
        int me = LocalActorNumber;
        // The clone is built under an inactive parent, so its components wait to wake until their
        // views have ids and owners.
        var clone = Stage(template, position, rotation);
        scratchViews.Clear();
        // Ids are matched to views by their position in this list. Members must therefore register
        // templates whose views come in the same order.
        clone.GetComponentsInChildren(scratchViews, includeInactive: true);
        var ids = new int[scratchViews.Count];
        // None of these ids is registered yet, so within one object they differ only because the
        // counter moves on. For actor 3 with the counter at 7, two views get 3008 and 3009.
        for (int i = 0; i < ids.Length; i++) ids[i] = AllocateViewId(me);
        // Waking comes before the message is prepared, because components can send messages of
        // their own as they wake and would overwrite a half-filled one.
        Wake(clone, ids, me, me);
        Prepare(NetMessageKind.Instantiate, ids.Length > 0 ? ids[0] : 0, templateName);
        outgoing.Position = position;
        outgoing.Rotation = rotation;
        outgoing.ViewIds = ids;
        outgoing.OwnerActor = me;
        // Goes to the others only, since this client has just made its copy.
        Service!.Send(outgoing, NetDelivery.Others, cacheForLateJoiners: true);
        return clone;
    }

    private int AllocateViewId(int actor)
    {
        for (int tries = 0; tries < ViewIdsPerActor; tries++)
        {
            // Steps through 1 to 999 and wraps: 998 gives 999, and 999 gives 1. The value 0 is
            // left out, so actor 3 gets 3001 to 3999, and ids still in use are passed over. When
            // all are taken, the method logs an error and returns 3000, an id the counter does not
            // produce.
            lastViewCounter = lastViewCounter % (ViewIdsPerActor - 1) + 1;
            int id = actor * ViewIdsPerActor + lastViewCounter;
            if (!views.ContainsKey(id)) return id;
        }
        Log.Error($"no free network view id left for actor {actor}");
        return actor * ViewIdsPerActor;
    }

    private GameObject Stage(GameObject template, Vector3 position, Quaternion rotation)
    {
        // Made on first use and again if something destroyed it. It is kept across scene loads and
        // stays inactive, which is what holds clones asleep.
        if (staging == null || staging.IsDestroyed)
        {
            staging = new GameObject("[network staging]");
            staging.SetActive(false);
            GameObject.DontDestroyOnLoad(staging);
        }
        return GameObject.Instantiate(template, position, rotation, staging.transform);
    }

    private void Wake(GameObject clone, int[] ids, int owner, int creator)
    {
        scratchViews.Clear();
        clone.GetComponentsInChildren(scratchViews, includeInactive: true);
        // Stops at the shorter of the two lists; views beyond the ids sent keep the id and owner
        // they were cloned with.
        for (int i = 0; i < scratchViews.Count && i < ids.Length; i++)
        {
            var v = scratchViews[i];
            v.viewID = ids[i];
            v.ownerActor = owner;
            v.creatorActor = creator;
            // Owner and id are set first, so IsMine is right when the components wake. Registering
            // here also makes NetworkView.Awake skip its own registration.
            Register(v);
        }
        // Leaves exactly one suffix whether or not cloning added one: "Crate" and "Crate(Clone)"
        // both become "Crate(Clone)".
        clone.name = clone.name.Replace("(Clone)", "") + "(Clone)";
        // Must stay last: leaving the inactive parent is what lets the object wake.
        clone.transform.SetParent(null, true);
    }

    /// <summary>Removes a networked object this client owns from every member.</summary>
    public void Destroy(GameObject obj)
    {
        var view = obj.GetComponent<NetworkView>();
        // An object without a view on itself (children are not searched), or one outside a room,
        // is removed on this client only.
        if (view == null || !InRoom) { GameObject.Destroy(obj); return; }
        if (!view.IsMine) { Log.Error($"Destroy '{obj.name}': owned by actor {view.OwnerActorNr}, not by this client"); return; }
        // Clears what the service keeps under this id, so members who join later are not sent an
        // object that is gone.
        Service!.RemoveFromCache(view.viewID);
        Prepare(NetMessageKind.Destroy, view.viewID, null);
        Service.Send(outgoing, NetDelivery.Others);
        GameObject.Destroy(obj);
    }

    internal void SetOwner(NetworkView view, int actor, bool announce)
    {
        // Takes effect here at once, without waiting for an answer. The message is cached because
        // a late joiner's instantiate message still names the first owner.
        view.ownerActor = actor;
        if (!announce || !InRoom) return;
        Prepare(NetMessageKind.Ownership, view.viewID, null);
        outgoing.OwnerActor = actor;
        Service!.Send(outgoing, NetDelivery.Others, cacheForLateJoiners: true);
    }

    // ---------------- scenes ----------------

    /// <summary>Loads a scene here and, on the master client with <see cref="AutomaticallySyncScene"/>, on every member.</summary>
    public void LoadLevel(string sceneName)
    {
        if (AutomaticallySyncScene && IsMasterClient)
        {
            // Scene messages use the id -1, which allocated ids cannot equal. Dropping the
            // previous one first means that after loading A and then B, a late joiner is sent only
            // B.
            Service!.RemoveFromCache(-1);
            Prepare(NetMessageKind.LoadScene, -1, sceneName);
            Service.Send(outgoing, NetDelivery.Others, cacheForLateJoiners: true);
        }
        Engine.Scenes.LoadScene(sceneName);
    }

    public void LoadLevel(int buildIndex)
    {
        var name = Engine.Scenes.NameOf(buildIndex);
        if (name.Length == 0) { Log.Error($"LoadLevel: no scene with build index {buildIndex}"); return; }
        // Goes on by name, so loads by index are synchronised in the same way.
        LoadLevel(name);
    }

    // ---------------- remote calls ----------------

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (!InRoom)
        {
            // Alone, every target is this client.
            if (target != RpcTarget.Others) Execute(view, method, args, new NetMessageInfo(ServerTime, null, view));
            return;
        }
        // All runs here at once and is then sent to the others. MasterClient runs here only if
        // this client is the master, and sends nothing in that case. AllViaServer does not run
        // here: this client's call comes back through OnMessage with everyone else's.
        if (target == RpcTarget.All || (target == RpcTarget.MasterClient && IsMasterClient))
            Execute(view, method, args, new NetMessageInfo(ServerTime, LocalPlayer, view));
        if (target == RpcTarget.MasterClient && IsMasterClient) return;
        // Prepared after the local call, which may itself send messages through the same object.
        Prepare(NetMessageKind.Rpc, view.viewID, method);
        outgoing.Args = args;
        var delivery = target switch
        {
            RpcTarget.AllViaServer => NetDelivery.AllViaServer,
            RpcTarget.MasterClient => NetDelivery.MasterClient,
            _ => NetDelivery.Others,
        };
        Service!.Send(outgoing, delivery);
    }

    /// <summary>
    /// Clears what an earlier message of another kind may have left. Position, Rotation and the
    /// Data array keep their old contents, so a kind that uses them must set them afterwards;
    /// DataLength 0 marks the data as empty.
    /// </summary>
    private void Prepare(NetMessageKind kind, int viewId, string? name)
    {
        outgoing.Kind = kind;
        outgoing.ViewId = viewId;
        outgoing.Name = name;
        outgoing.Args = null;
        outgoing.ViewIds = null;
        outgoing.DataLength = 0;
        outgoing.OwnerActor = 0;
    }

    /// <summary>
    /// Static, so engines in the same process share it, hence the lock. Empty results are stored
    /// too, which spares a repeated search for components without the method.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> rpcCache = new();

    private static MethodInfo[] RpcMethods(Type type, string name)
    {
        lock (rpcCache)
        {
            if (rpcCache.TryGetValue((type, name), out var found)) return found;
            var list = new List<MethodInfo>();
            // Walks up the base types one at a time because reflection on a derived type does not
            // return private methods of its bases. Derived methods come first in the result, so
            // Execute tries them first.
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetCustomAttribute<NetRpcAttribute>() != null) list.Add(m);
            found = list.ToArray();
            rpcCache[(type, name)] = found;
            return found;
        }
    }

    private void Execute(NetworkView view, string method, object?[]? args, NetMessageInfo info)
    {
        args ??= Array.Empty<object?>();
        bool ran = false;
        // Runs at most one matching method per component, on the view's own object and not its
        // children. Several components may answer the same call.
        foreach (var c in view.gameObject.Components)
        {
            foreach (var m in RpcMethods(c.GetType(), method))
            {
                var ps = m.GetParameters();
                object?[] callArgs;
                // The argument count must match exactly, or be one short of a method whose last
                // parameter is NetMessageInfo, which is then filled in. Two arguments fit M(int,
                // string) and M(int, string, NetMessageInfo), but not a method with one parameter
                // or with an unfilled optional one.
                if (ps.Length == args.Length && Fits(ps, args, args.Length)) callArgs = args;
                else if (ps.Length == args.Length + 1 && ps[^1].ParameterType == typeof(NetMessageInfo) && Fits(ps, args, args.Length))
                {
                    callArgs = new object?[args.Length + 1];
                    Array.Copy(args, callArgs, args.Length);
                    callArgs[^1] = info;
                }
                else continue;
                // Set before the call, so a method that throws is logged as an exception and not
                // also as missing.
                ran = true;
                try { m.Invoke(c, callArgs); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{view.name}.{method}"); }
                break;
            }
        }
        if (!ran) Log.Error($"Remote call '{method}' with {args.Length} argument(s) found no [NetRpc] method on '{view.name}' (view {view.viewID})");
    }

    private static bool Fits(ParameterInfo[] ps, object?[] args, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var pt = ps[i].ParameterType;
            // Values are not converted: an int does not fit a float parameter. Null fits reference
            // types only, so even a nullable int refuses it.
            if (args[i] == null ? pt.IsValueType : !pt.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    // ---------------- incoming ----------------

    void IRoomServiceListener.OnMessage(NetMessage m)
    {
        switch (m.Kind)
        {
            case NetMessageKind.Rpc:
            {
                var view = FindView(m.ViewId);
                if (view == null) { Log.Warning($"Remote call '{m.Name}' for unknown network view {m.ViewId}"); return; }
                Execute(view, m.Name ?? "", m.Args, new NetMessageInfo(m.SentServerTime, FindPlayer(m.SenderActor), view));
                break;
            }
            case NetMessageKind.Stream:
            {
                var view = FindView(m.ViewId);
                // Also drops state that a former owner sent before it learned that this client
                // took the object over.
                if (view == null || view.IsMine) return;
                // The length is passed separately because the array can be longer than its
                // content. Observers read through the same method that writes, so they must take
                // values in the order they were written.
                stream.BeginRead(m.Data, m.DataLength);
                view.Serialize(stream, new NetMessageInfo(m.SentServerTime, FindPlayer(m.SenderActor), view));
                break;
            }
            case NetMessageKind.Instantiate:
            {
                if (m.Name == null || !templates.TryGetValue(m.Name, out var template)) { Log.Error($"Instantiate from actor {m.SenderActor}: no template named '{m.Name}'"); return; }
                // The first id stands for the whole object: if it is already known here, the
                // message is a repeat and no second copy is made.
                if (m.ViewIds != null && m.ViewIds.Length > 0 && FindView(m.ViewIds[0]) != null) return;
                var clone = Stage(template, m.Position, m.Rotation);
                // The sender becomes the creator, while the owner comes from the message.
                Wake(clone, m.ViewIds ?? Array.Empty<int>(), m.OwnerActor, m.SenderActor);
                break;
            }
            case NetMessageKind.Destroy:
            {
                var view = FindView(m.ViewId);
                if (view != null) GameObject.Destroy(view.gameObject);
                break;
            }
            case NetMessageKind.Ownership:
            {
                var view = FindView(m.ViewId);
                // Sets the field directly, so the change is not announced again.
                if (view != null) view.ownerActor = m.OwnerActor;
                break;
            }
            case NetMessageKind.LoadScene:
                // A member already in that scene does not load it again.
                if (AutomaticallySyncScene && m.Name != null && Engine.Scenes.ActiveScene.name != m.Name) Engine.Scenes.LoadScene(m.Name);
                break;
        }
    }

    // ---------------- frame hooks ----------------

    protected override void PollInput() => Service?.Service();

    protected override void EndOfFrame()
    {
        if (!InRoom) return;
        double now = Engine.Time.UnscaledTime;
        // The small margin lets a frame count as due when rounding puts it a hair before its time.
        if (now + 1e-6 < nextSerializeAt) return;
        double period = 1.0 / SerializationRate;
        // Normally steps from the planned time to keep an even rate: at 10 a second, due at 5.00
        // and reached at 5.03, the next is 5.10. When more than one period late, say at 5.25, it
        // restarts from now at 5.35, so missed sends are not made up in a burst.
        nextSerializeAt = nextSerializeAt == 0 || now - nextSerializeAt > period ? now + period : nextSerializeAt + period;
        // Goes by index because observers run inside the loop and may create or destroy views, and
        // a changed list would make an enumerator throw.
        for (int i = 0; i < viewList.Count; i++)
        {
            var v = viewList[i];
            if (v.ObserverCount == 0 || !v.IsActiveAndEnabled || !v.IsMine) continue;
            stream.BeginWrite();
            v.Serialize(stream, new NetMessageInfo(ServerTime, LocalPlayer, v));
            // Observers that wrote nothing cost no message.
            if (stream.Length == 0) continue;
            // Prepared only after the observers have run, since they may send remote calls through
            // the same message.
            Prepare(NetMessageKind.Stream, v.viewID, null);
            // Grows to twice the need, so 300 bytes reserve 600 and slightly larger states later
            // fit without a new array. DataLength tells the receiver how much of it counts.
            if (outgoing.Data.Length < stream.Length) outgoing.Data = new byte[stream.Length * 2];
            System.Buffer.BlockCopy(stream.Buffer, 0, outgoing.Data, 0, stream.Length);
            outgoing.DataLength = stream.Length;
            Service!.Send(outgoing, NetDelivery.Others);
        }
    }

    protected override void SceneUnloaded()
    {
        // Runs backwards because Unregister removes from this list; going forwards would skip the
        // view after each one removed.
        for (int i = viewList.Count - 1; i >= 0; i--)
            if (viewList[i].IsDestroyed) Unregister(viewList[i]);
    }
}
