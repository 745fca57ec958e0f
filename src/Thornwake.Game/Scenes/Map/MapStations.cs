using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Stations;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Scenes.Map;

/// <summary>What <see cref="MapStations.Build"/> put into the map.</summary>
public sealed record MapStationObjects(
    IReadOnlyList<SmeltingStation> Campfires,
    SmeltingStation Furnace,
    Anvil Anvil,
    IReadOnlyList<LootObject> Boxes,
    StationWindows Windows,
    StationPanel? Panel);

/// <summary>
/// The stations of the map, until building puts its own: three campfires, a furnace, an anvil
/// and two storage boxes in an arc beside the first spawn point, away from the walking route,
/// as scene objects of the master client (scene views 100 to 199); and the station windows
/// of the inventory screen.
/// </summary>
public static class MapStations
{
    // numbers from the stations' block of the scene-view table
    public const int CampfireViewId = 100, FurnaceViewId = 110, AnvilViewId = 120, BoxViewId = 130;
    /// <summary>How far from the spawn point the stations stand.</summary>
    public const float Distance = 9f;

    public static MapStationObjects Build(MapSceneObjects map, InventoryController inventory, InventoryScreen? screen)
    {
        ArgumentNullException.ThrowIfNull(map);
        var root = new GameObject("Stations");
        var spawns = map.Route;
        var home = spawns.Count > 0 ? spawns[0] : Vector3.Zero;
        // away from the ways to the next spawn point and from the last one
        var toNext = spawns.Count > 1 ? Flat(spawns[1] - home) : Vector3.UnitX;
        var toLast = spawns.Count > 2 ? Flat(spawns[^1] - home) : -Vector3.UnitZ;
        var away = -(toNext + toLast);
        away = away.LengthSquared() < 1e-4f ? new Vector3(toNext.Z, 0, -toNext.X) : Vector3.Normalize(away);
        float baseAngle = MathF.Atan2(away.X, away.Z);

        int slot = 0;
        T Place<T>(T station, float distance) where T : Component
        {
            // seven places spread over 70 degrees, the middle one straight away from the route
            float angle = baseAngle + (slot++ - 3) * (MathF.PI * 70f / 180f / 6f);
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var p = home + dir * distance;
            var t = station.Transform;
            t.SetParent(root.Transform, false);
            t.Position = new Vector3(p.X, map.GroundHeight(p.X, p.Z), p.Z);
            // facing the spawn point
            t.Rotation = Quat.Euler(0, MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI, 0);
            return station;
        }

        var campfires = new List<SmeltingStation>();
        var boxes = new List<LootObject>();
        campfires.Add(Place(StationBuilder.Smelting(SmeltingStationType.Campfire, CampfireViewId), Distance));
        boxes.Add(Place(StationBuilder.StorageBox(BoxViewId, initialItems: [new ItemGenerationRule { ItemName = "Wood", MinAmount = 10, MaxAmount = 10 }, new ItemGenerationRule { ItemName = "Raw Meat", MinAmount = 4, MaxAmount = 4 }]), Distance));
        var furnace = Place(StationBuilder.Smelting(SmeltingStationType.Furnace, FurnaceViewId), Distance + 1f);
        campfires.Add(Place(StationBuilder.Smelting(SmeltingStationType.Campfire, CampfireViewId + 1), Distance));
        var anvil = Place(StationBuilder.Anvil(AnvilViewId), Distance);
        boxes.Add(Place(StationBuilder.StorageBox(BoxViewId + 1, initialItems: [new ItemGenerationRule { ItemName = "Coal", MinAmount = 6, MaxAmount = 6 }, new ItemGenerationRule { ItemName = "Iron Ore", MinAmount = 6, MaxAmount = 6 }]), Distance));
        campfires.Add(Place(StationBuilder.Smelting(SmeltingStationType.Campfire, CampfireViewId + 2), Distance));

        var panel = screen is null ? null : StationPanel.Build(screen);
        var windows = new GameObject("Station Windows").AddComponent<StationWindows>(w =>
        {
            w.Inventory = inventory;
            w.Panel = panel;
        });
        return new MapStationObjects(campfires, furnace, anvil, boxes, windows, panel);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }
}
