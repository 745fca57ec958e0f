using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Input;

/// <summary>
/// Keyboard and mouse play: each frame, right after the input is read, it turns the keys,
/// the mouse and the named axes into the player's values, attempts and activities.
/// <list type="bullet">
/// <item>"Horizontal"/"Vertical" (W A S D and the arrows) → <see cref="PlayerEventHandler.MovementInput"/>;
/// "Mouse X"/"Mouse Y" × <see cref="Sensitivity"/> → <see cref="PlayerEventHandler.LookInput"/>.</item>
/// <item>Space tries to start Jump; holding Shift runs (forward at full input; Run starts on the first
/// grounded frame and stops at once on release); C toggles Crouch (press to crouch, press again to
/// stand up where there is room).</item>
/// <item>E: a press tries InteractOnce, and InteractContinuously follows the key while held.</item>
/// <item>Left button: a press tries AttackOnce, then PlaceObject while a preview is shown, then tries to
/// start SelectBuildable; unless that started, AttackContinuously is tried every frame while held.
/// Right button: Aim while held.</item>
/// <item>Tab or I send <see cref="InventoryToggleRequested"/>; 1 to 6 send <see cref="HotbarSlotRequested"/>
/// with slot 0 to 5; Escape sends <see cref="PauseRequested"/>; the wheel goes to ScrollValue; R and F
/// ("Rotate Object") try RotateObject with -1 or +1 each frame they are held.</item>
/// </list>
/// While a window wants the cursor free (<see cref="CursorState.FreeRequested"/>) or the view is
/// locked, movement and look input are zero and the play keys and buttons do nothing; the
/// inventory, hotbar, pause, wheel and rotate keys still work. Keys come from
/// <see cref="Bindings"/>, loaded from the preference store when the component wakes.
/// The stored "sensitivity" is read when it wakes too. While a text field has the keyboard
/// (<see cref="EventSystem.KeyboardCaptured"/>) no key acts: the typing is the field's.
/// <para>With <see cref="Actions"/> set (the game's input handler), the keys and buttons only call
/// its operations, and the handler turns the named axes into movement, look, rotation and
/// scrolling itself; the signals (inventory, hotbar, pause) stay here.</para>
/// </summary>
public class DesktopControls : Component
{
    /// <summary>Capture the cursor while this component is enabled (and no window wants it free).</summary>
    public bool m_CaptureCursor = true;

    PlayerEventHandler? _player;
    IDisposable? _hook;
    bool _attack;
    bool _wasPlaying;

    /// <summary>The player driven; found on this object or a parent when not set.</summary>
    public PlayerEventHandler? Player
    {
        get => _player;
        set => SetPlayer(value);
    }

    public KeyBindings Bindings { get; private set; } = new();

    /// <summary>Multiplier of the mouse axes, from the preference "sensitivity".</summary>
    public float Sensitivity { get; private set; } = LookSensitivity.Default;

    /// <summary>Tab or I was pressed: the inventory should open or close.</summary>
    public readonly GameSignal InventoryToggleRequested = new();

    /// <summary>A hotbar digit was pressed: the slot index, 0 for key 1.</summary>
    public readonly GameSignal<int> HotbarSlotRequested = new();

    /// <summary>Escape was pressed.</summary>
    public readonly GameSignal PauseRequested = new();

    /// <summary>True while the attack button is held and counts as attacking.</summary>
    public bool AttackHeld => _attack;

    /// <summary>When set, the presses and releases go to these operations instead of straight to the player.</summary>
    public IPlayerControlActions? Actions
    {
        get => _actions;
        set
        {
            if (ReferenceEquals(_actions, value)) return;
            ReleaseHeldActions();
            _actions = value;
        }
    }

    IPlayerControlActions? _actions;
    bool _runSent, _attackSent, _interactSent;

    public void SetPlayer(PlayerEventHandler? player)
    {
        if (_player == player) return;
        if (_player is not null && IsAlive(_player)) ClearPlayerInput(_player);
        _player = player;
        _attack = false;
    }

    protected override void Awake()
    {
        _player ??= GetComponent<PlayerEventHandler>() ?? GetComponentInParent<PlayerEventHandler>();
        Bindings = KeyBindings.Load(Context.Prefs, Log);
        Bindings.Changed += ApplyAxisBindings;
        ApplyAxisBindings();
        Sensitivity = LookSensitivity.Read(Context.Prefs);
    }

