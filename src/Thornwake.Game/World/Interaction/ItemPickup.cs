using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Interaction;

/// <summary>How a pickup is taken. Only <see cref="OnInteract"/> pickups can be taken.</summary>
public enum PickupMethod
{
    WalkOver = 0,
    OnInteract = 1,
}

/// <summary>
/// A networked object in the world that holds one stack. Using it moves the stack into the
/// player's "Inventory" and removes the object on every client.
/// <para>
/// Only the pickup's owner hands the stack out, so two players who use it at nearly the same
/// time never both get it: the owner takes it at once; anyone else asks the owner with
/// "DestroyRPC", and the owner answers the first asker with "TakeGrantedRPC" and then
/// destroys the pickup through the network layer (the answer travels ahead of the
/// destruction). Later askers get no answer; the destruction reaches them. A pickup the
/// inventory has no room for at all stays where it is. Units that find no room when the
/// stack is taken (the inventory filled while the grant was on its way, or only part fits)
/// go back to the world as a new pickup where this one lay: a take never loses items.
/// "Owner" here is the view's controller: for a dropped stack, which is a room object, the host.
/// </para>
/// Instantiation data: [item id (int), count (int), durability (float, -1 when the item has none)];
/// data with a durability that is not a finite number is refused.
/// A pickup made without data (arrows, a thrown spear) or placed in the scene holds its default item.
/// </summary>
public class ItemPickup : Interactable, INetworkInstantiated, IItemPickup, Thornwake.Toolkit.UI.IInteractableName
{
    public const string PickedUpText = "Picked up <color=yellow>{0}</color> x {1}";

    /// <summary>The stack this pickup gives.</summary>
    public ItemStack? ItemToAdd { get; set; }

    public PickupMethod m_PickupMethod = PickupMethod.WalkOver;
    /// <summary>Item name of the default stack of a pickup placed in the scene.</summary>
    public string m_DefaultItem = "";
    public int m_DefaultAmount = 1;
    /// <summary>Played to the taker; none when not set.</summary>
    public AudioClip? m_OnDestroySound;
    public float m_OnDestroyVolume = 0.5f;
    /// <summary>Set once this client has taken the stack.</summary>
    public bool pickup;

    /// <summary>The prompt's name: the item's shown name, with the count when more than one.</summary>
    public string InteractableName => ItemToAdd is not { } item ? ""
        : item.Count > 1 ? $"{item.Definition.ShownName} x{item.Count}" : item.Definition.ShownName;

    // this client asked the owner for the stack and waits for the answer
    bool _requested;
    // on the owner: the stack has been handed out (to the owner or to an asker)
    bool _granted;

    /// <summary>The catalog the pickup builds its stack from; the inventory's by default.</summary>
    public Func<ItemCatalog?> Catalog { get; set; } = () => InventoryController.Instance?.Database;

    protected override void Awake()
    {
        if (Catalog()?.FindByName(m_DefaultItem) is { } def)
            ItemToAdd = new ItemStack(def, m_DefaultAmount, def.Properties);
    }

    /// <summary>Rebuilds the stack from the instantiation data; without usable data the default stack stays.</summary>
    public void OnNetworkInstantiate(RpcInfo info)
    {
        var data = View?.InstantiationData;
        if (data is null || data.Length < 3) return;
        if (!TryInt(data[0], out int id) || !TryInt(data[1], out int count) || !TryFloat(data[2], out float durability)
            || !float.IsFinite(durability))
        {
            Log.LogWarning("Pickup '{Name}' was made with instantiation data it cannot read; it keeps its default item.", GameObject.Name);
            return;
        }
        if (Catalog()?.FindById(id) is not { } def) return;
        IReadOnlyList<ItemPropertyValue>? properties = null;
        if (durability != ItemPropertyNames.MissingDurability && def.FindProperty(ItemPropertyNames.Durability) is { IsFloat: true })
            properties = ChangePropertyValue(def.Properties, ItemPropertyNames.Durability, durability);
        ItemToAdd = new ItemStack(def, count, properties);
    }

    /// <summary>
    /// The property list of a new stack of a definition whose float property <paramref name="name"/>
    /// has the current value <paramref name="value"/>; built on copies, the definition keeps its values.
    /// </summary>
    public static List<ItemPropertyValue> ChangePropertyValue(IReadOnlyList<ItemPropertyValue> properties, string name, float value)
        => ItemProperties.ChangePropertyValue(properties, name, value);

