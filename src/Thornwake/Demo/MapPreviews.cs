using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game;
using Thornwake.Game.Scenes;
using Thornwake.Game.World;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Demo;

/// <summary>
/// The game map as pictures: <c>map-day</c> (the land from a hill by day), <c>map-night</c>
/// (a camp by the lake at night, fire and lamp lit) and <c>inventory</c> (a player on the map
/// with the inventory window open).
/// </summary>
public static class MapPreviews
{
    public static readonly string[] Names = ["map-day", "map-night", "inventory"];

    public static bool Load(ClientContext ctx, string name)
    {
        if (!Names.Contains(name)) return false;
        ctx.Run(() =>
        {
            ProceduralSounds.RegisterDefaults(ctx.Audio);
            var catalog = ItemCatalogContent.Load(ctx.Log);
            WorldTemplates.RegisterAll(ctx, catalog);
            AvatarTemplate.Register(ctx);
            MapSceneObjects? map = null;
            ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
            ctx.Scenes.LoadSceneNow(MapScene.Index);
            switch (name)
            {
                case "map-day": Day(map!); break;
                case "map-night": Night(map!); break;
                default: Inventory(ctx, map!, catalog); break;
            }
        });
        return true;
    }

    static void Freeze(MapSceneObjects map, float time)
    {
        map.TimeOfDay.m_Progress = false;
        map.TimeOfDay.SetTime(time);
    }

    /// <summary>Morning light over the lake, the forests and the sea, from the map's own camera.</summary>
    static void Day(MapSceneObjects map)
    {
        Freeze(map, 0.36f);
        var cam = map.Camera.Transform;
        if (Environment.GetEnvironmentVariable("TW_ROCK") is { } rs)
        {
            var rock = map.Rocks.stones[int.Parse(rs)].Transform.Position;
            cam.Position = rock + new Vector3(8, 5, 8);
            cam.LookAt(rock);
            return;
        }
        var eye = new Vector3(-40f, 0f, 128f);
        cam.Position = eye with { Y = map.GroundHeight(eye.X, eye.Z) + 16f };
        cam.LookAt(new Vector3(60f, MapTerrain.WaterLevel + 4f, -20f));
        map.Camera.FieldOfView = 62f;
    }

    /// <summary>A small shelter and a campfire on the lake shore under the moon.</summary>
    static void Night(MapSceneObjects map)
    {
        Freeze(map, 0.03f);
        // The first spawn point south of the lake: a level spot with a view over the water.
        var camp = map.SpawnPoints[^1].Transform.Position;
        var toLake = Vector3.Normalize(new Vector3(MapTerrain.LakeCentre.X - camp.X, 0, MapTerrain.LakeCentre.Y - camp.Z));
        var side = new Vector3(toLake.Z, 0, -toLake.X);
        Vector3 Ground(Vector3 p) => p with { Y = map.GroundHeight(p.X, p.Z) };
        var facing = Quat.LookRotation(toLake);

        var fire = Ground(camp + toLake * 3f);
        Lit(GameObject.Instantiate(PlacementTemplates.PathOf(PlacementTemplates.Campfire), fire, Quaternion.Identity));

        // A hut behind the fire: a foundation, three walls, the doorway toward the fire, and a roof.
        var hut = Ground(camp - toLake * 4.5f + side * 2f);
        var baseY = hut.Y + 0.1f;
        var origin = hut with { Y = baseY };
        Place(PlacementTemplates.Foundation, origin - Vector3.UnitY * 0.6f, facing);
        float top = baseY + 0.2f;
        float half = PlacementTemplates.Grid / 2f;
        Place(PlacementTemplates.Doorway, (origin + toLake * half) with { Y = top }, facing);
        Place(PlacementTemplates.Door, (origin + toLake * half) with { Y = top }, facing * Quat.Euler(0, -70f, 0));
        Place(PlacementTemplates.WindowWall, (origin - toLake * half) with { Y = top }, facing);
        Place(PlacementTemplates.Wall, (origin + side * half) with { Y = top }, facing * Quat.Euler(0, 90f, 0));
        Place(PlacementTemplates.Wall, (origin - side * half) with { Y = top }, facing * Quat.Euler(0, 90f, 0));
        Place(PlacementTemplates.Roof, (origin + Vector3.UnitY * (PlacementTemplates.WallHeight + 0.2f)) with { Y = top + PlacementTemplates.WallHeight }, facing * Quat.Euler(0, 90f, 0));
        Place(PlacementTemplates.Lamp, Ground(camp + side * 4.5f + toLake * 0.5f), facing);
        Place(PlacementTemplates.StorageBox, Ground(camp + side * 3.6f - toLake * 1.2f), facing * Quat.Euler(0, -100f, 0));
        Place(PlacementTemplates.SleepingBag, Ground(camp - side * 2.8f + toLake * 2.2f), facing * Quat.Euler(0, 80f, 0));

        var cam = map.Camera.Transform;
        var eye = camp - toLake * 4f - side * 7.5f;
        cam.Position = Ground(eye) + Vector3.UnitY * 2.3f;
        cam.LookAt(fire + toLake * 6f + Vector3.UnitY * 1.2f);
        map.Camera.FieldOfView = 64f;
    }

    static GameObject Place(string piece, Vector3 at, Quaternion rotation)
        => GameObject.Instantiate(PlacementTemplates.PathOf(piece), at, rotation);

    /// <summary>Switches on a fire's flames and light.</summary>
    static void Lit(GameObject station)
    {
        foreach (var child in station.Transform.Children)
            if (child.Name is PlacementTemplates.FireChild or PlacementTemplates.LightChild) child.GameObject.SetActive(true);
    }

    /// <summary>The player at a spawn point, looking over the land, with the inventory window open over it.</summary>
    static void Inventory(ClientContext ctx, MapSceneObjects map, ItemCatalog? catalog)
    {
        Freeze(map, 0.4f);
        var spawn = map.SpawnPoints[2].Transform;
        var player = GameObject.Instantiate(AvatarTemplate.Name, spawn.Position, spawn.Rotation);
        player.GetComponent<DesktopControls>()!.Enabled = false;
        var cam = map.Camera.Transform;
        cam.SetParent(player.Transform.Find(AvatarTemplate.CameraRootName), false);
        cam.LocalPosition = Vector3.Zero;
        cam.LocalRotation = Quaternion.Identity;
        player.GetComponent<MouseLook>()!.SetAngles(8f, spawn.EulerAngles.Y);
        if (catalog is not null) InventoryScreenSample.Build(ctx, catalog);
    }
}
