using Thornwake.Engine;
using Thornwake.Game.Room.Chat;

namespace Thornwake.Game.Room.Roster;

/// <summary>
/// Shows the roster's panel on the desktop: from one press of P to the next, or while
/// <see cref="HoldKey"/> is held when one is set (none by default: Tab and I open the
/// inventory). Keys typed into a text field (the chat) are not for it.
/// </summary>
public sealed class RosterToggle : Component
{
    /// <summary>The roster's panel, shown and hidden here.</summary>
    public GameObject? Panel;
    public Key HoldKey = Key.None;
    public Key ToggleKey = Key.P;

    bool _toggled, _forced;

    /// <summary>Whether the panel is shown.</summary>
    public bool Visible => IsAlive(Panel) && Panel!.ActiveSelf;

    /// <summary>Shows or hides the panel from code (the pause menu's players button), whatever the keys say.</summary>
    public void Show(bool on)
    {
        _forced = on;
        if (!on) _toggled = false;
        Apply(on);
    }

    protected override void Update()
    {
        if (!IsAlive(Panel)) return;
        bool typing = EventSystem.IsKeyboardCaptured || ChatManager.Instance is { IsTyping: true };
        if (!typing && Input.GetKeyDown(ToggleKey)) _toggled = !_toggled;
        bool held = !typing && HoldKey != Key.None && Input.GetKey(HoldKey);
        Apply(_forced || _toggled || held);
    }

    void Apply(bool on)
    {
        if (IsAlive(Panel) && Panel!.ActiveSelf != on) Panel.SetActive(on);
    }
}