    /// <summary>The first entry named <paramref name="name"/>, or null.</summary>
    public static ItemPropertyValue? GetPropertyValue(IReadOnlyList<ItemPropertyValue> properties, string name)
        => ItemProperties.GetPropertyValue(properties, name);

    public override void OnInteract(PlayerEventHandler player)
    {
        if (pickup || _requested || m_PickupMethod == PickupMethod.WalkOver || ItemToAdd is not { } item) return;
        if (InventoryContainer() is not { } inventory || !HasRoomFor(inventory, item)) return;

        var view = View;
        if (view is null || Authority.Controls(view))
        {
            _granted = true;
            Take();
            Remove(view);
            return;
        }
        _requested = true;
        if (Authority.ControllerOf(view) is { } owner) view.RpcTo(owner, nameof(DestroyRPC));
        else Log.LogWarning("Pickup '{Name}' has no owner in the room to ask for it.", GameObject.Name);
    }

    /// <summary>On the owner: a player asks for the stack. The first asker gets it, then the pickup goes.</summary>
    [RemoteCall]
    void DestroyRPC(RpcInfo info)
    {
        var view = View;
        if (view is null || !Authority.Controls(view) || _granted || !Authority.CheckFromPlayer(info, nameof(DestroyRPC))) return;
        _granted = true;
        if (info.Sender is { } taker && !taker.IsLocal) view.RpcTo(taker, nameof(TakeGrantedRPC));
        Remove(view);
    }

    /// <summary>On the asker: the owner handed the stack to this client.</summary>
    [RemoteCall]
    void TakeGrantedRPC(RpcInfo info)
    {
        if (!_requested || View is not { } view || !Authority.CheckFromOwner(view, info, nameof(TakeGrantedRPC))) return;
        _requested = false;
        Take();
    }

    /// <summary>Moves the stack into the inventory (as much as fits) and tells the player.</summary>
    void Take()
    {
        if (pickup || ItemToAdd is not { } item || InventoryContainer() is not { } inventory) return;
        inventory.TryAddItem(item, out int added);
        if (added < item.Count) ReturnToWorld(item, item.Count - Math.Max(0, added));
        if (added <= 0) return;
        if (m_OnDestroySound is not null) GameAudio.Play2D(m_OnDestroySound, m_OnDestroyVolume);
        MessageFeed.PushMessage(string.Format(PickedUpText, item.Name, item.Count));
        pickup = true;
    }

    /// <summary>Puts <paramref name="count"/> units of <paramref name="item"/> back into the world as a pickup where this one lies.</summary>
    void ReturnToWorld(ItemStack item, int count)
    {
        var back = new ItemStack(item.Definition, count, item.Properties);
        if (InventoryController.Instance is { } inventory) inventory.PutIntoWorld(back, Transform.Position, Transform.Rotation);
        else Log.LogWarning("{Count} x '{Item}' found no room and could not be put back into the world.", count, item.Definition.Name);
    }

    void Remove(NetworkView? view)
    {
        if (view is not null) NetClient.For(Context).Destroy(view);
        else Destroy(GameObject);
    }

    static SlotContainer? InventoryContainer()
        => InventoryController.Instance?.FindCollection(InventoryController.InventoryCollectionName)
           ?? ContainerRegistry.Instance.Find(InventoryController.InventoryCollectionName);

    /// <summary>Whether <paramref name="container"/> would take at least one unit of <paramref name="item"/>.</summary>
    public static bool HasRoomFor(SlotContainer container, ItemStack item)
    {
        foreach (var holder in container.Holders)
        {
            if (holder.CurrentItem is not { } s) return true;
            if (s.Id == item.Id && s.Count < s.StackSize) return true;
        }
        return false;
    }

    static bool TryInt(object? v, out int value)
    {
        switch (v)
        {
            case int i: value = i; return true;
            case short s: value = s; return true;
            case byte b: value = b; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            default: value = 0; return false;
        }
    }

    static bool TryFloat(object? v, out float value)
    {
        switch (v)
        {
            case float f: value = f; return true;
            case double d: value = (float)d; return true;
            case int i: value = i; return true;
            default: value = 0f; return false;
        }
    }
}
