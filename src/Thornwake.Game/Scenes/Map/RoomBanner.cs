using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Scenes.Map;

/// <summary>
/// The banner at the top of the map that names the room (its name, the number of players,
/// whether this client hosts it) for <see cref="BannerSeconds"/> after arrival, then hides.
/// </summary>
public sealed class RoomBanner : Component
{
    public const float BannerSeconds = 6f;
    public Text? Caption;
    public GameObject? Banner;
    float _shownFor;
    // what the caption says now, so it is written again only when that changes
    (string?, int, int, bool) _shown;
    bool _written;

    /// <summary>Builds the banner on <paramref name="canvas"/>.</summary>
    public static RoomBanner Build(Transform canvas)
    {
        var t = UISystem.Current.Theme;
        var panel = UIFactory.Panel(canvas, "Room Banner", t.Window, border: true);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(560, 84), new Vector2(0, 24));
        var title = UIFactory.Label(panel.Transform, "THE WILDS", t.FontHeading, TextAnchor.MiddleCenter, t.Text, "Title");
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopStretch(30, 14);
        var caption = UIFactory.Label(panel.Transform, "", t.FontSmall + 1, TextAnchor.MiddleCenter, t.TextMuted, "Caption");
        caption.RectTransform.TopStretch(22, 46);
        return panel.GameObject.AddComponent<RoomBanner>(v => { v.Caption = caption; v.Banner = panel.GameObject; });
    }

    protected override void Update()
    {
        if (IsAlive(Banner) && Banner!.ActiveSelf && (_shownFor += Time.DeltaTime) >= BannerSeconds) Banner.SetActive(false);
        if (Caption is null || !NetClient.TryFor(Context, out var net)) return;
        var room = net.CurrentRoom;
        var shown = (room?.Name, room?.PlayerCount ?? 0, room?.MaxPlayers ?? 0, net.IsMasterClient);
        if (_written && shown == _shown) return;
        _written = true;
        _shown = shown;
        Caption.Value = room is not null
            ? $"Room \"{RichText.Escape(room.Name)}\", {room.PlayerCount} of {room.MaxPlayers} players" + (net.IsMasterClient ? ", you host it" : "")
            : "Not in a room";
    }
}
