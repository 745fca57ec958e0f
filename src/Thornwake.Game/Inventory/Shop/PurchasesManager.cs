using Thornwake.Engine;
using Thornwake.Game.Persistence;
using Thornwake.Game.Startup;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Shop;

/// <summary>Asks before a purchase: "Do you really want to buy "…"?", with buy and cancel.</summary>
public sealed class PurchaseConfirmation : Component
{
    public PurchasesManager? PurchasesManager;
    public Text? Description;
    public GameObject? Window;
    public PurchaseEntry? Entry;

    public bool IsShown => Window is not null && IsAlive(Window) && Window.ActiveSelf;

    public void Ask(PurchaseEntry asked)
    {
        Entry = asked;
        if (Description is not null) Description.Value = "Do you really want to buy \"" + asked.ShownName + "\"?";
        if (Window is not null) Window.SetActive(true);
    }

    /// <summary>The buy button.</summary>
    public void Buy()
    {
        var asked = Entry;
        Entry = null;
        if (Window is not null) Window.SetActive(false);
        if (asked is not null) PurchasesManager?.BuyItem(asked);
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        if (Description is not null) Description.Value = "-";
        Entry = null;
        if (Window is not null) Window.SetActive(false);
    }
}

/// <summary>
/// The shop: opens over the game (closing the inventory first, locking the view), and buys
/// an entry: the price must be in the wallet, all units must fit in the "Inventory" (else
/// "ERROR" / "Inventory is full!" and nothing is taken), then the price is taken, the player
/// is saved at once and the feed says "Gathered &lt;color=#FFEB04&gt;…&lt;/color&gt; x n".
/// </summary>
public sealed class PurchasesManager : Component
{
    public const string GatheredFormat = "Gathered <color={0}>{1}</color> x {2}";
    public const string GatheredColor = "#FFEB04";

    public UIWindow? window;
    public MoneyManager? moneyManager;
    public PurchasesList? m_PurchasesList;
    public PurchasesMenu? m_PurchasesMenu;
    public PurchaseConfirmation? m_BuyWindow;
    public PlayerSave? playerSave;
    public GameObject? craftingButton;
    public GameObject? inventoryButton;
    public GameObject? controlButtons;
    public MouseLook? mouseLook;
    public Button? closeButton;
    public bool active;

    public bool IsOpen => active;

    public void Open()
    {
        if (active) return;
        active = true;
        InventoryController.Instance?.SetState.Try(InventoryMode.Closed);
        window?.Open();
        if (mouseLook is not null && IsAlive(mouseLook)) mouseLook.Locked = true;
        if (controlButtons is not null) controlButtons.SetActive(false);
        if (closeButton is not null)
        {
            closeButton.OnClick.AddListener(Close);
            closeButton.GameObject.SetActive(true);
        }
        if (inventoryButton is not null) inventoryButton.SetActive(true);
    }

    public void Close()
    {
        if (!active) return;
        window?.Close();
        if (mouseLook is not null && IsAlive(mouseLook)) mouseLook.Locked = false;
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveAllListeners();
            closeButton.GameObject.SetActive(false);
        }
        if (controlButtons is not null) controlButtons.SetActive(true);
        if (craftingButton is not null) craftingButton.SetActive(false);
        if (inventoryButton is not null) inventoryButton.SetActive(false);
        m_BuyWindow?.Cancel();
        active = false;
    }

    public void Toggle()
    {
        if (active) Close();
        else Open();
    }

    public void SelectItem(PurchaseEntry entry) => m_BuyWindow?.Ask(entry);

    /// <summary>Buys <paramref name="entry"/>; answers whether it was bought.</summary>
    public bool BuyItem(PurchaseEntry entry)
    {
        if (entry.item is not { } item || moneyManager is null) return false;
        if (!moneyManager.CheckMoney(entry.price)) return false;
        int n = item.UnitsPerPurchase;
        if (InventoryController.Instance is not { } inventory
            || inventory.FindCollection(InventoryController.InventoryCollectionName) is not { } bag
            || RoomFor(bag, item) < n)
        {
            MessageManager.Show("ERROR", "Inventory is full!");
            return false;
        }
        inventory.AddItemToCollection(item.Id, n, InventoryController.InventoryCollectionName, out int added);
        if (added <= 0)
        {
            MessageManager.Show("ERROR", "Inventory is full!");
            return false;
        }
        moneyManager.SpendMoney(entry.price);
        (playerSave ?? GameObject.FindObjectOfType<PlayerSave>())?.SavePlayer();
        MessageFeed.PushMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, GatheredFormat, GatheredColor, item.Name, added), Color.White, 16);
        return true;
    }

    /// <summary>Units of <paramref name="item"/> that <paramref name="container"/> can still take.</summary>
    public static int RoomFor(SlotContainer container, ItemDefinition item)
    {
        long room = 0;
        foreach (var holder in container.Holders)
        {
            if (holder.CurrentItem is not { } s) room += item.StackSize;
            else if (s.Id == item.Id) room += Math.Max(0, s.StackSize - s.Count);
        }
        if (!container.CanAccept(new ItemStack(item, 1))) return 0;
        return (int)Math.Min(int.MaxValue, room);
    }
}
