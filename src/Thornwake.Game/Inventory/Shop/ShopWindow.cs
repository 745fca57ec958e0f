/*
 * Registers the row template the shop needs, then assembles the window tree in code and hands the
 * live parts to the components that run it. BuildWallet comes first, since the MoneyManager it
 * returns is an argument of Build. Build creates window, category column, item list and
 * confirmation panel, and ties them together through one PurchasesManager on the canvas, which it
 * returns closed. Layout and wiring are all that happens here: selecting, paying and filling the
 * list belong to the components that receive the references.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Shop;

/// <summary>
/// Builds the item shop (B): the category bar, the list of items for sale with their prices,
/// the confirmation window, and the wallet's balance at the top right of the screen.
/// </summary>
public static class ShopWindow
{
    public const string EntryTemplate = "UI/Purchase Slot";
    public const string HighlightTemplate = CraftingWindow.HighlightTemplate;

    /// <summary>The shop's categories: display name and the catalog categories each covers.</summary>
    public static readonly (string Name, string[] Covers)[] Categories =
    [
        ("Resources", ["Resources"]),
        ("Tools", ["Tools"]),
        ("Weapons", ["Weapons"]),
        ("Armour", ["Armor"]),
        ("Food", ["Food"]),
        ("Other", ["Misc", "Building"]),
    ];

    /// <summary>
    /// Can be called repeatedly: the check on EntryTemplate stops a second registration, while the
    /// crafting templates are requested before that check, on each call.
    /// </summary>
    public static void RegisterTemplates(TemplateRegistry templates)
    {
        CraftingWindow.RegisterTemplates(templates);
        if (templates.Has(EntryTemplate)) return;
        templates.Register(EntryTemplate, () =>
        {
            // The theme is read inside the factory, so a row takes the theme current when it is
            // made, not the one at registration.
            var t = UISystem.Current.Theme;
            var go = UIFactory.CreateObject("Purchase Slot", null);
            go.GetRectTransform().SizeDelta = new Vector2(0, 48);
            var bg = go.AddComponent<Image>(i => { i.Color = t.Row; i.CornerRadius = t.CornerRadius; });
            var button = go.AddComponent<Button>(b => { b.TargetGraphic = bg; b.Colors = t.ButtonColors; });
            var icon = UIFactory.Icon(go.Transform, "", 34, null, "Icon");
            icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(26, 0));
            var name = UIFactory.Label(go.Transform, "", t.FontBody, TextAnchor.MiddleLeft, t.Text, "Name");
            name.RectTransform.Stretch(64, 0, 120, 0);
            var coin = UIFactory.Icon(go.Transform, UIIcons.Coin, 20, new Color(1f, 0.85f, 0.2f), "Coin");
            coin.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(20, 20), new Vector2(-90, 0));
            var price = UIFactory.Label(go.Transform, "", t.FontBody, TextAnchor.MiddleRight, new Color(1f, 0.9f, 0.5f), "Price");
            price.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(70, 30), new Vector2(-44, 0));
            var entry = go.AddComponent<PurchaseEntry>(e => { e.NameText = name; e.Icon = icon; e.PriceText = price; });
            // Select is bound to this row's own entry, so the component has to exist before the
            // listener is added.
            button.OnClick.AddListener(entry.Select);
            go.SetActive(false);
            return go;
        });
    }

    /// <summary>The wallet with its balance shown at the top right of <paramref name="canvas"/>.</summary>
    public static MoneyManager BuildWallet(Transform canvas)
    {
        var t = UISystem.Current.Theme;
        var panel = UIFactory.Panel(canvas, "Coins", new Color(0f, 0f, 0f, 0.45f), cornerRadius: t.CornerRadius);
        // The panel is display only; without this its background would catch pointer events over
        // that corner of the screen.
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(new Vector2(1, 0), new Vector2(150, 40), new Vector2(-91, 36));
        var coin = UIFactory.Icon(panel.Transform, UIIcons.Coin, 24, new Color(1f, 0.85f, 0.2f), "Coin");
        coin.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(22, 0));
        var text = UIFactory.Label(panel.Transform, "0", t.FontHeading, TextAnchor.MiddleRight, Color.White, "Balance");
        text.FontStyle = FontStyle.Bold;
        text.RectTransform.Stretch(40, 0, 12, 0);
        return panel.GameObject.AddComponent<MoneyManager>(m => m.UIMoney = text);
    }

    /// <summary>Builds the shop (closed) on a canvas of its own.</summary>
    public static PurchasesManager Build(MoneyManager wallet, int sortOrder = 12)
    {
        // Must come before the category column and the list, which refer to their templates only
        // by path.
        RegisterTemplates(ClientContext.Current.Templates);
        var t = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Shop Canvas", sortOrder);
        const float width = 720, height = 560;
        var window = UIFactory.Window(canvas.Transform, "Shop", width, height, out var body, closeButton: false, modal: true, name: "Shop Window");
        window.GameObject.AddComponent<FreeCursorWhileActive>();
        // Depends on a child named "Header" beside the body; the ! only quiets the compiler, so a
        // renamed child shows up at run time.
        var header = body.ParentRect!.Transform.Find("Header")!;
        var close = UIFactory.IconButton(header, UIIcons.Close, null, name: "Close Button");
        close.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(t.ControlHeight, t.ControlHeight), new Vector2(-4, 0));
        // Starts hidden and has no click handler here; the manager receives the reference below.
        close.GameObject.SetActive(false);

        var menu = CategoryBar.BuildColumn<PurchasesMenu>(body.Transform, Categories, 150, height, HighlightTemplate);

        var scroll = UIFactory.ScrollView(body.Transform, out var list, name: "Items");
        // The column is 150 wide, so starting at 162 leaves a gap of 12. The rest is the window's
        // size less padding on both sides, and less the header in height: 720 - 162 = 558 wide
        // before padding.
        scroll.RectTransform.Place(162, 0, width - 2 * t.Padding - 162, height - t.HeaderHeight - 2 * t.Padding);
        menu.itemsList = scroll.GameObject;

        // the confirmation window, over the list
        var ask = UIFactory.Panel(body.ParentRect!.Transform, "Confirmation", t.Window, border: true);
        // Parented to the body's parent, so it centres on that whole area and not on the list
        // alone.
        ask.RectTransform.Center(440, 170);
        var question = UIFactory.Label(ask.Transform, "-", t.FontBody, TextAnchor.MiddleCenter, t.Text, "Description");
        // Keeps the bottom 70 of the panel's 170 free for the two buttons, leaving 84 for the
        // text.
        question.RectTransform.Stretch(16, 16, 16, 70);
        // Manager and confirmation refer to each other, so the manager is made first without
        // m_BuyWindow, which is filled in once the confirmation exists.
        var manager = canvas.GameObject.AddComponent<PurchasesManager>(p =>
        {
            p.window = window;
            p.moneyManager = wallet;
            p.m_PurchasesMenu = menu;
            p.closeButton = close;
        });
        var confirm = ask.GameObject.AddComponent<PurchaseConfirmation>(c => { c.PurchasesManager = manager; c.Description = question; c.Window = ask.GameObject; });
        var buy = UIFactory.Button(ask.Transform, "BUY", confirm.Buy, ButtonStyle.Accent, "Buy Button");
        // Offsets of -84 and 84 put the 150-wide buttons 168 apart, a gap of 18 around the middle.
        buy.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(150, t.ControlHeight), new Vector2(-84, -44));
        var cancel = UIFactory.Button(ask.Transform, "CANCEL", confirm.Cancel, name: "Cancel Button");
        cancel.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(150, t.ControlHeight), new Vector2(84, -44));
        ask.GameObject.SetActive(false);
        manager.m_BuyWindow = confirm;
        manager.m_PurchasesList = canvas.GameObject.AddComponent<PurchasesList>(l =>
        {
            l.m_PurchasesManager = manager;
            l.m_PurchasesMenu = menu;
            l.m_ListTransform = list;
            l.m_PurchaseTemplate = EntryTemplate;
        });
        // Closed last, once every reference is set, so the caller gets a complete shop that waits
        // to be opened.
        window.Close();
        return manager;
    }
}
