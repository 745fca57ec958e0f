/*
 * Builds the inspector panel and keeps it in step with an ItemInspector that the caller supplies.
 * Create lays out the objects, hands them to the component, subscribes to the drop button and to
 * the inspector's Changed event, then draws once. From then on Changed leads to Refresh, which
 * rewrites the labels and moves the outline between slots, while LateUpdate only tracks whether
 * dropping is possible. The view holds no selection of its own; OnDestroyed ends the subscription
 * and clears the outline.
 */
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The inventory window's item panel, drawn from the client's <see cref="ItemInspector"/>:
/// the selected item's icon, name, category, description and property lines, and a drop
/// button that is usable while the inspector can drop. The inspected slot gets its outline.
/// With nothing selected the panel says so.
/// </summary>
public sealed class ItemInspectorView : UIBehaviour
{
    /// <summary>
    /// These references stay null until the callback in Create fills them, so the component works
    /// only when built through Create.
    /// </summary>
    ItemInspector _inspector = null!;
    Image _icon = null!;
    Text _name = null!, _category = null!, _description = null!, _properties = null!, _empty = null!;
    GameObject _details = null!;
    Button _drop = null!;
    /// <summary>
    /// The slot view whose Inspected flag this panel last set, remembered so the flag can be
    /// cleared when the selection moves. Only Outline writes it.
    /// </summary>
    SlotView? _outlined;

    public ItemInspector Inspector => _inspector;
    public Button DropButton => _drop;
    public Text NameLabel => _name;
    public Text DescriptionLabel => _description;
    public Text PropertiesLabel => _properties;
    public Image Icon => _icon;

