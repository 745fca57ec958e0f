using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>One category on the building ring: its place on the ring, its name and its piece buttons.</summary>
public sealed class BuildingCategory : Component
{
    /// <summary>Place on the ring (0 at the top, then clockwise); index 0 shows no pieces.</summary>
    public int m_CategoryIndex;
    public string m_Name = "";
    public List<BuildingPieceButton> m_Pieces = new();

    public int CategoryIndex => m_CategoryIndex;

    public bool PiecesShown { get; private set; }

    public void ShowPieces(bool show)
    {
        PiecesShown = show;
        foreach (var p in m_Pieces)
            if (IsAlive(p)) p.GameObject.SetActive(show);
    }
}

/// <summary>A button of the building ring that stands for one buildable piece.</summary>
public sealed class BuildingPieceButton : Component
{
    public IBuildable? m_Buildable;

    public IBuildable? Buildable => m_Buildable;
}

/// <summary>
/// The radial building menu. It opens (the player's <see cref="PlayerEventHandler.SelectBuildable"/>
/// starts) while the inventory is closed and the player holds an item with the property "Allows
/// Building"; the player picks a category on the ring, then a piece, and the menu closes with the
/// placement preview shown and the placement controls up. Opening any inventory window closes it;
/// dying brings the normal controls and the hotbar back.
/// </summary>
public sealed class BuildingMenu : Component
{
    public BuildingCategory? SelectedCategory;
    public UIWindow? m_Window;
    public Camera? m_GUICamera;
    public RectTransform? m_SelectionHighlight;
    public Text? m_CategoryName;
    public SoundPlayer? m_RefreshAudio;
    public SoundPlayer? m_SelectPieceAudio;
    public float m_Distance = 211.7f;
    public float m_Spacing;
    public BuildingCategory[] m_Categories = [];
    public BuildingCategory? m_SelectedCategory;
    public int m_CategoryIndex;
    public BuildingCategory? m_FirstSelected;
    public GameObject? ControlButtons;
    public GameObject? BuildButtons;
    public GameObject? Hotbar;
    public Button? CloseButton;

    PlayerEventHandler? _player;
    InventoryController? _inventory;

    public RectTransform? SelectionHighlight => m_SelectionHighlight;
    public float Distance => m_Distance;
    public float Spacing => m_Spacing;

    /// <summary>The player the menu is bound to.</summary>
    public PlayerEventHandler? Player => _player;

    protected override void Awake()
        => GameController.PlayerSpawned.Bind(this, SpawnSlot.BuildingMenu, p => SetPlayer(p.Player, InventoryController.Instance));

    protected override void OnDestroy() => Unbind();

    /// <summary>Binds the menu to the local player: the menu's tryers of <see cref="PlayerEventHandler.SelectBuildable"/>, the death and the inventory's state.</summary>
    public void SetPlayer(PlayerEventHandler player, InventoryController? inventory)
    {
        ArgumentNullException.ThrowIfNull(player);
        Unbind();
        _player = player;
        _inventory = inventory;
        player.SelectBuildable.AddStartTryer(TryStart_SelectBuildable);
        player.SelectBuildable.AddStopTryer(TryStop_SelectBuildable);
        player.Death.AddListener(OnDeath);
        inventory?.State.AddChangeListener(OnInventoryStateChanged);
    }

    void Unbind()
    {
        if (_player is not null)
        {
            _player.SelectBuildable.RemoveStartTryer(TryStart_SelectBuildable);
            _player.SelectBuildable.RemoveStopTryer(TryStop_SelectBuildable);
            _player.Death.RemoveListener(OnDeath);
        }
        _inventory?.State.RemoveChangeListener(OnInventoryStateChanged);
        _player = null;
        _inventory = null;
    }

    bool TryStart_SelectBuildable()
    {
        if (_player is null) return false;
        if (_inventory is not null && !_inventory.IsClosed) return false;
        // While a piece is being placed a press places it; the ring opens again only when placing ends.
        if (_player.CanShowObjectPreview.Get()) return false;
        if (_player.EquippedItem.Get() is not { } held || !held.HasProperty(ItemPropertyNames.AllowsBuilding)) return false;
        Show(ControlButtons, false);
        Show(BuildButtons, false);
        Show(Hotbar, false);
        if (CloseButton is not null)
        {
            CloseButton.OnClick.AddListener(StopSelecting);
            CloseButton.GameObject.SetActive(true);
        }
        m_Window?.Open();
        return true;
    }

