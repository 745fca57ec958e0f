/*
 * Keeps the table of networked views, turns local actions on them into messages for the relay, and
 * applies incoming messages to the local objects. Local and remote instantiation meet in Spawn,
 * which fills in ids, owner and data before the objects wake. Destruction, ownership changes,
 * remote calls and states find their view through _views, which RegisterSceneView and Spawn fill
 * and Unregister empties. WriteStreams sends the states of views this client controls, and
 * OnStateIn hands received ones to the matching view's observers. Scene loads stop the message
 * queue before the scene changes.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

// Networked objects, remote calls, events, state streams and networked scene loads.
public sealed partial class NetClient
{
    /// <summary>
    /// Keyed by view id. An entry can outlive its engine object until Unregister runs, which is why
    /// lookups also test IsDestroyed.
    /// </summary>
    readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Holds the snapshot WriteStreams walks; kept as a field so that a pass needs no new list.
    /// </summary>
    readonly List<NetworkView> _viewScratch = new();
    /// <summary>
    /// Shared by WriteStreams and OnStateIn, so its contents count only until the next BeginWrite
    /// or BeginRead.
    /// </summary>
    readonly NetStream _stream = new();
    byte[] _readBuffer = new byte[256];
    /// <summary>
    /// Runs from 1 to ViewIdsPerActor - 1 and then starts over; slot 0 is not given out.
    /// </summary>
    int _nextViewSlot = 1;

    /// <summary>The registered view with this id, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>
    /// Links a view that belongs to a scene under the id it already carries. A refused view stays
    /// unregistered, so remote calls on it are dropped by SendRpc.
    /// </summary>
    internal void RegisterSceneView(NetworkView v)
    {
        if (!Protocol.IsSceneView(v.ViewId))
        {
            _log.LogError("Scene view '{Object}' has id {Id}; scene views use 1 to {Max}", v.GameObject.Name, v.ViewId, Protocol.ViewIdsPerActor - 1);
            return;
        }
        // Registering the same view twice is accepted, and a destroyed holder of the id gives way
        // to the new view.
        if (_views.TryGetValue(v.ViewId, out var other) && other != v && !other.IsDestroyed)
        {
            _log.LogError("Two scene views share id {Id} ('{A}' and '{B}')", v.ViewId, other.GameObject.Name, v.GameObject.Name);
            return;
        }
        v._client = this;
        v._registered = true;
        // A scene view stands for itself: its object id is its own view id, whereas views made by
        // Spawn share the first id of their object.
        v._objectId = v.ViewId;
        _views[v.ViewId] = v;
    }

    /// <summary>
    /// Removes the entry only if it still points to this view, so that a late call for an old view
    /// cannot evict the one that took over its id.
    /// </summary>
    internal void Unregister(NetworkView v)
    {
        if (_views.TryGetValue(v.ViewId, out var cur) && cur == v) _views.Remove(v.ViewId);
        v._registered = false;
    }

    /// <summary>
    /// Searches round-robin from the last slot, so a freed id is not reused at once. If
    /// ViewIdsPerActor were 1000, actor 2 with slot 5 would get 2005, and slot 999 would be
    /// followed by 999 % 999 + 1 = 1. An id counts as taken while it is in _views; after one full
    /// round without a free slot the method throws.
    /// </summary>
    int AllocateViewId()
    {
        int actor = LocalPlayer.ActorNumber;
        for (int i = 0; i < Protocol.ViewIdsPerActor - 1; i++)
        {
            int slot = _nextViewSlot;
            _nextViewSlot = slot % (Protocol.ViewIdsPerActor - 1) + 1;
            int id = actor * Protocol.ViewIdsPerActor + slot;
            if (!_views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException("This player has no free view ids left.");
    }

    // ---- instantiation ----

    /// <summary>
    /// Creates the template at <paramref name="path"/> on every client of the room, owned by
    /// the local player, with <paramref name="data"/> readable from each view's
    /// <see cref="NetworkView.InstantiationData"/>. Null when not in a room or the template is unknown.
    /// </summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        // The scope lasts until the method returns, so it also covers the OnNetworkInstantiate
        // callbacks.
        using var _ = _ctx.Enter();
        if (!InRoom)
        {
            _log.LogError("Instantiate of \"{Path}\" needs a room", path);
            return null;
        }
        // Checked before anything is created, so a refusal leaves no object that exists on this
        // client alone.
        if (data is not null && !data.All(d => ValueCodec.IsSupported(d)))
        {
            _log.LogError("Instantiate of \"{Path}\": the instantiation data holds a value the network cannot carry", path);
            return null;
        }
        int me = LocalPlayer.ActorNumber;
        // Passing null ids makes Spawn allocate them. The message goes out from the callback, when
        // the ids are known but nothing has woken yet, so a remote call made in an Awake is queued
        // behind the instantiation it depends on.
        var go = Spawn(path, position, rotation, group, data, me, me, null, ids =>
        {
            SendReliable(w => new InstantiateMsg(path, ids, position, rotation, group, data).Write(w));
        });
        if (go is null) return null;
        NotifyInstantiated(go, new RpcInfo(LocalPlayer, me, go.GetComponent<NetworkView>(), _ctx.Time.UnscaledSeconds));
        return go;
    }

    /// <summary>
    /// Creates the template at <paramref name="path"/> on every client of the room as an object of
    /// the room: its owner is the room (<see cref="NetworkView.IsRoomObject"/>), the master client
    /// controls it (streams it, may destroy it) and hands that on when it leaves, and it stays
    /// in the room when its creator leaves. Master client only; null (with a warning) otherwise,
    /// or when the template is unknown.
    /// </summary>
    public GameObject? InstantiateRoomObject(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        using var _ = _ctx.Enter();
        if (!InRoom || !IsMasterClient)
        {
            _log.LogWarning("InstantiateRoomObject of \"{Path}\" needs the master client of a room", path);
            return null;
        }
        if (data is not null && !data.All(d => ValueCodec.IsSupported(d)))
        {
            _log.LogError("InstantiateRoomObject of \"{Path}\": the instantiation data holds a value the network cannot carry", path);
            return null;
        }
        int me = LocalPlayer.ActorNumber;
        // The owner is the room, but the view ids still come from the range of the local player,
        // who is recorded as creator.
        var go = Spawn(path, position, rotation, group, data, me, Protocol.RoomOwner, null, ids =>
        {
            SendReliable(w => new InstantiateMsg(path, ids, position, rotation, group, data).Write(w, MsgType.InstantiateRoom));
        });
        if (go is null) return null;
        NotifyInstantiated(go, new RpcInfo(LocalPlayer, me, go.GetComponent<NetworkView>(), _ctx.Time.UnscaledSeconds));
        return go;
    }

    /// <summary>
    /// Creates the object and links its views. With null ids it allocates them (local creation);
    /// otherwise it uses those of the message. Returns null only for an unknown template.
    /// </summary>
    GameObject? Spawn(string path, Vector3 position, Quaternion rotation, byte group, object?[]? data, int creator, int owner, int[]? ids, Action<int[]>? beforeWake)
    {
        if (!_ctx.Templates.Has(path))
        {
            _log.LogError("No template \"{Path}\" to instantiate", path);
            return null;
        }
        // Awake is held back until the views are filled in, so that it can already read the id,
        // the owner and InstantiationData.
        using (_ctx.Objects.DeferAwake())
        {
            var go = _ctx.Templates.TryInstantiate(path, position, rotation)!;
            // Inactive children count too. Ids are matched to views by position, so the template
            // needs the same views in the same order on every client.
            var views = go.GetComponentsInChildren<NetworkView>(true);
            // A template without a view gets one on its root, as the object could not be addressed
            // otherwise.
            if (views.Length == 0) views = [go.AddComponent<NetworkView>()];
            // The ids are allocated before any is entered in _views; they differ because
            // _nextViewSlot moves on with each call.
            ids ??= views.Select(_ => AllocateViewId()).ToArray();
            if (ids.Length != views.Length)
                _log.LogWarning("\"{Path}\" has {Local} network views here but {Remote} in the instantiation", path, views.Length, ids.Length);
            // Stops at the shorter list: with three views and two ids, the third view stays
            // unregistered.
            for (int i = 0; i < views.Length && i < ids.Length; i++)
            {
                var v = views[i];
                // A clash skips just this view; the object is still created and its other views
                // are linked.
                if (_views.TryGetValue(ids[i], out var clash) && !clash.IsDestroyed)
                {
                    _log.LogWarning("View id {Id} is already in use; \"{Path}\" is not linked to it", ids[i], path);
                    continue;
                }
                v.ViewId = ids[i];
                v._client = this;
                v._registered = true;
                v._owner = owner;
                v.CreatorActorNr = creator;
                v._instanceRoot = go;
                // The first id names the whole object. With ids 2005 and 2006 both views carry
                // 2005, and destroy and ownership messages send that number.
                v._objectId = ids[0];
                v.InstantiationData = data;
                v.Group = group;
                _views[ids[i]] = v;
            }
            beforeWake?.Invoke(ids);
            return go;
        }
    }

    /// <summary>
    /// Tells the components of the new object, inactive ones included, who created it. An exception
    /// is logged per component, so the others are still told.
    /// </summary>
    void NotifyInstantiated(GameObject go, RpcInfo info)
    {
        foreach (var c in go.GetComponentsInChildren<INetworkInstantiated>(true))
        {
            try { c.OnNetworkInstantiate(info); }
            catch (Exception e) { _log.LogError(e, "OnNetworkInstantiate of {Type} failed: {Message}", c.GetType().Name, e.Message); }
        }
    }

    /// <summary>
    /// Repeats another client's instantiation with the ids from the message, and passes no
    /// callback, so nothing is sent back. The creator's player can be null in the RpcInfo if it is
    /// no longer in the room; its actor number is passed beside it.
    /// </summary>
    void OnInstantiateIn(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int creator = r.Int();
        int owner = r.Int();
        var msg = InstantiateMsg.ReadBody(ref r);
        if (!InRoom) return;
        using var _ = _ctx.Enter();
        var go = Spawn(msg.Path, msg.Position, msg.Rotation, msg.Group, msg.Data, creator, owner, msg.ViewIds, null);
        if (go is null) return;
        NotifyInstantiated(go, new RpcInfo(CurrentRoom!.GetPlayer(creator), creator, go.GetComponent<NetworkView>(), _ctx.Time.UnscaledSeconds));
    }

    // ---- destruction ----

    /// <summary>Destroys a networked object on every client (its owner or the master client only).</summary>
    public void Destroy(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var view = go.GetComponent<NetworkView>() ?? go.GetComponentInChildren<NetworkView>(true);
        if (view is null)
        {
            _log.LogError("Network destroy of '{Object}': it has no network view", go.Name);
            return;
        }
        Destroy(view);
    }

    /// <summary>
    /// Does nothing for a view that is already destroyed, and outside a room destroys locally
    /// without a message.
    /// </summary>
    public void Destroy(NetworkView view)
    {
        if (view._networkDestroyed || view.IsDestroyed) return;
        if (!InRoom)
        {
            DestroyLocally(view);
            return;
        }
        // A scene view may be destroyed only by the master client. For an object of the room the
        // owner is no player, so there too the master client decides.
        bool allowed = view.IsSceneView ? IsMasterClient : view.OwnerActorNr == LocalPlayer.ActorNumber || IsMasterClient;
        if (!allowed)
        {
            _log.LogWarning("Network destroy of {View} refused: only its owner or the master client may destroy it", view);
            return;
        }
        // Sends the object id rather than the view id, because the whole instantiated object goes
        // even when the view sits on a child.
        SendReliable(w => IntsMsg.Write(w, MsgType.Destroy, view._objectId));
        DestroyLocally(view);
    }

    /// <summary>
    /// Marks and unregisters the views below the root before the engine destroys it, so that calls
    /// made during the teardown find them already gone. A scene view has no instance root, so its
    /// own object is the root.
    /// </summary>
    void DestroyLocally(NetworkView view)
    {
        var root = view._instanceRoot ?? view.GameObject;
        foreach (var v in root.GetComponentsInChildren<NetworkView>(true))
        {
            v._networkDestroyed = true;
            Unregister(v);
        }
        if (!root.IsDestroyed) _ctx.Run(() => EngineObject.Destroy(root));
    }

    /// <summary>
    /// An id that is not registered is ignored, as when the object has already gone here.
    /// </summary>
    void OnDestroyIn(int sender, int viewId)
    {
        if (_views.TryGetValue(viewId, out var view)) DestroyLocally(view);
    }

    /// <summary>
    /// Clears away what Spawn created and leaves scene views registered, since they have no
    /// instance root. The roots are collected first because Unregister takes the views out of
    /// _views; Distinct covers objects with several views.
    /// </summary>
    void DestroyAllNetworkedObjects()
    {
        var roots = _views.Values.Where(v => v._instanceRoot is not null).Select(v => v._instanceRoot!).Distinct().ToArray();
        foreach (var v in _views.Values.Where(v => v._instanceRoot is not null).ToArray())
        {
            v._networkDestroyed = true;
            Unregister(v);
        }
        foreach (var go in roots)
            if (!go.IsDestroyed) _ctx.Run(() => EngineObject.Destroy(go));
    }

    // ---- ownership ----

    internal bool TransferOwnership(NetworkView view, int actor)
    {
        // Only asks for the change: the local owner stays as it is until OnOwnerChanged runs. True
        // therefore means the request was sent.
        if (!InRoom || view.IsSceneView || view._networkDestroyed) return false;
        if (view.OwnerActorNr != LocalPlayer.ActorNumber && !IsMasterClient)
        {
            _log.LogWarning("Ownership of {View} can be handed over only by its owner or the master client", view);
            return false;
        }
        if (CurrentRoom!.GetPlayer(actor) is null) return false;
        SendReliable(w => IntsMsg.Write(w, MsgType.TransferOwnership, view._objectId, actor));
        return true;
    }

    /// <summary>
    /// Applies an ownership change to all views of the object, then raises the callback once, for
    /// the view the message named.
    /// </summary>
    void OnOwnerChanged(int sender, int viewId, int owner)
    {
        if (!_views.TryGetValue(viewId, out var view)) return;
        // Read before the loop overwrites the owner, because the callback reports the previous
        // one.
        int previous = view.OwnerActorNr;
        var root = view._instanceRoot ?? view.GameObject;
        foreach (var v in root.GetComponentsInChildren<NetworkView>(true))
        {
            // Another networked object may be parented below this root; its views have a different
            // object id and keep their owner.
            if (v._objectId != view._objectId) continue;
            v._owner = owner;
            // The new controller counts its states on its own. If the last number was 500 and the
            // new one began at 1, the difference would wrap to 65037 and its updates would be
            // dropped as stale.
            v._lastReceived = -1;
        }
        Raise<IOwnershipCallbacks>(c => c.OnOwnershipTransferred(view, previous));
    }

    // ---- remote calls ----

    internal void SendRpc(NetworkView view, string method, RpcTarget target, int targetActor, object?[]? args)
    {
        args ??= [];
        // Thrown even outside a room, unlike the conditions below, which log or return quietly.
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("A remote call needs a method name.", nameof(method));
        if (!InRoom)
        {
            _log.LogWarning("Remote call \"{Method}\" on {View} needs a room", method, view);
            return;
        }
        if (view._networkDestroyed || !view._registered) return;
        // Only logs, once per text; the call is still sent.
        if (!IsHandled(view, method, args))
            _log.LogErrorOnce($"Remote call \"{method}\" on '{view.GameObject.Name}': no component of the object takes ({ArgTypes(args)})");
        if (args.Length > WireLimits.MaxArguments || !args.All(a => ValueCodec.IsSupported(a)))
        {
            _log.LogError("Remote call \"{Method}\": an argument has a type the network cannot carry", method);
            return;
        }
        // Uses the view's own id, not the object id, because the receiver looks for handlers only
        // on the game object of that view.
        SendReliable(w => Hot.WriteRpc(w, view.ViewId, target, targetActor, method, args));
    }

    /// <summary>
    /// Runs a received call on the components of the view's object. Each component with a matching
    /// handler gets it, but only through its first overload that accepts the arguments. The player
    /// in the RpcInfo can be null when the sender is no longer in the room.
    /// </summary>
    void OnRpcIn(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int sender = r.Int();
        int viewId = r.Int();
        string method = r.String(WireLimits.MaxNameBytes);
        var args = ValueCodec.ReadArgs(ref r);
        if (!_views.TryGetValue(viewId, out var view) || view._networkDestroyed || view.IsDestroyed)
        {
            _log.LogDebug("Remote call \"{Method}\" for view {View}, which is not here", method, viewId);
            return;
        }
        var info = new RpcInfo(CurrentRoom?.GetPlayer(sender), sender, view, _ctx.Time.UnscaledSeconds);
        bool handled = false;
        // A copy, since a handler may add or remove components; the IsDestroyed test then skips
        // those destroyed by an earlier handler.
        foreach (var c in view.GameObject.Components.ToArray())
        {
            if (c.IsDestroyed || !RpcMethods.Of(c.GetType()).TryGetValue(method, out var candidates)) continue;
            foreach (var m in candidates)
            {
                if (!m.Accepts(args)) continue;
                // Set before the call, so a handler that throws is logged as failed and not also
                // as missing.
                handled = true;
                try { m.Invoke(c, args, info); }
                catch (Exception e) { _log.LogError(e, "Remote call \"{Method}\" on '{Object}' failed: {Message}", method, view.GameObject.Name, e.Message); }
                break;
            }
        }
        if (!handled)
            _log.LogWarning("No remote-call handler \"{Method}\" on '{Object}' takes ({Args})", method, view.GameObject.Name, ArgTypes(args));
    }

    /// <summary>Whether a component of the view's object has a remote-call handler of that name taking these arguments.</summary>
    static bool IsHandled(NetworkView view, string method, object?[] args)
    {
        foreach (var c in view.GameObject.Components)
        {
            if (c.IsDestroyed || !RpcMethods.Of(c.GetType()).TryGetValue(method, out var candidates)) continue;
            foreach (var m in candidates)
                if (m.Accepts(args)) return true;
        }
        return false;
    }

    /// <summary>
    /// Type names for log lines: the arguments 5, "a" and null give "Int32, String, null".
    /// </summary>
    static string ArgTypes(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));

    // ---- events ----

    /// <summary>Raises an event with a code and content for the chosen receivers; the sender is stamped by the relay.</summary>
    public bool RaiseEvent(byte code, object? content, EventReceivers receivers = EventReceivers.Others, bool reliable = true)
    {
        // Returns false without a log entry, whereas unsupported content is logged.
        if (!InRoom) return false;
        if (!ValueCodec.IsSupported(content))
        {
            _log.LogError("Event {Code}: the content holds a value the network cannot carry", code);
            return false;
        }
        var d = reliable ? Delivery.Reliable : Delivery.Unreliable;
        var w = _out.Begin(d, out int mark);
        Hot.WriteEvent(w, code, receivers, content);
        _out.End(d, mark, this);
        Stats.MessagesOut++;
        return true;
    }

    /// <summary>
    /// Passes the event on with both the sender's number and its player, which is null when the
    /// room does not know that number.
    /// </summary>
    void OnEventIn(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int sender = r.Int();
        byte code = r.Byte();
        var content = ValueCodec.Read(ref r);
        var e = new NetEvent(code, content, sender, CurrentRoom?.GetPlayer(sender));
        Raise<IOnEventCallback>(c => c.OnEvent(e));
    }

    // ---- state streams ----

    void WriteStreams()
    {
        double now = _ctx.Time.UnscaledSeconds;
        int me = LocalPlayer.ActorNumber;
        _viewScratch.Clear();
        // A snapshot, because a stream writer may create or destroy views. The tests in the loop
        // run just before each view's turn and so catch one destroyed earlier in the same pass.
        foreach (var v in _views.Values) _viewScratch.Add(v);
        foreach (var view in _viewScratch)
        {
            if (view.Synchronization == StreamMode.Off || view._networkDestroyed || view.IsDestroyed || !view.GameObject.ActiveInHierarchy) continue;
            if (view.ControllerActorNr != me) continue;
            var observers = view.Observers;
            if (observers.Length == 0) continue;
            // A positive rate on the view wins over the setting. If the resulting rate is zero or
            // less, the view is not streamed.
            float rate = view.SendRate > 0 ? view.SendRate : Settings.StreamSendRate;
            // The small tolerance keeps rounding in the summed intervals from pushing a due update
            // to the next pass.
            if (rate <= 0 || now + 1e-6 < view._nextSendAt) continue;
            double interval = 1.0 / rate;
            // A slightly late update keeps the rhythm, a very late one restarts it without a
            // burst. At 10 per second and due at 5.00, a pass at 5.03 sets the next to 5.10, while
            // one at 5.25 sets it to 5.35.
            view._nextSendAt = now - view._nextSendAt < interval ? view._nextSendAt + interval : now + interval;

            _stream.BeginWrite();
            var info = new RpcInfo(LocalPlayer, me, view, now);
            // The observers write one after another into a single body with no marks between them
            // here, so reading depends on the same order of observers.
            foreach (var o in observers)
            {
                try { o.OnSerialize(_stream, info); }
                catch (Exception e) { _log.LogError(e, "Stream writer {Type} failed: {Message}", o.GetType().Name, e.Message); }
            }
            // With nothing written no message goes out and no sequence number is used, though the
            // send time has already moved on.
            if (_stream.WrittenCount == 0) continue;
            var d = view.Synchronization == StreamMode.Reliable ? Delivery.Reliable : Delivery.Unreliable;
            var w = _out.Begin(d, out int mark);
            int m = Hot.BeginState(w, view.ViewId, ++view._sendSequence);
            w.Raw(_stream.Written);
            Frames.EndMessage(w, m);
            _out.End(d, mark, this);
            Stats.MessagesOut++;
        }
    }

    /// <summary>
    /// Applies a received state if it comes from the view's controller and is newer than the last
    /// one.
    /// </summary>
    void OnStateIn(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int sender = r.Int();
        int viewId = r.Int();
        int seq = r.Count(ushort.MaxValue);
        if (!_views.TryGetValue(viewId, out var view) || view._networkDestroyed || view.IsDestroyed) return;
        // Also drops states a former controller sent before it handed the view over.
        if (view.IsMine || sender != view.ControllerActorNr) return;
        if (view._lastReceived >= 0)
        {
            // Compares modulo 65536, so the count may wrap: after 65535, number 2 is 3 ahead and
            // accepted. After 10, number 8 gives 65534, which is in the upper half and so older; 0
            // is a duplicate.
            int ahead = (ushort)(seq - view._lastReceived);
            if (ahead == 0 || ahead >= 0x8000)
            {
                Stats.StaleStates++;
                return;
            }
        }
        view._lastReceived = seq;
        var values = r.Rest;
        // Grows to at least double and does not shrink: 300 bytes turn the first 256 into 512. The
        // buffer can be longer than the state, so BeginRead is given the length.
        if (_readBuffer.Length < values.Length) _readBuffer = new byte[Math.Max(values.Length, _readBuffer.Length * 2)];
        values.CopyTo(_readBuffer);
        _stream.BeginRead(_readBuffer, 0, values.Length);
        var info = new RpcInfo(CurrentRoom?.GetPlayer(sender), sender, view, _ctx.Time.UnscaledSeconds);
        foreach (var o in view.Observers)
        {
            try { o.OnSerialize(_stream, info); }
            catch (WireFormatException e)
            {
                // Ends the whole update, because after a mismatch the next observers would read
                // from the wrong position. Other exceptions are logged and the loop goes on.
                Stats.Malformed++;
                _log.LogWarning("State update of {View} does not match its readers: {Message}", view, e.Message);
                return;
            }
            catch (Exception e) { _log.LogError(e, "Stream reader {Type} failed: {Message}", o.GetType().Name, e.Message); }
        }
    }

    // ---- scenes ----

    /// <summary>
    /// Loads a scene. On the master client of a room (with scene synchronisation on) every
    /// other client of the room loads it too, and so does every later joiner. Incoming
    /// messages wait from now until the game sets <see cref="IsMessageQueueRunning"/> again.
    /// </summary>
    public void LoadLevel(int index)
    {
        // Checked before sending, so the master client does not direct the room to a scene it
        // lacks itself.
        if (!_ctx.Scenes.IsRegistered(index))
        {
            _log.LogError("LoadLevel({Index}): no such scene", index);
            return;
        }
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
            SendReliable(w => IntsMsg.Write(w, MsgType.LoadScene, index));
        LoadSceneForRoom(index);
    }

    void LoadSceneForRoom(int index)
    {
        // Needed although LoadLevel has checked, because OnSceneIn arrives here with an index
        // chosen by another client.
        if (!_ctx.Scenes.IsRegistered(index))
        {
            _log.LogError("The room is in scene {Index}, which this client does not have", index);
            return;
        }
        // Set before the load, so that messages meant for objects of the new scene are not applied
        // while the old one is still there.
        IsMessageQueueRunning = false;
        _ctx.Scenes.LoadScene(index);
    }

    /// <summary>
    /// With scene synchronisation off the client ignores the message and stays in its own scene,
    /// its queue still running.
    /// </summary>
    void OnSceneIn(int sender, int index)
    {
        if (!AutomaticallySyncScene || !InRoom) return;
        _log.LogInformation("The master client loads scene {Index}", index);
        LoadSceneForRoom(index);
    }
}
