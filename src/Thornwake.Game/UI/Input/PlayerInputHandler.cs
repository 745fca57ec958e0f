using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.UI.Settings;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Input;

/// <summary>
/// Turns the controls into the local player's values, attempts and activities: the on-screen
/// buttons and the desktop keys call its operations, and each frame it reads the named axes
/// of the game's input manager ("Horizontal"/"Vertical" of the movement stick or the movement
/// keys, "Mouse X"/"Mouse Y" of the look stick or the mouse, "Rotate Object" and
/// "Mouse ScrollWheel").
/// <list type="number">
/// <item>"Rotate Object", when not 0, tries RotateObject with it.</item>
/// <item>While the inventory is closed and the view is not locked: movement and look (scaled by the
/// stored "sensitivity", the vertical one turned over with "invert_look") follow the axes; a held
/// attack tries AttackContinuously; a held run moves forward at full input and starts Run on the
/// first grounded frame, and a released run stops Run at once.</item>
/// <item>Otherwise movement and look are zero.</item>
/// <item>ScrollValue follows the wheel.</item>
/// </list>
/// It binds to each spawned local player at <see cref="SpawnSlot.InputHandler"/> and takes over
/// that avatar's <see cref="DesktopControls"/>. A window that frees the cursor (the map, the
/// roster, the chat) also stops movement and look.
/// </summary>
public sealed class PlayerInputHandler : Component, IPlayerControlActions
{
    PlayerEventHandler? m_Player;
    /// <summary>The named-axis source: the client's input.</summary>
    public InputState? m_Input;
    public bool attack;
    public bool run;
    public float sensitivity = 1f;
    /// <summary>The vertical look turned over ("invert_look").</summary>
    public bool InvertLook;

    IDisposable? _hook;
    DesktopControls? _desktop;
    bool _disabled;

    public PlayerEventHandler? Player
    {
        get => m_Player;
        set => SetPlayer(value);
    }

    protected override void Awake()
    {
        m_Input = Context.Input;
        if (m_Input is null)
        {
            _disabled = true;
            Enabled = false;
            return;
        }
        ReadSettings();
        GameSettings.Of(Context).Changed += OnSettingChanged;
        GameController.PlayerSpawned.Bind(this, SpawnSlot.InputHandler, parts =>
        {
            SetPlayer(parts.Player);
            if (Context.Prefs.HasKey(GameSettings.FieldOfViewKey)) SettingsWindow.ApplyFieldOfView(Context);
        });
    }

