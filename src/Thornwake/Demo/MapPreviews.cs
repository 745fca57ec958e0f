using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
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
        Freeze(map, 0.32f);
        var cam = map.Camera.Transform;
        // From the wooded hills in the west: forest below, the lake, the hills beyond and the sea to the south.
        var eye = new Vector3(-150f, 0f, -20f);
        cam.Position = eye with { Y = map.GroundHeight(eye.X, eye.Z) + 30f };
        cam.LookAt(new Vector3(60f, 4f, 20f));
        // A clear morning: the haze further out than in play (the picture is taken with a longer draw distance).
        RenderRegistry.Current.FogEnd = 560f;
        map.Camera.FieldOfView = 62f;
    }

    /// <summary>A camp on the lake shore under the moon: a hut, a campfire with two players at it, a lamp, a chest and a bed roll.</summary>
    static void Night(MapSceneObjects map)
    {
        Freeze(map, 0.03f);
        // The last spawn point, south of the lake: level ground with a view over the water.
        var camp = map.SpawnPoints[^1].Transform.Position;
        var toLake = Vector3.Normalize(new Vector3(MapTerrain.LakeCentre.X - camp.X, 0, MapTerrain.LakeCentre.Y - camp.Z));
        var side = new Vector3(toLake.Z, 0, -toLake.X);
        Vector3 Ground(Vector3 p) => p with { Y = map.GroundHeight(p.X, p.Z) };

        var fire = Ground(camp + toLake * 2f);
        Lit(Place(PlacementTemplates.Campfire, fire, Quaternion.Identity));

        // The hut stands left of the fire with its doorway toward it.
        var front = side;
        var right = new Vector3(front.Z, 0, -front.X);
        var hut = Ground(camp - side * 6.5f + toLake * 1f);
        float floor = hut.Y + 0.15f;
        var facing = Quat.LookRotation(front);
        var across = Quat.LookRotation(right);
        float half = PlacementTemplates.Grid / 2f;
        Place(PlacementTemplates.Foundation, hut with { Y = floor - 0.8f }, facing);
        Place(PlacementTemplates.Doorway, (hut + front * half) with { Y = floor }, facing);
        Place(PlacementTemplates.Door, (hut + front * half) with { Y = floor }, facing * Quat.Euler(0, -75f, 0));
        Place(PlacementTemplates.Wall, (hut - front * half) with { Y = floor }, facing);
        Place(PlacementTemplates.WindowWall, (hut + right * half) with { Y = floor }, across);
        Place(PlacementTemplates.Wall, (hut - right * half) with { Y = floor }, across);
        Place(PlacementTemplates.Roof, hut with { Y = floor + PlacementTemplates.WallHeight }, across);

        Place(PlacementTemplates.Lamp, Ground(camp + side * 4f + toLake * 1.2f), Quat.LookRotation(-side));
        Place(PlacementTemplates.StorageBox, Ground(hut + front * 2.6f - right * 1.6f), Quat.LookRotation(-right));
        Place(PlacementTemplates.SleepingBag, Ground(fire - side * 1.6f - toLake * 1.8f), Quat.LookRotation(toLake) * Quat.Euler(0, 20f, 0));

        // Two players warm themselves at the fire, as the others see them.
        Puppet(Ground(fire + side * 1.9f + toLake * 0.4f), -side - toLake * 0.3f, [4, 1, 2, 3]);
        Puppet(Ground(fire - side * 1.7f + toLake * 1.3f), side - toLake * 0.6f, [0, 5, 6, 7]);

        var cam = map.Camera.Transform;
        cam.Position = Ground(camp - toLake * 4.5f + side * 0.5f) + Vector3.UnitY * 2.1f;
        cam.LookAt(Ground(fire - side * 2.4f + toLake * 2f) + Vector3.UnitY * 1.4f);
        map.Camera.FieldOfView = 62f;
    }

    /// <summary>An avatar as another player's machine shows it: its body visible, wearing the armour of <paramref name="armour"/>.</summary>
    static void Puppet(Vector3 at, Vector3 facing, int[] armour)
    {
        var avatar = GameObject.Instantiate(AvatarTemplate.Name, at, Quat.LookRotation(facing));
        avatar.GetComponent<DesktopControls>()!.Enabled = false;
        var equipment = AvatarTemplate.EquipmentOf(avatar);
        foreach (int i in armour) equipment[i].SetActive(true);
        if (armour.Contains(2) || armour.Contains(6)) equipment[AvatarTemplate.UnderwearIndex].SetActive(false);
        AvatarTemplate.BodyOf(avatar)!.SetActive(true);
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
