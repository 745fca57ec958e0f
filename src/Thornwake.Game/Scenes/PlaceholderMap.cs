using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Scenes;

/// <summary>
/// Scene 1 until the in-room play is wired to it: the real map, seen from its overview
/// camera, with a caption naming the room and a way back to the menu.
/// </summary>
public static class PlaceholderMap
{
    public const int Index = 1;
    public const string Name = "Map";

    public static void Register(ClientContext ctx)
    {
        MapRoom.Register(ctx);
        ctx.Scenes.Register(Index, Name, scene => Build(scene));
    }

    public static PlaceholderMapView Build(Scene scene)
    {
        MapRoom.Build(scene);

        var t = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Map Canvas");
        var panel = UIFactory.Panel(canvas.Transform, "Panel", t.Window, border: true);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(560, 132), new Vector2(0, 24));
        var title = UIFactory.Label(panel.Transform, "THE WILDS", t.FontHeading, TextAnchor.MiddleCenter, t.Text, "Title");
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopStretch(30, 14);
        var caption = UIFactory.Label(panel.Transform, "", t.FontSmall + 1, TextAnchor.MiddleCenter, t.TextMuted, "Caption");
        caption.RectTransform.TopStretch(22, 46);
        var view = canvas.GameObject.AddComponent<PlaceholderMapView>(v => v.caption = caption);
        var leave = UIFactory.Button(panel.Transform, "LEAVE", view.Leave, name: "Leave Button");
        leave.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(160, t.ControlHeight), new Vector2(0, -14));
        return view;
    }
}

/// <summary>Resumes the network messages the map load held, names the room, and leads back to the first scene.</summary>
public sealed class PlaceholderMapView : Component
{
    public Text? caption;

    protected override void Start() => NetClient.Current.IsMessageQueueRunning = true;

    protected override void Update()
    {
        if (caption is null) return;
        var net = NetClient.Current;
        caption.Value = net.CurrentRoom is { } room
            ? $"Room \"{RichText.Escape(room.Name)}\", {room.PlayerCount} of {room.MaxPlayers} players" + (net.IsMasterClient ? ", you host it" : "")
            : "Not in a room";
    }

    /// <summary>Leaves the room (and solo play's offline mode) and goes back to the first scene.</summary>
    public void Leave()
    {
        var net = NetClient.Current;
        if (net.OfflineMode) net.OfflineMode = false;
        else if (net.InRoom) net.LeaveRoom();
        Context.Scenes.LoadScene(StartScene.Index);
    }
}