    protected override void OnEnable()
    {
        if (!_disabled) _hook ??= Context.Loop.Hook(FramePhase.Input, Step);
    }

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
        attack = run = false;
    }

    protected override void OnDestroy()
    {
        GameSettings.Of(Context).Changed -= OnSettingChanged;
        ReleaseDesktop();
        if (m_Player is not null) m_Player.PlaceObject.RemoveListener(OnPlaced);
    }

    void OnSettingChanged(string key)
    {
        if (key is GameSettings.SensitivityKey or GameSettings.InvertLookKey) ReadSettings();
    }

    /// <summary>Reads the stored sensitivity and look inversion again.</summary>
    public void ReadSettings()
    {
        sensitivity = GameSettings.Sensitivity(Context.Prefs);
        InvertLook = GameSettings.InvertLook(Context.Prefs);
    }

    public void SetPlayer(PlayerEventHandler? player)
    {
        if (m_Player is not null) m_Player.PlaceObject.RemoveListener(OnPlaced);
        ReleaseDesktop();
        m_Player = player;
        attack = run = false;
        if (player is null) return;
        player.PlaceObject.AddListener(OnPlaced);
        _desktop = player.GetComponent<DesktopControls>();
        if (_desktop is not null) _desktop.Actions = this;
        // The frame step runs after the avatar's keys, so a press acts in its own frame.
        if (_hook is not null)
        {
            _hook.Dispose();
            _hook = Context.Loop.Hook(FramePhase.Input, Step);
        }
    }

    void ReleaseDesktop()
    {
        if (_desktop is not null && IsAlive(_desktop) && ReferenceEquals(_desktop.Actions, this)) _desktop.Actions = null;
        _desktop = null;
    }

    void OnPlaced()
    {
        if (m_Player is { } p) p.CanShowObjectPreview.Set(false);
    }

    bool Ready(out PlayerEventHandler p)
    {
        p = m_Player!;
        return p is not null && IsAlive(p);
    }

    /// <summary>True when the inventory is closed (or there is none).</summary>
    bool InventoryClosed => InventoryController.Instance is not { } inventory || inventory.IsClosed;

    /// <summary>One frame of the per-frame rules.</summary>
    public void Step()
    {
        if (!Ready(out var p) || m_Input is not { } input || !IsActiveAndEnabled) return;
        // While a text field has the keyboard, the keys are its typing.
        bool typing = EventSystem.IsKeyboardCaptured;
        float rotate = typing ? 0f : input.GetAxis("Rotate Object");
        if (rotate != 0f) p.RotateObject.Try(rotate);

        bool free = CursorState.Of(Context).FreeRequested;
        if (InventoryClosed && !p.ViewLocked.Get() && !free && !typing)
        {
            var move = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
            float lookY = input.GetAxis("Mouse Y") * sensitivity;
            var look = new Vector2(input.GetAxis("Mouse X") * sensitivity, InvertLook ? -lookY : lookY);
            p.MovementInput.Set(move);
            p.LookInput.Set(look);
            if (attack) p.AttackContinuously.Try();
            if (run)
            {
                // Running always goes forward at full stick.
                p.MovementInput.Set(new Vector2(move.X, 1f));
                if (p.IsGrounded.Get() && !p.Run.Active) p.Run.TryStart();
            }
            else if (p.Run.Active) p.Run.ForceStop();
        }
        else
        {
            p.MovementInput.Set(Vector2.Zero);
            p.LookInput.Set(Vector2.Zero);
        }
        p.ScrollValue.Set(input.GetAxis("Mouse ScrollWheel"));
    }

    // ---- operations ----

    /// <summary>The inventory toggle: opens it when closed, else closes it.</summary>
    public void InventoryAction()
    {
        if (InventoryController.Instance is { } inventory) inventory.SetState.Try(inventory.IsClosed ? InventoryMode.Normal : InventoryMode.Closed);
    }

    public void InteractAction(bool hold)
    {
        if (!Ready(out var p)) return;
        if (hold) p.InteractOnce.Try();
        p.InteractContinuously.Set(hold);
    }

    public void JumpAction()
    {
        if (Ready(out var p)) p.Jump.TryStart();
    }

    public void RunAction(bool hold) => run = hold;

    public void CrouchAction()
    {
        if (!Ready(out var p)) return;
        if (p.Crouch.Active) p.Crouch.TryStop();
        else p.Crouch.TryStart();
    }

    /// <summary>
    /// A press tries AttackOnce, then PlaceObject while a preview is shown, then tries to start
    /// SelectBuildable; when that started, the press does not count as a held attack.
    /// </summary>
    public void AttackAction(bool hold)
    {
        if (!Ready(out var p)) return;
        if (hold)
        {
            p.AttackOnce.Try();
            if (p.CanShowObjectPreview.Get()) p.PlaceObject.Try();
            if (p.SelectBuildable.TryStart()) return;
        }
        attack = hold;
    }

    /// <summary>Places the previewed piece, and keeps the preview up for the next one.</summary>
    public void PlaceObject()
    {
        if (!Ready(out var p)) return;
        if (p.CanShowObjectPreview.Get()) p.PlaceObject.Try();
        p.CanShowObjectPreview.Set(true);
    }

    /// <summary>Leaves placing: the preview goes and the building menu comes back.</summary>
    public void ExitBuildMode()
    {
        if (!Ready(out var p)) return;
        if (p.CanShowObjectPreview.Get()) p.CanShowObjectPreview.Set(false);
        p.SelectBuildable.TryStart();
    }

    /// <summary>Opens the building menu (the build button).</summary>
    public void BuildAction()
    {
        if (Ready(out var p)) p.SelectBuildable.TryStart();
    }

    /// <summary>Starts aiming when off; when on, stops it at once.</summary>
    public void AimAction()
    {
        if (!Ready(out var p)) return;
        if (!p.Aim.Active) p.Aim.TryStart();
        else p.Aim.ForceStop();
    }
}
