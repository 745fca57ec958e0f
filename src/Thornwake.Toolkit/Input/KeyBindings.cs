using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Input;

/// <summary>What a key of the desktop controls does.</summary>
public enum ControlAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Jump,
    Run,
    Crouch,
    Interact,
    Inventory,
    /// <summary>A second key that toggles the inventory.</summary>
    InventoryAlt,
    Hotbar1,
    Hotbar2,
    Hotbar3,
    Hotbar4,
    Hotbar5,
    Hotbar6,
    RotateLeft,
    RotateRight,
    Pause,
}

/// <summary>
/// The key of each <see cref="ControlAction"/>. A binding the player changed lives in the
/// preference store under "KEY_" followed by the action's name, holding the key's name
/// (for example "KEY_Jump" = "Space"); an action without a stored key uses its default.
/// A stored text that names no key is ignored (with a warning) and the default is used.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Prefix of the preference keys.</summary>
    public const string PreferencePrefix = "KEY_";

    static readonly ControlAction[] s_actions = Enum.GetValues<ControlAction>();

    static readonly Dictionary<ControlAction, Key> s_defaults = new()
    {
        [ControlAction.MoveForward] = Key.W,
        [ControlAction.MoveBack] = Key.S,
        [ControlAction.MoveLeft] = Key.A,
        [ControlAction.MoveRight] = Key.D,
        [ControlAction.Jump] = Key.Space,
        [ControlAction.Run] = Key.LeftShift,
        [ControlAction.Crouch] = Key.C,
        [ControlAction.Interact] = Key.E,
        [ControlAction.Inventory] = Key.Tab,
        [ControlAction.InventoryAlt] = Key.I,
        [ControlAction.Hotbar1] = Key.Alpha1,
        [ControlAction.Hotbar2] = Key.Alpha2,
        [ControlAction.Hotbar3] = Key.Alpha3,
        [ControlAction.Hotbar4] = Key.Alpha4,
        [ControlAction.Hotbar5] = Key.Alpha5,
        [ControlAction.Hotbar6] = Key.Alpha6,
        [ControlAction.RotateLeft] = Key.R,
        [ControlAction.RotateRight] = Key.F,
        [ControlAction.Pause] = Key.Escape,
    };

    // Keys other parts of the game read on their own; no action may take them.
    static readonly Dictionary<Key, string> s_reserved = new()
    {
        [Key.M] = "map",
        [Key.P] = "players list",
        [Key.Q] = "crafting",
        [Key.B] = "shop",
        [Key.Enter] = "chat",
        [Key.F11] = "fullscreen",
    };

    readonly Dictionary<ControlAction, Key> _keys = new(s_defaults);

    /// <summary>What owns <paramref name="key"/> outside these bindings (the map, the chat, ...), or null when it is free to bind.</summary>
    public static string? ReservedFor(Key key) => s_reserved.GetValueOrDefault(key);

    /// <summary>Every action, in declaration order.</summary>
    public static IReadOnlyList<ControlAction> Actions => s_actions;

    /// <summary>Raised after a binding changed.</summary>
    public event Action? Changed;

    public static Key DefaultOf(ControlAction action) => s_defaults.TryGetValue(action, out var k) ? k : Key.None;

    public static string PreferenceKey(ControlAction action) => PreferencePrefix + action;

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public Key this[ControlAction action] => _keys.TryGetValue(action, out var k) ? k : Key.None;

    /// <summary>The first action (in declaration order) bound to <paramref name="key"/>, or null.</summary>
    public ControlAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        foreach (var a in s_actions)
            if (_keys[a] == key) return a;
        return null;
    }

    /// <summary>The bindings as stored in <paramref name="prefs"/>, defaults for the rest.</summary>
    public static KeyBindings Load(IPreferenceStore prefs, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var b = new KeyBindings();
        foreach (var action in s_actions)
        {
            string pref = PreferenceKey(action);
            if (!prefs.HasKey(pref)) continue;
            string text = prefs.GetString(pref);
            if (TryParseKey(text, out var key) && !s_reserved.ContainsKey(key)) b._keys[action] = key;
            else log?.LogWarning("The stored key \"{Text}\" of {Action} names no key; the default {Default} is used.", text, action, s_defaults[action]);
        }
        return b;
    }

    /// <summary>A key name as stored: exactly a name of <see cref="Key"/> other than None (no numbers, no case changes).</summary>
    public static bool TryParseKey(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(text)) return false;
        if (!Enum.TryParse(text, ignoreCase: false, out Key parsed) || parsed == Key.None || !Enum.IsDefined(parsed)) return false;
        if (parsed.ToString() != text) return false;
        key = parsed;
        return true;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and stores it. An action that
    /// had that key takes over the action's previous key, so no two actions share one (both are
    /// stored). False, and nothing changes, for <see cref="Key.None"/>, a key another part of the
    /// game owns (<see cref="ReservedFor"/>) or values outside the enums.
    /// </summary>
    public bool Rebind(ControlAction action, Key key, IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!Enum.IsDefined(action) || key == Key.None || !Enum.IsDefined(key) || s_reserved.ContainsKey(key)) return false;
        var previous = _keys[action];
        if (previous == key) return true;
        foreach (var other in s_actions)
        {
            if (other == action || _keys[other] != key) continue;
            _keys[other] = previous;
            prefs.SetString(PreferenceKey(other), previous.ToString());
        }
        _keys[action] = key;
        prefs.SetString(PreferenceKey(action), key.ToString());
        prefs.Save();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Back to the default keys; the stored bindings are deleted.</summary>
    public void ResetToDefaults(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        foreach (var action in s_actions)
        {
            _keys[action] = s_defaults[action];
            prefs.DeleteKey(PreferenceKey(action));
        }
        prefs.Save();
        Changed?.Invoke();
    }
}
