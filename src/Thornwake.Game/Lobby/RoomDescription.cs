using System.Globalization;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>
/// One room of the server browser's list as it was when the list was taken: later updates of
/// the network layer's room list do not change it.
/// </summary>
public sealed class RoomDescription
{
    public RoomDescription(string name, int playerCount, byte maxPlayers, IReadOnlyDictionary<string, object?>? customProperties = null, bool isOpen = true)
    {
        Name = name ?? "";
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        CustomProperties = customProperties is null
            ? new Dictionary<string, object?>(StringComparer.Ordinal)
            : new Dictionary<string, object?>(customProperties, StringComparer.Ordinal);
    }

    /// <summary>A copy of one entry of the network layer's room list.</summary>
    public static RoomDescription From(RoomInfo room)
        => new(room.Name, room.PlayerCount, room.MaxPlayers, room.CustomProperties, room.IsOpen);

    public string Name { get; }
    public int PlayerCount { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; }
    /// <summary>The lobby-visible custom properties ("PW" and "OW").</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    /// <summary>The room has a "PW" property (even an empty one).</summary>
    public bool IsProtected => CustomProperties.ContainsKey(RoomProperty.Password);

    /// <summary>The "PW" property as text, or null when absent. The relay lists "*" for a set password and "" for an empty one.</summary>
    public string? Password => CustomProperties.TryGetValue(RoomProperty.Password, out var v) ? Text(v) : null;

    /// <summary>The "OW" property as text (empty when absent).</summary>
    public string Owner => CustomProperties.TryGetValue(RoomProperty.Owner, out var v) ? Text(v) : "";

    static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsProtected ? " (protected)" : "")}";
}
