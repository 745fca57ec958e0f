/*
 * Lets the player pick a recipe and an amount and hands the request to the crafting queue, showing
 * the outcome. Build puts the canvas, the category bar, the queue and this component together;
 * Start then makes one row per craftable catalog item, and those rows are afterwards only shown or
 * hidden. Category changes, a craft request and every fifteenth frame while open lead to Refresh,
 * which ends in ShowSelected, where the details of the chosen recipe are written. Craft goes
 * through the inventory's CraftItem attempt, whose tryer is the queue's TryCraft, and reads the
 * queue's LastRefusal when that answers false. The selected item and the amount live here, not in
 * the queue.
 */
using System.Globalization;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Crafting;

/// <summary>
/// The crafting panel (Q, or CRAFT in the inventory's header): categories on the left, the
/// recipes of the selected category with what each needs and how much of it the player has
/// (green when enough, red when not), the chosen recipe with an amount of 1 to
/// <see cref="MaxAmount"/> and CRAFT, which is refused with a message saying what is missing or
/// that the queue is full, and the queue of jobs with their cancel buttons. The jobs belong to
/// the queue's own object, so they go on while the panel is closed.
/// </summary>
public sealed class CraftingWindow : Component
{
    /// <summary>
    /// These paths tie the registry to its users: RegisterTemplates registers under them, and the
    /// queue, the category bar and BuildRows instantiate by them.
    /// </summary>
    public const string QueueElementTemplate = "UI/Queue Element";
    public const string HighlightTemplate = "UI/Crafting Highlight";
    public const string RecipeRowTemplate = "UI/Recipe Row";
    /// <summary>
    /// Enforced by ChangeAmount alone; the queue has its own checks on a request and knows nothing
    /// of this limit.
    /// </summary>
    public const int MaxAmount = 20;
    static readonly Color Enough = new(0.45f, 0.9f, 0.45f);
    static readonly Color Short = new(1f, 0.38f, 0.35f);

    public UIWindow? Window;
    public CraftingMenu? Menu;
    public CraftingQueue? Queue;
    public RectTransform? RecipeList;
    public Text? RecipeName, RecipeInfo, Ingredients, AmountText, MessageText;
    public Button? CraftButton;
    public MouseLook? MouseLook;

    /// <summary>
    /// Filled once by BuildRows. A row's own active flag records whether the selected category
    /// covers it, which is what ListedRecipes and the default selection read.
    /// </summary>
    readonly List<(ItemDefinition Item, GameObject Row, Text Needs)> _rows = new();
    ItemDefinition? _selected;
    int _amount = 1;
    /// <summary>
    /// The moment, in unscaled seconds, after which Update empties the message.
    /// </summary>
    float _messageUntil;

    public bool IsOpen => Window?.IsOpen == true;
    public ItemDefinition? SelectedRecipe => _selected;
    public int Amount => _amount;
    public string Message => MessageText?.Value ?? "";
    public IReadOnlyList<ItemDefinition> ListedRecipes => _rows.Where(r => r.Row.ActiveSelf).Select(r => r.Item).ToList();

    /// <summary>
    /// Looked up anew on each use, so both properties follow the current inventory controller and
    /// are null while there is none.
    /// </summary>
    ItemCatalog? Catalog => InventoryController.Instance?.Database;
    SlotContainer? Bag => InventoryController.Instance?.FindCollection(InventoryController.InventoryCollectionName);

    protected override void Start()
    {
        // The bar sets its first category in its own Start, which may run before or after this
        // one. The listener covers the later case and the direct Refresh below the earlier one.
        Menu?.SelectedCategory.AddChangeListener(_ => Refresh());
        // Must come before Refresh, which only works on existing rows. Nothing else builds them,
        // so the inventory's catalog has to be there by now.
        BuildRows();
        Refresh();
    }

    public void Open()
    {
        if (Window is null || Window.IsOpen) return;
        // the crafting panel stands alone: the inventory window closes first
        InventoryController.Instance?.SetState.Try(InventoryMode.Closed);
        Window.Open();
        // Set here and released in Close, and also by the Closed listener added in Build, for
        // closings that do not pass through Close.
        if (MouseLook is not null && IsAlive(MouseLook)) MouseLook.Locked = true;
        Refresh();
    }

