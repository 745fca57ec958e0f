using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Stations;

/// <summary>
/// Stores the contents of stations in the world save. The world save installs one; until then
/// closing a station stores nothing.
/// </summary>
public interface IStationStore
{
    void SaveStation(SharedContainer station);
}

/// <summary>The current client's station store, if any.</summary>
public static class StationStore
{
    static readonly ContextStatic<IStationStore> s_current = new();

    public static IStationStore? Current { get => s_current.Value; set => s_current.Value = value!; }
}

/// <summary>
/// A world object whose items every player in the room shares (campfire, furnace, anvil,
/// storage box). Every client keeps a full copy of the contents in <see cref="ItemHolder"/>s
/// whose indices are the wire slot numbers; a client whose holder changes tells the others
/// with "SetItemRPC"(slot, item id, amount, durability), which they apply through the remote
/// set so it is never sent on. A client that did not create the station asks its owner for
/// everything with "AskItemsRPC" and gets one "SetItemRPC" per filled holder, then the in-use
/// call, then whatever the station adds.
/// <para>
/// One player at a time edits a station. The master client decides who: a client that wants
/// to open a free station asks it with "ClaimRPC" and opens only on "ClaimAnswerRPC"(true); the
/// loser sees the station's in-use message. The opener then announces the in-use flag to the
/// others and clears it when its inventory closes; when the user leaves the room the master
/// frees the station everywhere. Calls are accepted only from the clients entitled to send
/// them, judged by the relay's sender stamp.
/// </para>
/// </summary>
public abstract class SharedContainer : Interactable, IInRoomCallbacks, IMatchmakingCallbacks, IItemStation, Thornwake.Toolkit.UI.IInteractableName
{
    public const string SetItemCall = "SetItemRPC";
    public const string AskItemsCall = "AskItemsRPC";
    public const string ClaimCall = "ClaimRPC";
    public const string ClaimAnswerCall = "ClaimAnswerRPC";

    /// <summary>The station's number in the world save; -1 until set.</summary>
    public int id = -1;

    readonly List<ItemHolder> _slots = new();
    // the player who has the station open, when known (0: nobody, or not known here)
    int _userActor;
    bool _claimPending, _asked, _listening, _registered;
    InventoryController? _watched;

    /// <summary>The catalog items are rebuilt from; the inventory's by default.</summary>
    public Func<ItemCatalog?> Catalog { get; set; } = () => InventoryController.Instance?.Database ?? GameController.ItemDatabase;

    /// <summary>Every holder, indexed by its wire slot number.</summary>
    public IReadOnlyList<ItemHolder> Holders => _slots;

    /// <summary>The in-use flag (<c>m_Used</c> or <c>m_Open</c>).</summary>
    public abstract bool InUse { get; protected set; }

    /// <summary>The actor number of the player who has the station open, 0 when nobody (or not known on this client).</summary>
    public int UserActor => _userActor;

    /// <summary>What the crosshair names the station.</summary>
    public abstract string InteractableName { get; }

    /// <summary>The message shown when the station is used by another player.</summary>
    protected abstract string InUseMessage { get; }

    /// <summary>"UsedRPC" or "OpenRPC".</summary>
    protected abstract string InUseCall { get; }

    /// <summary>Sends the in-use call with <paramref name="used"/> to every other client, or to <paramref name="to"/> alone.</summary>
    protected abstract void SendInUse(bool used, NetPlayer? to = null);

    /// <summary>Whether opening is decided by a claim and announced (a box without a cover is not).</summary>
    protected virtual bool HasInUseFlag => true;

    /// <summary>Tries the inventory's open attempt for this station.</summary>
    protected abstract bool TryOpenWindow(InventoryController inventory);

    /// <summary>Stations add their extra calls to the answer to a newcomer (the smelting station's "BurnRPC").</summary>
    protected virtual void AnswerExtras(NetPlayer asker) { }