    protected override void OnEnable()
    {
        _hook ??= Context.Loop.Hook(FramePhase.Input, Poll);
        if (m_CaptureCursor) CursorState.Of(Context).RequestCapture(this);
    }

    protected override void OnDisable()
    {
        ReleaseHeldActions();
        _hook?.Dispose();
        _hook = null;
        CursorState.Of(Context).ReleaseCapture(this);
        if (_player is not null && IsAlive(_player)) ClearPlayerInput(_player);
        _attack = false;
    }

    protected override void OnDestroy() => Bindings.Changed -= ApplyAxisBindings;

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/> and stores it (see <see cref="KeyBindings.Rebind"/>).</summary>
    public bool Rebind(ControlAction action, Key key) => Bindings.Rebind(action, key, Context.Prefs);

    /// <summary>Every action back to its default key; the stored bindings are deleted.</summary>
    public void ResetBindings() => Bindings.ResetToDefaults(Context.Prefs);

    /// <summary>Reads the stored "sensitivity" again (after the settings screen changed it).</summary>
    public void ReloadSensitivity() => Sensitivity = LookSensitivity.Read(Context.Prefs);

    /// <summary>The movement and rotate axes follow the bound keys; the arrows stay as second keys for moving.</summary>
    void ApplyAxisBindings()
    {
        var input = Context.Input;
        var b = Bindings;
        input.Bind(new AxisBinding("Horizontal", b[ControlAction.MoveLeft], b[ControlAction.MoveRight], Key.LeftArrow, Key.RightArrow));
        input.Bind(new AxisBinding("Vertical", b[ControlAction.MoveBack], b[ControlAction.MoveForward], Key.DownArrow, Key.UpArrow));
        input.Bind(new AxisBinding("Rotate Object", b[ControlAction.RotateLeft], b[ControlAction.RotateRight]));
    }

    bool Down(ControlAction a) => Context.Input.GetKeyDown(Bindings[a]);
    bool Held(ControlAction a) => Context.Input.GetKey(Bindings[a]);

