using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Room.Roster;

/// <summary>
/// The roster of the room: one row per player in the network layer's order, the count of
/// players against the room's maximum, and the kick. Only the master client kicks: it tells
/// the player with "KickRPC" and has the relay remove it, so a client that ignores the call
/// is removed all the same. The kicked player is told so and leaves the room.
/// </summary>
public sealed class PlayersList : NetworkCallbacksBehaviour
{
    public const string KickCallName = nameof(KickRPC);
    public const string KickedTitle = "INFORMATION";
    public const string KickedText = "You were kicked from the server";

    public ChatManager? chatManager;
    public Text? serverTitle;
    /// <summary>Holds the rows.</summary>
    public RectTransform? playersListParent;
    /// <summary>Template path of a row (an object with a <see cref="PlayerListEntry"/>).</summary>
    public string playerListEntry = PlayerListEntry.TemplatePath;
    public Text? playersCount;
    /// <summary>Asks before a kick (the rows' kick buttons); without one, a kick button kicks at once.</summary>
    public Thornwake.Game.UI.Common.ConfirmDialog? ConfirmDialog;

    readonly List<PlayerListEntry> _entries = new();
    bool _toldKicked;

    /// <summary>The current rows, in the roster's order.</summary>
    public IReadOnlyList<PlayerListEntry> Entries => _entries;

    protected override void Start()
    {
        if (IsAlive(serverTitle)) serverTitle!.Value = RichText.Escape(Network.CurrentRoom?.Name ?? "");
        UpdatePlayersList();
    }

    public override void OnPlayerEnteredRoom(NetPlayer player) => UpdatePlayersList();
    public override void OnPlayerLeftRoom(NetPlayer player) => UpdatePlayersList();

    /// <summary>Rebuilds the roster from the room's players.</summary>
    public void UpdatePlayersList()
    {
        if (!IsAlive(playersListParent))
        {
            Log.LogError("PlayersList on '{Object}' has no row container", GameObject.Name);
            return;
        }
        _entries.Clear();
        foreach (var child in playersListParent!.Transform.Children.ToArray())
        {
            // Off the list at once; gone at the end of the frame.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        var net = Network;
        foreach (var player in net.PlayerList)
        {
            var go = Context.Templates.TryInstantiate(playerListEntry, Vector3.Zero, Quaternion.Identity);
            if (go is null)
            {
                Log.LogError("PlayersList has no row template at \"{Path}\"", playerListEntry);
                break;
            }
            var entry = go.GetComponent<PlayerListEntry>();
            if (entry is null)
            {
                Log.LogError("The row template \"{Path}\" has no PlayerListEntry", playerListEntry);
                Destroy(go);
                break;
            }
            entry.Populate(this, player);
            go.Transform.SetParent(playersListParent.Transform, false);
            _entries.Add(entry);
        }
        var room = net.CurrentRoom;
        int count = room?.PlayerCount ?? 0;
        playersListParent.SizeDelta = new Vector2(0, count * PlayerListEntry.RowHeight);
        if (IsAlive(playersCount))
            playersCount!.Value = string.Create(CultureInfo.InvariantCulture, $"{count}/{room?.MaxPlayers ?? 0}");
    }

    /// <summary>Removes <paramref name="player"/> from the room; does nothing unless this client is the master client.</summary>
    public void KickPlayer(NetPlayer player)
    {
        var net = Network;
        if (!net.IsMasterClient || player is null) return;
        var view = View;
        if (view is null)
        {
            Log.LogError("PlayersList on '{Object}' has no network view", GameObject.Name);
            return;
        }
        string nickname = player.NickName;
        view.RpcTo(player, nameof(KickRPC));
        // The relay enforces the removal, whatever the kicked client does with the call.
        net.Kick(player);
        if (IsAlive(chatManager))
            chatManager!.DisplayMessage("<color=#FF4040>" + ChatManager.PlayerText(nickname) + "</color> was kicked", "[Server]: ", "", "", false);
    }

    /// <summary>At the kicked player: a kick from the master client is shown and ends the stay in the room; one from anybody else is ignored.</summary>
    [RemoteCall]
    public void KickRPC(RpcInfo info)
    {
        if (!Authority.CheckFromHost(info, KickCallName)) return;
        TellKicked();
        var net = Network;
        if (net.InRoom) net.LeaveRoom();
    }

    public override void OnLeftRoom()
    {
        // Removed by the relay without the call (or before it was handled).
        if (Network.LastLeaveCause == LeaveCause.Kicked) TellKicked();
    }

    void TellKicked()
    {
        if (_toldKicked) return;
        _toldKicked = true;
        MessageManager.Show(KickedTitle, KickedText);
    }
}