    /// <summary>After a received "SetItemRPC" was applied (or refused for an unknown item): the master's hooks.</summary>
    protected virtual void OnRemoteSet(int slot, int itemId) { }

    /// <summary>The flag changed on this client (the box moves its lid).</summary>
    protected virtual void OnInUseChanged(bool inUse, bool byThisClient) { }

    // ---- holders ----

    /// <summary>Creates a holder for wire slot <paramref name="slot"/>, sending every change of it to the others.</summary>
    protected ItemHolder CreateHolder(int slot, Action<ItemHolder>? onChanged = null)
    {
        var holder = new ItemHolder();
        holder.SetIndex(slot);
        while (_slots.Count <= slot) _slots.Add(null!);
        _slots[slot] = holder;
        holder.Updated.AddListener(onChanged ?? SendChange);
        return holder;
    }

    /// <summary>The holder of wire slot <paramref name="slot"/>, or null.</summary>
    public ItemHolder? HolderAt(int slot) => slot >= 0 && slot < _slots.Count ? _slots[slot] : null;

    /// <summary>The wire values of a holder: slot, item id, amount, durability (-1, -1, -1.0 when empty).</summary>
    public static (int Slot, int Id, int Amount, float Durability) WireValues(ItemHolder holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (holder.CurrentItem is not { } stack) return (holder.Index, -1, -1, ItemPropertyNames.MissingDurability);
        return (holder.Index, stack.Id, stack.Count, stack.Durability);
    }

    /// <summary>Tells every other client the new contents of <paramref name="holder"/>.</summary>
    protected void SendChange(ItemHolder holder)
    {
        if (!InRoom || View is not { } view) return;
        var (slot, itemId, amount, durability) = WireValues(holder);
        view.RPC(SetItemCall, RpcTarget.Others, slot, itemId, amount, durability);
    }

    /// <summary>A stack of the catalog item <paramref name="itemId"/> as received, or null when the catalog has no such item.</summary>
    protected ItemStack? BuildStack(int itemId, int amount, float durability)
    {
        if (Catalog()?.FindById(itemId) is not { } def) return null;
        IReadOnlyList<ItemPropertyValue>? properties = null;
        if (durability != ItemPropertyNames.MissingDurability && def.FindProperty(ItemPropertyNames.Durability) is { IsFloat: true })
            properties = ItemPickup.ChangePropertyValue(def.Properties, ItemPropertyNames.Durability, durability);
        return new ItemStack(def, amount, properties);
    }

    /// <summary>The received contents of one holder. Values no honest client sends change nothing and are logged.</summary>
    [RemoteCall]
    void SetItemRPC(int slot, int itemId, int amount, float durability, RpcInfo info)
    {
        if (!MaySetItems(info))
        {
            Log.LogWarning("'{Station}' ignored \"SetItemRPC\" from player {Actor}, who is not using it.", GameObject.Name, info.SenderActor);
            return;
        }
        if (HolderAt(slot) is not { } holder)
        {
            Log.LogWarning("'{Station}' ignored \"SetItemRPC\" for slot {Slot}, which it does not have.", GameObject.Name, slot);
            return;
        }
        if (!float.IsFinite(durability) || (durability < 0f && durability != ItemPropertyNames.MissingDurability))
        {
            Log.LogWarning("'{Station}' ignored \"SetItemRPC\" for slot {Slot} with durability {Durability}.", GameObject.Name, slot, durability);
            return;
        }
        if (itemId == -1)
        {
            if (amount != -1)
            {
                Log.LogWarning("'{Station}' ignored \"SetItemRPC\" emptying slot {Slot} with amount {Amount}.", GameObject.Name, slot, amount);
                return;
            }
            holder.SetItemRPC(null);
            OnRemoteSet(slot, itemId);
            return;
        }
        var def = Catalog()?.FindById(itemId);
        if (def is not null && (amount < 1 || amount > def.StackSize))
        {
            Log.LogWarning("'{Station}' ignored \"SetItemRPC\" for slot {Slot} with {Amount} of '{Item}'.", GameObject.Name, slot, amount, def.Name);
            return;
        }
        if (def is null)
        {
            // an item this catalog does not know: the holder keeps what it had
            Log.LogWarning("'{Station}' got item id {Id} for slot {Slot}, which the catalog does not have.", GameObject.Name, itemId, slot);
            OnRemoteSet(slot, itemId);
            return;
        }
        holder.SetItemRPC(BuildStack(itemId, amount, durability));
        OnRemoteSet(slot, itemId);
    }