    /// <summary>One frame of input; runs right after the frame's input state is taken.</summary>
    void Poll()
    {
        var p = _player;
        if (p is null || !IsAlive(p) || !IsActiveAndEnabled) return;
        var input = Context.Input;
        bool typing = EventSystem.IsKeyboardCaptured;
        if (_actions is { } actions)
        {
            PollActions(p, input, actions, typing);
            return;
        }

        float rotate = typing ? 0f : input.GetAxis("Rotate Object");
        if (rotate != 0f) p.RotateObject.Try(rotate);

        if (!typing)
        {
            if (Down(ControlAction.Inventory) || Down(ControlAction.InventoryAlt)) InventoryToggleRequested.Send();
            for (int i = 0; i < 6; i++)
                if (Down(ControlAction.Hotbar1 + i)) HotbarSlotRequested.Send(i);
            if (Down(ControlAction.Pause)) PauseRequested.Send();
        }

        bool playing = !typing && !CursorState.Of(Context).FreeRequested && !p.ViewLocked.Get();
        if (playing) Play(p, input);
        else if (_wasPlaying || p.MovementInput.Get() != Vector2.Zero || p.LookInput.Get() != Vector2.Zero) ClearPlayerInput(p);
        _wasPlaying = playing;

        p.ScrollValue.Set(input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>The keys and buttons as calls of the input handler's operations; held keys are released when play stops.</summary>
    void PollActions(PlayerEventHandler p, InputState input, IPlayerControlActions actions, bool typing)
    {
        if (!typing)
        {
            if (Down(ControlAction.Inventory) || Down(ControlAction.InventoryAlt)) InventoryToggleRequested.Send();
            for (int i = 0; i < 6; i++)
                if (Down(ControlAction.Hotbar1 + i)) HotbarSlotRequested.Send(i);
            if (Down(ControlAction.Pause)) PauseRequested.Send();
        }

        bool playing = !typing && !CursorState.Of(Context).FreeRequested && !p.ViewLocked.Get();
        if (!playing)
        {
            ReleaseHeldActions();
            if (p.Aim.Active && !input.GetPointerButton(PointerButton.Right)) actions.AimAction();
            return;
        }

        bool interact = Held(ControlAction.Interact) || Down(ControlAction.Interact);
        if (Down(ControlAction.Interact)) { actions.InteractAction(true); _interactSent = true; }
        else if (_interactSent && !interact) { actions.InteractAction(false); _interactSent = false; }

        if (Down(ControlAction.Jump)) actions.JumpAction();
        if (Down(ControlAction.Crouch)) actions.CrouchAction();

        bool run = Held(ControlAction.Run);
        if (run != _runSent) { actions.RunAction(run); _runSent = run; }

        if (input.GetPointerButtonDown(PointerButton.Left)) { actions.AttackAction(true); _attackSent = true; }
        else if (_attackSent && !input.GetPointerButton(PointerButton.Left)) { actions.AttackAction(false); _attackSent = false; }

        // The right button aims while it is held.
        if (input.GetPointerButtonDown(PointerButton.Right) && !p.Aim.Active) actions.AimAction();
        else if (!input.GetPointerButton(PointerButton.Right) && p.Aim.Active && input.GetPointerButtonUp(PointerButton.Right)) actions.AimAction();
    }

    void ReleaseHeldActions()
    {
        var actions = _actions;
        if (actions is null) return;
        if (_runSent) actions.RunAction(false);
        if (_attackSent) actions.AttackAction(false);
        if (_interactSent) actions.InteractAction(false);
        _runSent = _attackSent = _interactSent = false;
    }

    void Play(PlayerEventHandler p, InputState input)
    {
        var move = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        var look = new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")) * Sensitivity;
        bool run = Held(ControlAction.Run);
        // Running always goes forward at full input.
        if (run) move.Y = 1f;
        p.MovementInput.Set(move);
        p.LookInput.Set(look);

        if (Down(ControlAction.Interact)) p.InteractOnce.Try();
        p.InteractContinuously.Set(Held(ControlAction.Interact));

        if (Down(ControlAction.Jump)) p.Jump.TryStart();

        if (Down(ControlAction.Crouch))
        {
            if (p.Crouch.Active) p.Crouch.TryStop();
            else p.Crouch.TryStart();
        }

        if (input.GetPointerButtonDown(PointerButton.Left)) AttackPressed(p);
        else if (!input.GetPointerButton(PointerButton.Left)) _attack = false;
        if (_attack) p.AttackContinuously.Try();

        if (input.GetPointerButtonDown(PointerButton.Right)) p.Aim.TryStart();
        if (input.GetPointerButtonUp(PointerButton.Right) && !input.GetPointerButton(PointerButton.Right)) p.Aim.ForceStop();

        if (run)
        {
            if (p.IsGrounded.Get() && !p.Run.Active) p.Run.TryStart();
        }
        else if (p.Run.Active) p.Run.ForceStop();
    }

    void AttackPressed(PlayerEventHandler p)
    {
        p.AttackOnce.Try();
        if (p.CanShowObjectPreview.Get()) p.PlaceObject.Try();
        // With a building item in the hands the press opens the building menu instead of attacking on.
        if (p.SelectBuildable.TryStart())
        {
            _attack = false;
            return;
        }
        _attack = true;
    }

    /// <summary>Nothing moves, turns, runs or attacks while the controls are not in play.</summary>
    void ClearPlayerInput(PlayerEventHandler p)
    {
        p.MovementInput.Set(Vector2.Zero);
        p.LookInput.Set(Vector2.Zero);
        p.InteractContinuously.Set(false);
        if (p.Run.Active) p.Run.ForceStop();
        _attack = false;
    }
}

/// <summary>The player's control operations that the desktop keys and buttons call (the game's input handler).</summary>
public interface IPlayerControlActions
{
    /// <summary>The use key pressed (true) or released (false).</summary>
    void InteractAction(bool hold);
    void JumpAction();
    /// <summary>The run key pressed (true) or released (false).</summary>
    void RunAction(bool hold);
    void CrouchAction();
    /// <summary>The attack button pressed (true) or released (false).</summary>
    void AttackAction(bool hold);
    /// <summary>Starts aiming, or stops it when it is on.</summary>
    void AimAction();
}
