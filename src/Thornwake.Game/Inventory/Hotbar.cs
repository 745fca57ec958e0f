using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Inventory;

/// <summary>
/// The selection of the quick slots at the bottom of the screen, on the hotbar container's
/// object. Exactly one slot is selected once a player is set; its stack is the one in the
/// player's hands. Slots are selected by a tap, by the digit keys and by scrolling; the
/// selected slot is enlarged and framed, a used-up stack is removed, and the aim buttons are
/// shown while a ranged weapon is held. Scrolling steps from the slot it last reached
/// (<see cref="m_LastIndex"/>), not from a slot chosen by a tap or a digit.
/// </summary>
public class Hotbar : Component
{
    /// <summary>Categories whose items show the aim buttons (exact comparison).</summary>
    public static readonly IReadOnlyList<string> RangedCategories = ["Bow", "Throwable", "Gun"];

    public int m_FirstSelected = 0;
    public bool m_EnableScrolling = true;
    /// <summary>Accumulated scroll needed for one step.</summary>
    public float m_ScrollThreeshold = 0.3f;
    public bool m_SelectByDigits = true;
    public float m_SelectedSlotScale = 1f;
    public Color m_FrameColor = new(0f, 1f, 1f, 1f);
    public Sprite? m_FrameSprite;
    /// <summary>On-screen aim controls, shown only while a ranged weapon is held.</summary>
    public GameObject[] m_AimButtons = [];

    SlotContainer? m_HotbarContainer;
    List<ItemSlot> m_HotbarSlots = new();
    ItemSlot? m_SelectedSlot;
    int m_LastIndex;
    float m_CurScrollValue;
    Image? m_Frame;

    PlayerEventHandler? _player;
    DesktopControls? _controls;
    readonly Dictionary<ItemSlot, Vector3> _scales = new();
    readonly Dictionary<ItemSlot, Routine> _tweens = new();

    /// <summary>The local player, once set.</summary>
    public PlayerEventHandler? Player => _player;

    public SlotContainer? Container => m_HotbarContainer;

    public ItemSlot? SelectedSlot => m_SelectedSlot;

    /// <summary>The slot number scrolling steps from.</summary>
    public int LastIndex => m_LastIndex;

    /// <summary>The selection frame, made when the player is set.</summary>
    public Image? Frame => m_Frame;

    /// <summary>The scale a slot is shown at (animated towards its target).</summary>
    public Vector3 ScaleOf(ItemSlot slot) => _scales.TryGetValue(slot, out var s) ? s : Vector3.One;

    protected override void Awake()
    {
        Room.GameController.PlayerSpawned.Bind(this, Room.SpawnSlot.Hotbar, p => SetPlayer(p.Player));
        m_HotbarContainer = GetComponent<SlotContainer>();
        if (m_HotbarContainer is null) return;
        m_HotbarContainer.SlotRefreshed.AddListener(OnSlotRefreshed);
        m_HotbarContainer.PointerReleased.AddListener(OnPointerReleased);
    }

    protected override void OnDestroy()
    {
        if (m_HotbarContainer is not null && !m_HotbarContainer.IsDestroyed)
        {
            m_HotbarContainer.SlotRefreshed.RemoveListener(OnSlotRefreshed);
            m_HotbarContainer.PointerReleased.RemoveListener(OnPointerReleased);
        }
        BindControls(null);
        Unbind();
    }

    /// <summary>Binds the hotbar to the interface's local player (see <see cref="ContainerRegistry.Player"/>).</summary>
    public void SetPlayer() => SetPlayer(ContainerRegistry.For(Context).Player);

    /// <summary>Binds the hotbar to <paramref name="player"/> and selects <see cref="m_FirstSelected"/>.</summary>
    public void SetPlayer(PlayerEventHandler? player)
    {
        Unbind();
        if (player is null) return;
        _player = player;
        player.DestroyEquippedItem.SetTryer(Try_DestroyEquippedItem);
        player.Sleep.AddStopListener(OnWokeUp);
        m_HotbarSlots = m_HotbarContainer is null ? new() : [.. m_HotbarContainer.Slots];

        if (m_Frame is not null && IsAlive(m_Frame)) Destroy(m_Frame.GameObject);
        var frame = UIFactory.CreateObject("Frame", Transform);
        var rect = frame.GetRectTransform();
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        m_Frame = frame.AddComponent<Image>(i =>
        {
            i.Sprite = m_FrameSprite;
            i.RaycastTarget = false;
            if (m_FrameSprite is null)
            {
                // Without a frame picture the selection is an outline in the frame colour,
                // so the selected slot's item stays visible under it.
                i.Color = Color.Clear;
                i.BorderWidth = 3f;
                i.BorderColor = m_FrameColor;
            }
            else i.Color = m_FrameColor;
        });
        m_Frame.Enabled = false;

        player.EquippedItem.AddChangeListener(OnEquippedItemChanged);
        TrySelectSlot(m_FirstSelected);
    }

    void Unbind()
    {
        if (_player is null) return;
        if (IsAlive(_player))
        {
            _player.DestroyEquippedItem.ReleaseTryer(Try_DestroyEquippedItem);
            _player.Sleep.RemoveStopListener(OnWokeUp);
            _player.EquippedItem.RemoveChangeListener(OnEquippedItemChanged);
        }
        _player = null;
    }