    /// <summary>On the owner: a newcomer asks for everything.</summary>
    [RemoteCall]
    void AskItemsRPC(RpcInfo info)
    {
        if (View is not { IsMine: true } view || info.Sender is not { } asker || asker.IsLocal) return;
        foreach (var holder in _slots)
        {
            if (holder is null || !holder.HasItem) continue;
            var (slot, itemId, amount, durability) = WireValues(holder);
            view.RpcTo(asker, SetItemCall, slot, itemId, amount, durability);
        }
        if (HasInUseFlag) SendInUse(InUse, asker);
        AnswerExtras(asker);
    }

    void AskOwner()
    {
        if (_asked || !InRoom || View is not { } view || view.IsMine) return;
        if (view.Controller is not { } owner) return;
        _asked = true;
        view.RpcTo(owner, AskItemsCall);
    }

    // ---- opening and closing ----

    public override void OnInteract(PlayerEventHandler player)
    {
        if (HasInUseFlag && InUse)
        {
            MessageFeed.PushMessage(InUseMessage);
            return;
        }
        if (InventoryController.Instance is not { } inventory || !CanOpenNow(inventory)) return;
        if (!HasInUseFlag || IsMaster)
        {
            OpenHere(inventory);
            return;
        }
        if (_claimPending) return;
        _claimPending = true;
        View!.RPC(ClaimCall, RpcTarget.MasterClient);
    }

    /// <summary>Whether the open attempt could succeed now; a refusal shows nothing unless the station says so.</summary>
    protected virtual bool CanOpenNow(InventoryController inventory) => inventory.IsClosed;

    /// <summary>On the master client: a player asks to open the station.</summary>
    [RemoteCall]
    void ClaimRPC(RpcInfo info)
    {
        if (!IsMaster || View is not { } view || info.Sender is not { } asker) return;
        bool granted = HasInUseFlag && !InUse;
        if (granted)
        {
            // held for the asker until it announces the opening (or gives up)
            _userActor = asker.ActorNumber;
            SetInUse(true, byThisClient: false);
        }
        view.RpcTo(asker, ClaimAnswerCall, granted);
    }

    /// <summary>On the asker: the master's decision.</summary>
    [RemoteCall]
    void ClaimAnswerRPC(bool granted, RpcInfo info)
    {
        if (!IsFromMaster(info) || !_claimPending) return;
        _claimPending = false;
        if (!granted)
        {
            MessageFeed.PushMessage(InUseMessage);
            return;
        }
        if (InventoryController.Instance is not { } inventory || !OpenHere(inventory))
        {
            // granted, but the window would not open any more: give the station back
            SendInUse(false);
        }
    }

    /// <summary>Opens the station's window on this client and announces it; false when the attempt fails.</summary>
    protected bool OpenHere(InventoryController inventory)
    {
        if (!TryOpenWindow(inventory))
        {
            OnOpenRefused();
            return false;
        }
        if (HasInUseFlag)
        {
            if (InRoom) SendInUse(true);
            _userActor = LocalActor;
            SetInUse(true, byThisClient: true);
        }
        Listen(inventory);
        return true;
    }

    /// <summary>The open attempt failed (the box tells the player).</summary>
    protected virtual void OnOpenRefused() { }

    void Listen(InventoryController inventory)
    {
        StopListening();
        _watched = inventory;
        _listening = true;
        inventory.State.AddChangeListener(OnInventoryStateChanged);
    }

