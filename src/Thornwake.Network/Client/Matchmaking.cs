namespace Thornwake.Network.Client;

/// <summary>Kinds of custom authentication the relay understands.</summary>
public enum AuthType : byte
{
    None = 0,
    /// <summary>Named parameters ("username", "token") checked by the relay.</summary>
    Custom = 1,
}

/// <summary>The authentication values every connection presents, with their parameters in order.</summary>
public sealed class AuthValues
{
    readonly List<KeyValuePair<string, string>> _parameters = new();

    public AuthValues() { }
    public AuthValues(AuthType type) => Type = type;

    public AuthType Type { get; set; } = AuthType.Custom;
    public IReadOnlyList<KeyValuePair<string, string>> Parameters => _parameters;

    /// <summary>The user id the relay confirmed for this client (the token's account); empty before connecting.</summary>
    public string UserId { get; internal set; } = "";

    /// <summary>Adds a parameter; a second value for the same key replaces the first.</summary>
    public AuthValues AddParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = _parameters.FindIndex(p => p.Key == key);
        if (i >= 0) _parameters[i] = new(key, value ?? "");
        else _parameters.Add(new(key, value ?? ""));
        return this;
    }

    public string? Get(string key)
    {
        foreach (var p in _parameters) if (p.Key == key) return p.Value;
        return null;
    }
}

/// <summary>A lobby by name and type.</summary>
public sealed record TypedLobby(string Name, LobbyType Type)
{
    public static readonly TypedLobby Default = new("", LobbyType.Default);
    public bool IsDefault => Name.Length == 0 && Type == LobbyType.Default;
    public override string ToString() => IsDefault ? "(default lobby)" : $"{Name} ({Type})";
}

/// <summary>Options of a new room.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means the relay's own limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Whether the players of the room see each other's user ids.</summary>
    public bool PublishUserId { get; set; }
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The custom properties that room lists carry, in this order.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>One entry of a lobby's room list.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name) => Name = name;

    public string Name { get; }
    public int PlayerCount { get; internal set; }
    public byte MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    /// <summary>Set on an update entry when the room has left the list.</summary>
    public bool RemovedFromList { get; internal set; }
    /// <summary>The lobby-visible custom properties. A password appears as "PW" with "*" (set) or "" (empty), never its digest.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; internal set; } = new Dictionary<string, object?>();
    internal long Order { get; set; }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}";
}

/// <summary>Keys of the custom room properties that have a meaning for the relay.</summary>
public static class RoomKeys
{
    /// <summary>The password digest. The relay keeps its value to itself; lists and rooms show <see cref="PasswordSetMarker"/> or "".</summary>
    public const string Password = "PW";
    public const string PasswordSetMarker = "*";
}
