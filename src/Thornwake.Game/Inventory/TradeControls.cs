using Thornwake.Engine;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Game.Room;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>
/// The room's keys for crafting (Q) and the shop (B), the CRAFT button of the inventory
/// window, and Escape closing either window before the pause panel opens. The windows lock
/// the local player's view while they show. No key acts while a text field has the keyboard.
/// </summary>
public sealed class TradeControls : Component
{
    public const Key CraftingKey = Key.Q;
    public const Key ShopKey = Key.B;

    public CraftingWindow? Crafting;
    public PurchasesManager? Shop;
    public PauseManager? Pause;

    PlayerEventHandler? _player;

    /// <summary>Wires the keys, the inventory's CRAFT button and Escape to the two windows.</summary>
    public static TradeControls Attach(GameObject host, CraftingWindow crafting, PurchasesManager shop, PauseManager? pause, Button? craftButton)
    {
        var controls = host.AddComponent<TradeControls>(c => { c.Crafting = crafting; c.Shop = shop; c.Pause = pause; });
        craftButton?.OnClick.AddListener(crafting.Open);
        if (pause is not null)
        {
            pause.EscapeClosers.Add(() => { if (!crafting.IsOpen) return false; crafting.Close(); return true; });
            pause.EscapeClosers.Add(() => { if (!shop.IsOpen) return false; shop.Close(); return true; });
        }
        return controls;
    }

    protected override void Update()
    {
        var local = GameController.LocalPlayer;
        if (!ReferenceEquals(local, _player))
        {
            _player = IsAlive(local) ? local : null;
            var look = _player?.GetComponent<MouseLook>();
            if (Crafting is not null) Crafting.MouseLook = look;
            if (Shop is not null) Shop.mouseLook = look;
        }
        if (_player is null || EventSystem.Current is { IsTextInputActive: true }) return;
        var input = Context.Input;
        if (input.GetKeyDown(CraftingKey))
        {
            Shop?.Close();
            Crafting?.Toggle();
        }
        else if (input.GetKeyDown(ShopKey))
        {
            Crafting?.Close();
            Shop?.Toggle();
        }
    }
}