    void StopListening()
    {
        if (_watched is not null) _watched.State.RemoveChangeListener(OnInventoryStateChanged);
        _watched = null;
        _listening = false;
    }

    void OnInventoryStateChanged(InventoryMode state)
    {
        if (state != InventoryMode.Closed) return;
        StopListening();
        if (!HasInUseFlag) return;
        if (InRoom) SendInUse(false);
        _userActor = 0;
        SetInUse(false, byThisClient: true);
    }

    /// <summary>Whether this client has the station open.</summary>
    public bool IsOpenHere => _listening;

    /// <summary>The in-use call received ("UsedRPC" or "OpenRPC").</summary>
    protected void ReceiveInUse(bool used, RpcInfo info)
    {
        int sender = info.SenderActor;
        bool fromMaster = IsFromMaster(info) || IsFromOwner(info);
        if (!fromMaster && _userActor != 0 && _userActor != sender)
        {
            Log.LogWarning("'{Station}' ignored \"{Call}\"({Used}) from player {Actor}; player {User} has it open.", GameObject.Name, InUseCall, used, sender, _userActor);
            return;
        }
        if (used)
        {
            if (!fromMaster) _userActor = sender;
        }
        else _userActor = 0;
        SetInUse(used, byThisClient: false);
    }

    void SetInUse(bool used, bool byThisClient)
    {
        // the master hears the opening it granted once more from the opener
        if (InUse == used) return;
        InUse = used;
        OnInUseChanged(used, byThisClient);
    }

    public void OnPlayerLeftRoom(NetPlayer player)
    {
        if (_userActor == 0 || player.ActorNumber != _userActor) return;
        _userActor = 0;
        SetInUse(false, byThisClient: false);
        // newcomers may not know who had it: the master frees it for everyone
        if (IsMaster && InRoom) SendInUse(false);
    }

    public void OnJoinedRoom() => AskOwner();

    public void OnLeftRoom()
    {
        // a room's claims and flags mean nothing in the next one
        _asked = false;
        _claimPending = false;
        _userActor = 0;
        if (InUse && !_listening) SetInUse(false, byThisClient: false);
    }

    // ---- stored contents ----

    /// <summary>Asks the world save to store this station's contents under <see cref="id"/>; nothing while the id is -1.</summary>
    public virtual void SaveItems()
    {
        if (id == -1) return;
        StationStore.Current?.SaveStation(this);
    }

    public void SetID(int value) => id = value;

    // ---- life ----

    protected override void OnEnable()
    {
        if (_registered) return;
        Network.AddCallbackTarget(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        if (NetClient.TryFor(Context, out var client)) client.RemoveCallbackTarget(this);
        _registered = false;
    }

    protected override void Start() => AskOwner();

    protected override void OnDestroy() => StopListening();

    // ---- who is who ----

    /// <summary>In a room (an offline room counts).</summary>
    protected bool InRoom => NetClient.TryFor(Context, out var c) && c.InRoom;

    /// <summary>This client runs the shared rules: the master client, or the only client when not in a room.</summary>
    /// <summary>The shared rules (burning, repairing) wait while this client's link is down and it tries to take its seat back.</summary>
    protected bool RulesWait => NetClient.TryFor(Context, out var c) && c.State == ClientState.Reconnecting;
    protected bool IsMaster => !NetClient.TryFor(Context, out var c) || !c.InRoom || c.IsMasterClient;

    int LocalActor => NetClient.TryFor(Context, out var c) ? c.LocalPlayer.ActorNumber : 0;

    // The checks on the relay's sender stamp.
    protected static bool IsFromMaster(RpcInfo info) => Authority.IsFromHost(info);

    protected bool IsFromOwner(RpcInfo info) => View is { } view && Authority.IsFromOwner(view, info);

    bool MaySetItems(RpcInfo info)
        => _userActor == 0 || info.SenderActor == _userActor || IsFromMaster(info) || IsFromOwner(info);
}
