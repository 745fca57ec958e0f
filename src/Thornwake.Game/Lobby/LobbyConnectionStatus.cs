/*
 * Polls the network client each frame but touches the label and dot only when its state differs
 * from the last one handled.
 */
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>A small line of the lobby telling where the connection to the relay stands, with a coloured dot.</summary>
public sealed class LobbyConnectionStatus : Component
{
    public Text? Label;
    public Image? Dot;

    /// <summary>
    /// Null until the first state is handled, so that state always counts as a change.
    /// </summary>
    ClientState? _shown;

    protected override void Update()
    {
        if (!NetClient.TryFor(Context, out var net) || net.State == _shown) return;
        // Recorded even if Label or Dot is missing; one assigned later stays untouched until the
        // next state change.
        _shown = net.State;
        var theme = UISystem.Of(Context).Theme;
        var (text, color) = net.State switch
        {
            ClientState.Disconnected => ("Offline", theme.Danger),
            ClientState.Connecting => ("Connecting...", theme.Warning),
            ClientState.ConnectedToMaster or ClientState.JoiningLobby => ("Joining the lobby...", theme.Warning),
            ClientState.JoinedLobby => ("Online", theme.Success),
            ClientState.Joining or ClientState.Joined => ("Joining a server...", theme.Accent),
            _ => ("Disconnecting...", theme.Warning),
        };
        if (IsAlive(Label)) Label!.Value = text;
        if (IsAlive(Dot)) Dot!.Color = color;
    }
}