    /// <summary>Digits come from these controls' hotbar keys; without controls, from the text typed in a frame.</summary>
    public void BindControls(DesktopControls? controls)
    {
        if (_controls is not null && IsAlive(_controls)) _controls.HotbarSlotRequested.RemoveListener(OnDigit);
        _controls = controls;
        controls?.HotbarSlotRequested.AddListener(OnDigit);
    }

    /// <summary>Selects slot <paramref name="index"/> (clamped into range) and asks the player to hold its stack.</summary>
    public void TrySelectSlot(int index)
    {
        if (m_HotbarSlots.Count == 0) return;
        var slot = m_HotbarSlots[Math.Clamp(index, 0, m_HotbarSlots.Count - 1)];
        // the slot is selected whether or not the hands follow
        _player?.ChangeEquippedItem.Try(slot.CurrentItem, false);

        if (m_SelectedSlot is not null) AnimateScale(m_SelectedSlot, Vector3.One, 0.2f);
        m_SelectedSlot = slot;
        AnimateScale(slot, new Vector3(m_SelectedSlotScale), 0.1f);

        if (m_Frame is not null && IsAlive(m_Frame))
        {
            m_Frame.Enabled = true;
            var frame = m_Frame.RectTransform;
            if (ViewTransformOf(slot) is { } view)
            {
                frame.Transform.SetParent(view.Transform, false);
                frame.SizeDelta = view.Size;
            }
            frame.Transform.LocalPosition = Vector3.Zero;
            frame.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>The position of the selected slot in the hotbar, -1 when none is selected.</summary>
    public int GetSelectedItemIndex() => m_SelectedSlot is null ? -1 : m_HotbarSlots.IndexOf(m_SelectedSlot);

    /// <summary>The tryer of the player's <see cref="PlayerEventHandler.DestroyEquippedItem"/>: removes the held stack from the hotbar.</summary>
    public bool Try_DestroyEquippedItem()
    {
        if (_player?.EquippedItem.Get() is not { } item || m_HotbarContainer is null) return false;
        if (m_HotbarContainer.Contains(item)) _player.ChangeEquippedItem.Try(null, true);
        return m_HotbarContainer.TryRemoveItem(item);
    }

    protected override void Update()
    {
        var player = _player;
        if (player is null || !IsAlive(player)) return;

        // Digits typed into a text field are the field's.
        if (_controls is null && m_SelectByDigits && !player.SelectBuildable.Active && Context.Input.AnyKeyDown && !EventSystem.IsKeyboardCaptured
            && int.TryParse(Context.Input.TypedText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
            TrySelectSlot(n - 1);

        if (!m_EnableScrolling || player.SelectBuildable.Active || InventoryController.Instance is { IsClosed: false }) return;
        float s = player.ScrollValue.Get();
        float t = m_ScrollThreeshold;
        m_CurScrollValue = Math.Clamp(m_CurScrollValue + s, -t, t);
        if ((m_CurScrollValue == t && s >= 0f) || (m_CurScrollValue == -t && s < 0f))
        {
            m_CurScrollValue = 0f;
            int count = Math.Max(1, m_HotbarSlots.Count);
            int next = s >= 0f ? m_LastIndex + 1 : m_LastIndex - 1;
            m_LastIndex = ((next % count) + count) % count;
            TrySelectSlot(m_LastIndex);
        }
    }

    void OnDigit(int slot)
    {
        if (_player is null || !m_SelectByDigits || _player.SelectBuildable.Active) return;
        TrySelectSlot(slot);
    }

    void OnWokeUp() => TrySelectSlot(0);

    void OnSlotRefreshed(ItemSlot slot)
    {
        if (_player is null || !ReferenceEquals(slot, m_SelectedSlot)) return;
        TrySelectSlot(m_HotbarSlots.IndexOf(slot));
    }

    void OnPointerReleased(SlotPointerEvent e)
    {
        if (_player is null || ReferenceEquals(e.PressedSlot, m_SelectedSlot) || !ReferenceEquals(e.CurrentTarget, e.PressedSlot)) return;
        int index = m_HotbarSlots.IndexOf(e.PressedSlot);
        if (index >= 0) TrySelectSlot(index);
    }

    void OnEquippedItemChanged(ItemStack? item)
    {
        bool ranged = item is not null && RangedCategories.Contains(item.Definition.Category);
        foreach (var button in m_AimButtons)
            if (button is not null && IsAlive(button)) button.SetActive(ranged);
        _player?.Aim.ForceStop();
    }

    RectTransform? ViewTransformOf(ItemSlot slot)
        => GetComponent<SlotContainerView>()?.ViewOf(slot)?.GameObject.GetRectTransform();

    void AnimateScale(ItemSlot slot, Vector3 target, float seconds)
    {
        if (_tweens.Remove(slot, out var running)) StopRoutine(running);
        _tweens[slot] = StartRoutine(ScaleTween(slot, target, seconds));
    }

    IEnumerator ScaleTween(ItemSlot slot, Vector3 target, float seconds)
    {
        var from = ScaleOf(slot);
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Context.Time.DeltaTime;
            SetScale(slot, Vector3.Lerp(from, target, Math.Clamp(elapsed / seconds, 0f, 1f)));
            if (elapsed < seconds) yield return null;
        }
        SetScale(slot, target);
        _tweens.Remove(slot);
    }

    void SetScale(ItemSlot slot, Vector3 scale)
    {
        _scales[slot] = scale;
        if (ViewTransformOf(slot) is { } view) view.Transform.LocalScale = scale;
    }
}
