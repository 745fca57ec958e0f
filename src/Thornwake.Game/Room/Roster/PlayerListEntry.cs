using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Room.Roster;

/// <summary>One row of the roster: the player's nickname, a host label on the room creator's row, and a kick button that only the master client sees.</summary>
public sealed class PlayerListEntry : Component
{
    /// <summary>Where the default row is registered.</summary>
    public const string TemplatePath = "UI/Player List Entry";
    /// <summary>Height of one row; the roster's list is this many units per player.</summary>
    public const float RowHeight = 37;

    public Text? nickname;
    /// <summary>Shown on the room creator's row.</summary>
    public GameObject? hostLabel;
    public GameObject? kickButton;
    /// <summary>The network layer's player of this row.</summary>
    public NetPlayer? player;
    public PlayersList? playersList;

    /// <summary>Fills the row for <paramref name="player"/> of <paramref name="list"/>.</summary>
    public void Populate(PlayersList list, NetPlayer player)
    {
        if (IsAlive(nickname)) nickname!.Value = RichText.Escape(player.NickName);
        if (player.IsMasterClient)
        {
            // The creator's row: its kick button stays as the template has it.
            if (IsAlive(hostLabel)) hostLabel!.SetActive(true);
        }
        else if (IsAlive(kickButton))
        {
            kickButton!.SetActive(NetClient.For(Context).IsMasterClient);
        }
        this.player = player;
        playersList = list;
    }

    /// <summary>Kicks the row's player (what the kick button does once confirmed).</summary>
    public void KickPlayer()
    {
        if (IsAlive(playersList) && player is not null) playersList!.KickPlayer(player);
    }

    /// <summary>The row's kick button: asks "Kick NAME?" first when the roster has a confirmation.</summary>
    public void AskToKick()
    {
        if (player is null || !IsAlive(playersList)) return;
        if (playersList!.ConfirmDialog is { } confirm && IsAlive(confirm))
            confirm.Ask("Kick " + RichText.Escape(player.NickName) + " from the server?", "KICK", KickPlayer);
        else KickPlayer();
    }

    /// <summary>Registers the default row as a template.</summary>
    public static void Register(TemplateRegistry templates, string path = TemplatePath) => templates.Register(path, Build);

    /// <summary>The default row: the nickname on the left, a "HOST" tag and a hidden "KICK" button on the right.</summary>
    public static GameObject Build()
    {
        var t = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Player List Entry", null);
        root.GetRectTransform().SizeDelta = new Vector2(0, RowHeight);
        var back = UIFactory.Panel(root.Transform, "Background", t.Surface, cornerRadius: 4);
        back.RaycastTarget = false;
        back.RectTransform.Stretch(0, 2, 0, 2);

        var name = UIFactory.Label(root.Transform, "", t.FontBody, TextAnchor.MiddleLeft, t.Text, "Nickname");
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.ClipToRect = true;
        name.RectTransform.Stretch(12, 0, 170, 0);

        var host = UIFactory.Label(root.Transform, "HOST", t.FontSmall, TextAnchor.MiddleCenter, t.Accent, "Host Label");
        host.FontStyle = FontStyle.Bold;
        host.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(70, 24), new Vector2(-90, 0));
        host.GameObject.SetActive(false);

        var entry = root.AddComponent<PlayerListEntry>(e =>
        {
            e.nickname = name;
            e.hostLabel = host.GameObject;
        });
        var kick = UIFactory.Button(root.Transform, "KICK", entry.AskToKick, ButtonStyle.Danger, "Kick Button");
        kick.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(76, 29), new Vector2(-6, 0));
        kick.GameObject.SetActive(false);
        entry.kickButton = kick.GameObject;
        return root;
    }
}