    /// <summary>An inspector panel filling <paramref name="parent"/>.</summary>
    public static ItemInspectorView Create(Transform parent, ItemInspector inspector, InventoryTheme? theme = null)
    {
        // Checked before any object is made, so a null inspector leaves no half-built panel under
        // the parent.
        ArgumentNullException.ThrowIfNull(inspector);
        var ui = UISystem.Current.Theme;
        var t = theme ?? InventoryTheme.Default;
        var panel = UIFactory.Panel(parent, "Item Inspector", ui.Surface);
        panel.RectTransform.Stretch();
        var root = panel.Transform;
        float pad = 12, iconBox = 56;

        var empty = UIFactory.Label(root, "Select an item to see what it is.", ui.FontSmall, TextAnchor.MiddleCenter, ui.TextMuted, "Empty");
        empty.RectTransform.Stretch(pad, pad, pad, pad + ui.ControlHeight);

        var details = UIFactory.CreateObject("Details", root);
        // The bottom inset is the button's own inset plus its height plus 8, so the details end 8
        // units above the drop button.
        details.GetRectTransform().Stretch(pad, pad, pad, pad + ui.ControlHeight + 8);
        var iconFrame = UIFactory.Panel(details.Transform, "Icon Frame", t.SlotNormal, border: true, cornerRadius: t.SlotCornerRadius);
        iconFrame.BorderColor = t.SlotBorder;
        iconFrame.RaycastTarget = false;
        iconFrame.RectTransform.Place(0, 0, iconBox, iconBox);
        var icon = UIFactory.CreateObject("Icon", iconFrame.Transform).AddComponent<Image>(i => i.RaycastTarget = false);
        icon.RectTransform.Stretch(6, 6, 6, 6);

        var name = UIFactory.Label(details.Transform, "", ui.FontBody, TextAnchor.MiddleLeft, ui.Text, "Name");
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.TopStretch(iconBox, 0, iconBox + 10, 0);

        var category = UIFactory.Label(details.Transform, "", ui.FontSmall, TextAnchor.MiddleLeft, t.InspectedBorder, "Category");
        // The rows stack by hand: the name takes 0 to 56 beside the icon, the category 62 to 82,
        // and the text column starts at 88. A change to one offset needs the others checked.
        category.RectTransform.TopStretch(20, iconBox + 6);

        var column = UIFactory.CreateObject("Text", details.Transform);
        column.GetRectTransform().Stretch(0, iconBox + 32, 0, 0);
        column.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
            g.ControlChildHeight = true;
            g.ChildForceExpandHeight = false;
        });
        var description = UIFactory.Label(column.Transform, "", ui.FontSmall, TextAnchor.UpperLeft, ui.TextMuted, "Description");
        var properties = UIFactory.Label(column.Transform, "", ui.FontSmall, TextAnchor.UpperLeft, ui.Text, "Properties");

        var drop = UIFactory.Button(root, "Drop", null, ButtonStyle.Normal, "Drop Button");
        drop.RectTransform.BottomStretch(ui.ControlHeight, pad, pad, pad);

        var view = panel.GameObject.AddComponent<ItemInspectorView>(v =>
        {
            v._inspector = inspector;
            v._icon = icon;
            v._name = name;
            v._category = category;
            v._description = description;
            v._properties = properties;
            v._empty = empty;
            v._details = details;
            v._drop = drop;
        });
        drop.OnClick.AddListener(view.OnDropClicked);
        inspector.Changed.AddListener(view.OnInspectorChanged);
        // Changed reports only later changes, so a selection made before the panel existed has to
        // be drawn here.
        view.Refresh();
        return view;
    }

    void OnInspectorChanged(ItemInspector _) => Refresh();

    void OnDropClicked() => _inspector.Drop();

    /// <summary>Draws the inspector's current selection.</summary>
    public void Refresh()
    {
        // Refresh is public, so it can still be called after the panel is destroyed.
        if (IsDestroyed) return;
        var description = _inspector.Description;
        bool any = description is not null;
        _empty.GameObject.SetActive(!any);
        _details.SetActive(any);
        if (description is not null && _inspector.SelectedItem is { } stack)
        {
            _icon.Sprite = new Sprite(SurvivalSprites.Item(stack.Definition));
            string name = RichText.Escape(description.Name);
            // The test is on StackSize, not Count: with a StackSize of 20 and a Count of 1 the
            // name still ends in "x1", while a StackSize of 1 shows no number. The tag is added
            // after escaping, so it works as markup while any tags in the item's name show as
            // plain text.
            if (stack.StackSize > 1) name += $" <color=#A3A7AB>x{stack.Count}</color>";
            _name.Value = name;
            _category.Value = RichText.Escape(stack.Definition.Category);
            _description.Value = RichText.Escape(description.Description);
            _description.GameObject.SetActive(description.Description.Length > 0);
            _properties.Value = RichText.Escape(string.Join("\n", description.PropertyLines));
            _properties.GameObject.SetActive(description.PropertyLines.Count > 0);
        }
        _drop.Interactable = _inspector.CanDrop;
        // With no slot selected, or one whose view is not a SlotView, the cast gives null and the
        // old outline is removed.
        Outline(_inspector.SelectedSlot?.View as SlotView);
    }

    void Outline(SlotView? view)
    {
        if (ReferenceEquals(view, _outlined)) return;
        // The earlier slot view may have been destroyed since it was outlined, so its flag is
        // cleared only while it is alive.
        if (_outlined is not null && IsAlive(_outlined)) _outlined.Inspected = false;
        _outlined = view;
        if (view is not null) view.Inspected = true;
    }

    protected override void LateUpdate()
    {
        // the drop action is bound by the inventory once it wakes, after the window was built
        bool canDrop = _inspector.CanDrop;
        // Written only when the value differs, so the button's setter does not run every frame.
        if (_drop.Interactable != canDrop) _drop.Interactable = canDrop;
    }

    protected override void OnDestroyed()
    {
        // The inspector comes from outside and may outlive the panel, so it must not keep calling
        // this view. It is null here if the component was not built by Create.
        _inspector?.Changed.RemoveListener(OnInspectorChanged);
        Outline(null);
    }
}
