using Thornwake.Engine;

namespace Thornwake.Game.Room;

/// <summary>
/// Shows the roster's panel on the desktop: from one press of P to the next, or while
/// <see cref="holdKey"/> is held when one is set (none by default: Tab and I open the
/// inventory). Keys typed into a text field (the chat) are not for it.
/// </summary>
public sealed class RosterToggle : Component
{
    /// <summary>The roster's panel, shown and hidden here.</summary>
    public GameObject? panel;
    public Key holdKey = Key.None;
    public Key toggleKey = Key.P;

    bool _toggled, _forced;

    /// <summary>Whether the panel is shown.</summary>
    public bool Visible => IsAlive(panel) && panel!.ActiveSelf;

    /// <summary>Shows or hides the panel from code (the pause menu's players button), whatever the keys say.</summary>
    public void Show(bool on)
    {
        _forced = on;
        if (!on) _toggled = false;
        Apply(on);
    }

    protected override void Update()
    {
        if (!IsAlive(panel)) return;
        bool typing = EventSystem.IsKeyboardCaptured || ChatManager.Instance is { IsTyping: true };
        if (!typing && Input.GetKeyDown(toggleKey)) _toggled = !_toggled;
        bool held = !typing && holdKey != Key.None && Input.GetKey(holdKey);
        Apply(_forced || _toggled || held);
    }

    void Apply(bool on)
    {
        if (IsAlive(panel) && panel!.ActiveSelf != on) panel.SetActive(on);
    }
}
