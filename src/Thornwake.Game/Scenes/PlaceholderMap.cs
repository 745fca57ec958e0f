using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Scenes;

/// <summary>
/// Scene 1: the map room (<see cref="MapRoom"/>) with a banner naming the room that shows for
/// a few seconds on arrival. Leaving is on the pause panel (Escape).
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
        panel.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(560, 84), new Vector2(0, 24));
        var title = UIFactory.Label(panel.Transform, "THE WILDS", t.FontHeading, TextAnchor.MiddleCenter, t.Text, "Title");
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopStretch(30, 14);
        var caption = UIFactory.Label(panel.Transform, "", t.FontSmall + 1, TextAnchor.MiddleCenter, t.TextMuted, "Caption");
        caption.RectTransform.TopStretch(22, 46);
        return canvas.GameObject.AddComponent<PlaceholderMapView>(v => { v.caption = caption; v.banner = panel.GameObject; });
    }
}

/// <summary>Resumes the network messages the map load held and names the room on a banner for <see cref="BannerSeconds"/>.</summary>
public sealed class PlaceholderMapView : Component
{
    public const float BannerSeconds = 6f;
    public Text? caption;
    public GameObject? banner;
    float _shownFor;

    protected override void Start() => NetClient.Current.IsMessageQueueRunning = true;

    protected override void Update()
    {
        if (IsAlive(banner) && banner!.ActiveSelf && (_shownFor += Time.DeltaTime) >= BannerSeconds) banner.SetActive(false);
        if (caption is null) return;
        var net = NetClient.Current;
        caption.Value = net.CurrentRoom is { } room
            ? $"Room \"{RichText.Escape(room.Name)}\", {room.PlayerCount} of {room.MaxPlayers} players" + (net.IsMasterClient ? ", you host it" : "")
            : "Not in a room";
    }
}
