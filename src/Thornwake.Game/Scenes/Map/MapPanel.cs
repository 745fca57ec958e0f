using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;

namespace Thornwake.Game.Scenes.Map;

/// <summary>
/// The map overlay's panel (M): a framed picture of the terrain at
/// <see cref="PixelsPerMapUnit"/> canvas units a map unit, the player's marker with its
/// heading tick, the sleeping bags and the other players by nickname. Hidden until opened.
/// </summary>
public static class MapPanel
{
    /// <summary>525 canvas units across for the 150 map units of the terrain: large enough to read.</summary>
    public const float PixelsPerMapUnit = 3.5f;

    public static (Image Panel, MapManager Manager) Build(Transform canvas, Terrain terrain, string homeIconPath)
    {
        float side = MapTerrain.Size / MapManager.Scale * PixelsPerMapUnit;
        var panel = UIFactory.Panel(canvas, "Map Panel", new Color(0.1f, 0.14f, 0.12f, 0.95f), border: true);
        panel.RectTransform.Center(side + 16, side + 16);
        var picture = UIFactory.Panel(panel.Transform, "Picture", Color.White);
        picture.RectTransform.Center(side, side);
        picture.RaycastTarget = false;
        var arrow = UIFactory.Panel(panel.Transform, "Arrow", new Color(1f, 0.85f, 0.2f), cornerRadius: 6f);
        arrow.RectTransform.Center(12, 12);
        arrow.BorderWidth = 2f;
        arrow.BorderColor = new Color(0.35f, 0.2f, 0f);
        var heading = UIFactory.Panel(panel.Transform, "Heading", new Color(1f, 0.85f, 0.2f), cornerRadius: 3f);
        heading.RectTransform.Center(6, 6);
        var manager = panel.GameObject.AddComponent<MapManager>(m =>
        {
            m.mapParent = panel.RectTransform;
            m.arrow = arrow.RectTransform;
            m.home = homeIconPath;
            m.PixelsPerMapUnit = PixelsPerMapUnit;
        });
        panel.GameObject.AddComponent<MapPicture>(p =>
        {
            p.Terrain = terrain;
            p.Picture = picture;
            p.Manager = manager;
            p.MarkerParent = panel.RectTransform;
            p.Heading = heading.RectTransform;
        });
        panel.GameObject.SetActive(false);
        return (panel, manager);
    }
}