    public void Close()
    {
        if (Window is null || !Window.IsOpen) return;
        Window.Close();
        if (MouseLook is not null && IsAlive(MouseLook)) MouseLook.Locked = false;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    void BuildRows()
    {
        if (Catalog is not { } catalog || RecipeList is null) return;
        foreach (var item in catalog.Items)
        {
            // Buildable items get no row even when they have a recipe.
            if (item.Recipe is null || item.IsBuildable) continue;
            var go = Context.Templates.TryInstantiate(RecipeRowTemplate, default, Quaternion.Identity);
            // Gives up on the whole list, since each further row would ask for the same template.
            if (go is null) return;
            go.Transform.SetParent(RecipeList.Transform, false);
            go.Name = "Recipe (" + item.Name + ")";
            var captured = item;
            go.GetComponent<Button>()?.OnClick.AddListener(() => Select(captured));
            if (go.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Sprite = new Sprite(item.Icon);
            if (go.Transform.Find("Name")?.GameObject.GetComponent<Text>() is { } name) name.Value = item.ShownName;
            // Unlike the icon and the name, this label is required: Refresh writes to it for every
            // shown row, so a row template must have a "Needs" child with a Text.
            var needs = go.Transform.Find("Needs")!.GameObject.GetComponent<Text>()!;
            _rows.Add((item, go, needs));
        }
    }

    /// <summary>Shows the recipes of the selected category and refreshes what the player has.</summary>
    public void Refresh()
    {
        // While no category is selected this is null, which hides every row.
        var category = Menu?.SelectedCategory.Get();
        foreach (var (item, row, needs) in _rows)
        {
            bool shown = category is not null && category.Covers(CategoryOf(item));
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (shown) needs.Value = NeedsText(item, 1, Bag);
        }
        // A selection outside the new category is dropped, and the next line takes the first
        // visible row instead. With no visible row FirstOrDefault gives a default tuple whose Item
        // is null, so nothing is selected. The amount is left as it is; only Select puts it back
        // to 1.
        if (_selected is not null && category is not null && !category.Covers(CategoryOf(_selected))) _selected = null;
        _selected ??= _rows.FirstOrDefault(r => r.Row.ActiveSelf).Item;
        ShowSelected();
    }

    /// <summary>
    /// The item's own category wins; without one, the first catalog category listing the item is
    /// used. An item found in neither gets "", which no entry of Categories covers, so the panel
    /// does not list it.
    /// </summary>
    string CategoryOf(ItemDefinition item) => item.Category.Length > 0 ? item.Category : Catalog?.Categories.FirstOrDefault(c => c.Items.Contains(item))?.Name ?? "";

    public void Select(ItemDefinition item)
    {
        _selected = item;
        _amount = 1;
        ShowSelected();
    }

    public void ChangeAmount(int delta)
    {
        // Steps past either end have no effect: 20 + 1 stays 20 and 1 - 1 stays 1.
        _amount = Math.Clamp(_amount + delta, 1, MaxAmount);
        ShowSelected();
    }

    void ShowSelected()
    {
        // May be null, in which case the name, info and ingredients are blanked. The duration
        // shown is for one craft, while the yield is for the whole amount: a crafted amount of 3
        // at x4 reads "makes 12". A crafted amount below 1 counts as 1, as it does when
        // QueueElement delivers.
        var item = _selected;
        if (RecipeName is not null) RecipeName.Value = item?.ShownName ?? "";
        if (RecipeInfo is not null)
            RecipeInfo.Value = item?.Recipe is { } r
                ? string.Format(CultureInfo.InvariantCulture, "{0} s each, makes {1}", r.Duration, Math.Max(1, r.CraftedAmount) * _amount)
                : "";
        if (Ingredients is not null) Ingredients.Value = item is null ? "" : NeedsText(item, _amount, Bag, lines: true);
        if (AmountText is not null) AmountText.Value = "x" + _amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"2 Wood (5)  1 Stone (0)": what <paramref name="amount"/> crafts need, with what the container holds, in green or red.</summary>
    public static string NeedsText(ItemDefinition item, int amount, SlotContainer? bag, bool lines = false)
    {
        if (item.Recipe is not { } recipe) return "";
        var parts = new List<string>();
        foreach (var ing in recipe.Ingredients)
        {
            // Without a container everything counts as 0 held. For an ingredient of 2 Wood, an
            // amount of 3 and 5 held, need is 6 and the part reads "6 Wood (5)" in red.
            int need = ing.Amount * amount, have = bag?.GetItemCount(ing.ItemName) ?? 0;
            var color = have >= need ? Enough : Short;
            parts.Add($"<color={Hex(color)}>{need} {ing.ItemName} ({have})</color>");
        }
        return string.Join(lines ? "\n" : "   ", parts);
    }

    /// <summary>
    /// Each component is cut down to a whole byte: Enough gives 114, 229, 114 and so "#72E572".
    /// Components must lie in 0 to 1, because a larger one would print three digits and break the
    /// six-digit form.
    /// </summary>
    static string Hex(Color c) => "#" + ((int)(c.R * 255)).ToString("X2", CultureInfo.InvariantCulture) + ((int)(c.G * 255)).ToString("X2", CultureInfo.InvariantCulture) + ((int)(c.B * 255)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The CRAFT button: asks the inventory's crafting attempt for the chosen recipe and amount.</summary>
    public bool Craft()
    {
        // With nothing selected or no inventory it answers false and leaves the message alone.
        if (_selected is not { } item || InventoryController.Instance is not { } inventory) return false;
        // When the queue accepts, it has already taken the ingredients of all units by the time
        // this returns, so the Refresh at the end shows the reduced counts.
        bool ok = inventory.CraftItem.Try(new CraftRequest(item, _amount));
        if (ok)
        {
            GameAudio.Play2D(Context.Audio.Get(SoundNames.Craft), 0.6f);
            // Removes a refusal still showing from an earlier try.
            Say("");
        }
        else Say(Queue?.LastRefusal ?? "It cannot be crafted now.");
        Refresh();
        return ok;
    }

    void Say(string text)
    {
        if (MessageText is null) return;
        MessageText.Value = text;
        // Four seconds of unscaled time, so a changed time scale does not hold the message up. A
        // new message starts the period again.
        _messageUntil = (float)Time.UnscaledSeconds + 4f;
    }

    protected override void Update()
    {
        if (MessageText is not null && MessageText.Value.Length > 0 && Time.UnscaledSeconds > _messageUntil) MessageText.Value = "";
        // counts change while the panel is open (a finished unit, a pickup)
        if (IsOpen && Time.FrameCount % 15 == 0) Refresh();
    }

    // ---- building ----

    /// <summary>The categories of the panel: display name and the catalog categories each covers.</summary>
    public static readonly (string Name, string[] Covers)[] Categories =
    [
        ("Tools", ["Tools"]),
        ("Weapons", ["Weapons"]),
        ("Armour", ["Armor"]),
        ("Materials", ["Resources"]),
        ("Food", ["Food"]),
        ("Medicine", ["Misc"]),
    ];

    public static void RegisterTemplates(TemplateRegistry templates)
    {
        // The Has checks keep a template already registered under the same path and let Build run
        // more than once.
        if (!templates.Has(QueueElementTemplate)) templates.Register(QueueElementTemplate, BuildQueueElement);
        if (!templates.Has(HighlightTemplate)) templates.Register(HighlightTemplate, () =>
        {
            var t = UISystem.Current.Theme;
            var go = UIFactory.CreateObject("Highlight", null);
            go.GetRectTransform().SizeDelta = new Vector2(150, t.ControlHeight);
            // It takes no raycasts, so it cannot catch clicks meant for the buttons it is drawn
            // behind. The size above is only a start: the bar copies the selected button's
            // rectangle onto it.
            go.AddComponent<Image>(i => { i.Color = t.Accent; i.CornerRadius = t.CornerRadius; i.RaycastTarget = false; });
            return go;
        });
        if (!templates.Has(RecipeRowTemplate)) templates.Register(RecipeRowTemplate, BuildRecipeRow);
    }

    /// <summary>
    /// BuildRows finds the children by the names "Icon", "Name" and "Needs", so a rename here has
    /// to be made there too.
    /// </summary>
    static GameObject BuildRecipeRow()
    {
        var t = UISystem.Current.Theme;
        var go = UIFactory.CreateObject("Recipe", null);
        go.GetRectTransform().SizeDelta = new Vector2(0, 52);
        var bg = go.AddComponent<Image>(i => { i.Color = t.Row; i.CornerRadius = t.CornerRadius; });
        go.AddComponent<Button>(b => { b.TargetGraphic = bg; b.Colors = t.ButtonColors; });
        var icon = UIFactory.Icon(go.Transform, "", 36, null, "Icon");
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(26, 0));
        var name = UIFactory.Label(go.Transform, "", t.FontBody, TextAnchor.UpperLeft, t.Text, "Name");
        // Name and needs share the row's height of 52: each has insets of 4 and 26, leaving 22,
        // with the name on top.
        name.RectTransform.Stretch(64, 4, 8, 26);
        var needs = UIFactory.Label(go.Transform, "", t.FontSmall - 1, TextAnchor.LowerLeft, t.TextMuted, "Needs");
        needs.HorizontalOverflow = HorizontalWrapMode.Overflow;
        needs.RectTransform.Stretch(64, 26, 8, 4);
        return go;
    }

    static GameObject BuildQueueElement()
    {
        var t = UISystem.Current.Theme;
        var go = UIFactory.CreateObject("Queue Element", null);
        go.GetRectTransform().SizeDelta = new Vector2(0, 34);
        go.AddComponent<Image>(i => { i.Color = t.Row; i.CornerRadius = t.CornerRadius; i.RaycastTarget = false; });
        var icon = UIFactory.Icon(go.Transform, "", 26, null, "Icon");
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(20, 0));
        var track = UIFactory.Panel(go.Transform, "Progress Track", t.SliderTrack, cornerRadius: 3f);
        track.RectTransform.Stretch(40, 22, 120, 6);
        var bar = UIFactory.Panel(track.Transform, "Progress", t.Accent, cornerRadius: 3f);
        bar.RectTransform.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var time = UIFactory.Label(go.Transform, "", t.FontSmall, TextAnchor.UpperLeft, t.Text, "Time");
        time.RectTransform.Stretch(40, 2, 120, 12);
        // Added before the cancel button, which binds to this instance's CancelCrafting. The three
        // references are what the job writes its icon, countdown and progress to.
        var element = go.AddComponent<QueueElement>(e => { e.m_Icon = icon; e.m_RemainedTime = time; e.m_ProgressBar = bar; });
        var cancel = UIFactory.Button(go.Transform, "CANCEL", element.CancelCrafting, name: "Cancel Button");
        cancel.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(100, 28), new Vector2(-54, 0));
        // Stays off until TryCraft has placed it and turns it on. The queue's Entries passes over
        // inactive entries, so one left off would neither count towards the limit nor be saved.
        go.SetActive(false);
        return go;
    }

    /// <summary>Builds the panel (closed) and its queue, which works on the inventory's "Inventory" container.</summary>
    public static CraftingWindow Build(SlotContainer inventory, int sortOrder = 12)
    {
        var ctx = ClientContext.Current;
        // Has to happen before the bar, the queue or this panel instantiates anything, as they
        // find their templates by path.
        RegisterTemplates(ctx.Templates);
        var t = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Crafting Canvas", sortOrder);
        const float width = 900, height = 600;
        var window = UIFactory.Window(canvas.Transform, "Crafting", width, height, out var body, closeButton: true, modal: true, name: "Crafting Window");
        window.GameObject.AddComponent<FreeCursorWhileActive>();

        var menu = CategoryBar.BuildColumn<CraftingMenu>(body.Transform, Categories, 150, height, HighlightTemplate);

        // recipes
        var scroll = UIFactory.ScrollView(body.Transform, out var list, name: "Recipes");
        scroll.RectTransform.Place(162, 0, 340, height - t.HeaderHeight - 2 * t.Padding);

        // the chosen recipe
        float x = 516, w = width - 2 * t.Padding - x;
        var name2 = UIFactory.Label(body.Transform, "", t.FontHeading, TextAnchor.UpperLeft, t.Text, "Recipe Name");
        name2.FontStyle = FontStyle.Bold;
        name2.RectTransform.Place(x, 0, w, 30);
        var info = UIFactory.Label(body.Transform, "", t.FontSmall, TextAnchor.UpperLeft, t.TextMuted, "Recipe Info");
        info.RectTransform.Place(x, 30, w, 22);
        var ings = UIFactory.Label(body.Transform, "", t.FontBody, TextAnchor.UpperLeft, t.Text, "Ingredients");
        ings.RectTransform.Place(x, 56, w, 96);
        var view = new CraftingWindowParts(window, menu, list, name2, info, ings);
        // The less, more and craft buttons are made without a handler because the panel they call
        // does not exist yet; their listeners are added once it does.
        var minus = UIFactory.Button(body.Transform, "-", null, name: "Less Button");
        minus.RectTransform.Place(x, 158, 44, t.ControlHeight);
        var amount = UIFactory.Label(body.Transform, "x1", t.FontBody, TextAnchor.MiddleCenter, t.Text, "Amount");
        amount.RectTransform.Place(x + 48, 158, 60, t.ControlHeight);
        var plus = UIFactory.Button(body.Transform, "+", null, name: "More Button");
        plus.RectTransform.Place(x + 112, 158, 44, t.ControlHeight);
        var craft = UIFactory.Button(body.Transform, "CRAFT", null, ButtonStyle.Accent, "Craft Button");
        craft.RectTransform.Place(x + 168, 158, w - 168, t.ControlHeight);
        var msg = UIFactory.Label(body.Transform, "", t.FontSmall, TextAnchor.UpperLeft, t.Danger, "Message");
        msg.RectTransform.Place(x, 204, w, 40);
        // The refusal text carries item names, so it is shown literally and not read as markup.
        msg.RichText = false;
        var queueTitle = UIFactory.Label(body.Transform, "QUEUE", t.FontSmall, TextAnchor.LowerLeft, t.TextMuted, "Queue Title");
        queueTitle.RectTransform.Place(x, 244, w, 22);
        var entries = UIFactory.Column(body.Transform, 4, "Queue Entries");
        // Room for eight entries of 34 plus a gap of 4 each, 304 in all. The eight matches the
        // queue's default m_MaxElements; change them together.
        entries.RectTransform.Place(x, 270, w, 8 * 38);

        // A separate object outside the canvas: the queue runs the job routines itself, so hiding
        // the window does not stop them.
        var queueObject = new GameObject("Crafting Queue");
        var queue = queueObject.AddComponent<CraftingQueue>(q =>
        {
            q.m_Inventory = inventory;
            q.m_ElementTemplate = QueueElementTemplate;
            // The entries sit inside the window. Closing it leaves their own active flags alone,
            // and those are what the queue checks, so hidden jobs still count.
            q.m_ElementsParent = entries.Transform;
        });
        var panel = canvas.GameObject.AddComponent<CraftingWindow>(c =>
        {
            c.Window = view.Window;
            c.Menu = view.Menu;
            c.Queue = queue;
            c.RecipeList = view.List;
            c.RecipeName = view.Name;
            c.RecipeInfo = view.Info;
            c.Ingredients = view.Ingredients;
            c.AmountText = amount;
            c.MessageText = msg;
            c.CraftButton = craft;
        });
        minus.OnClick.AddListener(() => panel.ChangeAmount(-1));
        plus.OnClick.AddListener(() => panel.ChangeAmount(1));
        craft.OnClick.AddListener(() => panel.Craft());
        window.Closed.AddListener(() => { if (panel.MouseLook is { } look && IsAlive(look)) look.Locked = false; });
        // The panel starts closed. MouseLook is not set yet, so the Closed listener has nothing to
        // release here.
        window.Close();
        return panel;
    }

    sealed record CraftingWindowParts(UIWindow Window, CraftingMenu Menu, RectTransform List, Text Name, Text Info, Text Ingredients);
}