    bool TryStop_SelectBuildable()
    {
        m_Window?.Close();
        if (CloseButton is not null) CloseButton.GameObject.SetActive(false);
        if (_player is null || !_player.CanShowObjectPreview.Get())
        {
            Show(ControlButtons, true);
            Show(Hotbar, true);
            CloseButton?.OnClick.RemoveAllListeners();
        }
        else Show(BuildButtons, true);
        return true;
    }

    void StopSelecting() => _player?.SelectBuildable.TryStop();

    /// <summary>A category button was pressed.</summary>
    public void SelectCategory(BuildingCategory category)
    {
        ArgumentNullException.ThrowIfNull(category);
        if (m_SelectedCategory is not null && IsAlive(m_SelectedCategory)) m_SelectedCategory.ShowPieces(false);
        m_SelectedCategory = category;
        if (category.CategoryIndex >= 1) category.ShowPieces(true);
        m_CategoryIndex = category.CategoryIndex;
        if (m_SelectionHighlight is not null)
        {
            var (rotation, offset) = HighlightPlace(m_CategoryIndex);
            m_SelectionHighlight.Transform.LocalRotation = rotation;
            m_SelectionHighlight.AnchoredPosition = offset;
        }
        m_RefreshAudio?.Play2D(SelectionMethod.RandomlyButExcludeLast);
        if (m_CategoryName is not null) m_CategoryName.Value = category.m_Name;
    }

    /// <summary>
    /// Where the highlight of category <paramref name="index"/> goes: turned a = spacing × index
    /// degrees clockwise about the backward axis, and the up direction so turned, times the
    /// ring's radius. The interface's y grows downward, so on screen that is (sin a, -cos a) × radius.
    /// </summary>
    public (Quaternion Rotation, Vector2 Position) HighlightPlace(int index)
    {
        float a = m_Spacing * index;
        var rotation = Quat.AngleAxis(a, new Vector3(0f, 0f, -1f));
        float rad = a * Mathf.Deg2Rad;
        return (rotation, new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * m_Distance);
    }

    /// <summary>A piece button was pressed: the piece becomes the player's choice and its preview shows.</summary>
    public void SelectPiece(BuildingPieceButton piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (_player is null) return;
        _player.SelectedBuildable.Set(piece.Buildable);
        _player.CanShowObjectPreview.Set(true);
        _player.SelectBuildable.TryStop();
    }

    void OnInventoryStateChanged(InventoryMode state)
    {
        if (state == InventoryMode.Closed || _player is null) return;
        for (int i = 0; i < 8 && _player.SelectBuildable.Active; i++) _player.SelectBuildable.TryStop();
    }

    void OnDeath()
    {
        Show(BuildButtons, false);
        Show(ControlButtons, true);
        Show(Hotbar, true);
        CloseButton?.OnClick.RemoveAllListeners();
    }

    static void Show(GameObject? go, bool show)
    {
        if (go is not null && IsAlive(go)) go.SetActive(show);
    }

    // ---- the window ----

    /// <summary>The ring's categories: index 0 closes the pieces, then the structure, the walls and the furnishings.</summary>
    public static readonly (string Name, string[] Pieces)[] Layout =
    [
        ("Back", []),
        ("Structure", [PlacementTemplates.Foundation, PlacementTemplates.Floor, PlacementTemplates.Stairs, PlacementTemplates.Roof]),
        ("Walls", [PlacementTemplates.Wall, PlacementTemplates.Doorway, PlacementTemplates.WindowWall, PlacementTemplates.Door]),
        ("Furnishing", [PlacementTemplates.Campfire, PlacementTemplates.Furnace, PlacementTemplates.Anvil, PlacementTemplates.StorageBox,
            PlacementTemplates.SleepingBag, PlacementTemplates.Lamp]),
    ];

    /// <summary>
    /// Builds the ring on <paramref name="canvas"/>: a window with the category buttons round
    /// the centre, the highlight behind the selected one, the category's name and its piece
    /// buttons in the middle, and a close button. <paramref name="buildable"/> gives each piece
    /// name the buildable its button stands for; <paramref name="icon"/> its icon (may be null).
    /// </summary>
    public static BuildingMenu Build(Transform canvas, Func<string, IBuildable?> buildable, Func<string, string?> icon)
    {
        ArgumentNullException.ThrowIfNull(buildable);
        ArgumentNullException.ThrowIfNull(icon);
        var t = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Building Menu", canvas);
        root.GetRectTransform().Stretch();
        var menu = root.AddComponent<BuildingMenu>(m => { m.m_Spacing = 360f / Layout.Length; });

        var windowObject = UIFactory.CreateObject("Building Ring", root.Transform);
        windowObject.GetRectTransform().Center(2 * (menu.m_Distance + 70f), 2 * (menu.m_Distance + 70f));
        var window = windowObject.AddComponent<UIWindow>();
        windowObject.AddComponent<FreeCursorWhileActive>();
        var ring = UIFactory.Panel(windowObject.Transform, "Ring", new Color(0.08f, 0.09f, 0.1f, 0.55f), cornerRadius: menu.m_Distance + 70f);
        ring.RectTransform.Stretch();

        var highlight = UIFactory.Panel(windowObject.Transform, "Selection Highlight", new Color(1f, 0.85f, 0.35f, 0.85f), cornerRadius: 52f);
        highlight.RectTransform.Center(112f, 112f);
        var name = UIFactory.Label(windowObject.Transform, "", t.FontHeading, TextAnchor.MiddleCenter, Color.White, "Category Name");
        name.RectTransform.Center(300f, 40f, new Vector2(0f, -120f));

        var categories = new List<BuildingCategory>();
        for (int i = 0; i < Layout.Length; i++)
        {
            var (catName, pieces) = Layout[i];
            float a = menu.m_Spacing * i * Mathf.Deg2Rad;
            var at = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * menu.m_Distance;
            var button = UIFactory.Button(windowObject.Transform, catName.ToUpperInvariant(), null, ButtonStyle.Normal, catName + " Category");
            button.RectTransform.Center(100f, 100f, at);
            var category = button.GameObject.AddComponent<BuildingCategory>(c => { c.m_CategoryIndex = i; c.m_Name = catName; });
            for (int k = 0; k < pieces.Length; k++)
            {
                string piece = pieces[k];
                int cols = 3;
                var pos = new Vector2((k % cols - (Math.Min(pieces.Length, cols) - 1) / 2f) * 100f, (k / cols) * 104f - 34f);
                var pb = icon(piece) is { } sprite
                    ? UIFactory.IconButton(windowObject.Transform, sprite, null, ButtonStyle.Normal, piece + " Piece")
                    : UIFactory.Button(windowObject.Transform, piece, null, ButtonStyle.Normal, piece + " Piece");
                pb.RectTransform.Center(86f, 86f, pos);
                var caption = UIFactory.Label(pb.Transform, piece, t.FontSmall, TextAnchor.LowerCenter, Color.White, "Caption");
                caption.RectTransform.Stretch(0, 0, 0, -18);
                var pieceButton = pb.GameObject.AddComponent<BuildingPieceButton>(b => b.m_Buildable = buildable(piece));
                pb.OnClick.AddListener(() => menu.SelectPiece(pieceButton));
                category.m_Pieces.Add(pieceButton);
                pb.GameObject.SetActive(false);
            }
            button.OnClick.AddListener(() => menu.SelectCategory(category));
            categories.Add(category);
        }

        var close = UIFactory.Button(root.Transform, "CLOSE", null, ButtonStyle.Normal, "Close Building Menu");
        close.RectTransform.Center(140f, t.ControlHeight, new Vector2(menu.m_Distance + 170f, -menu.m_Distance));
        close.GameObject.SetActive(false);

        menu.m_Window = window;
        menu.m_SelectionHighlight = highlight.RectTransform;
        menu.m_CategoryName = name;
        menu.m_Categories = [.. categories];
        menu.CloseButton = close;
        windowObject.SetActive(false);
        return menu;
    }
}
