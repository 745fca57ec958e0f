using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Game.Creatures;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Game;
using Thornwake.Toolkit.Navigation;
using Thornwake.Toolkit;

namespace Thornwake.Demo;

/// <summary>
/// Creatures on the game map as pictures: <c>creatures</c> (a wolf pack running at a player at
/// dusk) and <c>cannibal</c> (a cannibal coming out of the trees at night). The creatures think
/// and walk as in play (locally, no network).
/// </summary>
public static class CreaturePreviews
{
    public static readonly string[] Names = ["creatures", "cannibal"];

    public static bool Load(ClientContext ctx, string name)
    {
        if (!Names.Contains(name)) return false;
        ctx.Run(() =>
        {
            ProceduralSounds.RegisterDefaults(ctx.Audio);
            WorldTemplates.RegisterAll(ctx, ItemCatalogContent.Load(ctx.Log));
            AvatarTemplate.Register(ctx);
            CreatureKinds.Register(ctx);
            MapSceneObjects? map = null;
            ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => map = MapScene.Build(scene));
            ctx.Scenes.LoadSceneNow(MapScene.Index);
            NavWorld.Grid = MapCreatures.BuildGrid(map!);
            CreatureTargets.Install();
            if (name == "creatures") Pack(map!);
            else Cannibal(map!);
        });
        return true;
    }

    static Vector3 Ground(MapSceneObjects map, Vector3 p) => NavWorld.SamplePosition(p, 6f, out var s) ? s : p with { Y = map.GroundHeight(p.X, p.Z) };

    static GameObject Player(MapSceneObjects map, Vector3 at, Vector3 facing)
    {
        var avatar = GameObject.Instantiate(AvatarTemplate.Name, Ground(map, at), Quat.LookRotation(facing));
        avatar.GetComponent<DesktopControls>()!.Enabled = false;
        AvatarTemplate.BodyOf(avatar)!.SetActive(true);
        return avatar;
    }

    static void Spawn(string kind, Vector3 at, Vector3 facing) =>
        GameObject.Instantiate(AIGroup.TemplatePrefix + kind, at, Quat.LookRotation(facing));

    static void Freeze(MapSceneObjects map, float time)
    {
        map.TimeOfDay.m_Progress = false;
        map.TimeOfDay.SetTime(time);
    }

    /// <summary>Three wolves running at a player on open ground at dusk, seen over the player's shoulder.</summary>
    static void Pack(MapSceneObjects map)
    {
        Freeze(map, 0.735f);
        var spot = map.SpawnPoints[1].Transform.Position;
        var toward = Vector3.Normalize(new Vector3(MapTerrain.LakeCentre.X - spot.X, 0f, MapTerrain.LakeCentre.Y - spot.Z));
        var side = new Vector3(toward.Z, 0f, -toward.X);
        Player(map, spot, toward);
        for (int i = 0; i < 3; i++)
            Spawn(CreatureKinds.Wolf, Ground(map, spot + toward * (20f + 4f * i) + side * (i - 1) * 4.5f), -toward);
        // From the side and a little behind: the player on the left, the pack coming from the right.
        var cam = map.Camera.Transform;
        cam.Position = Ground(map, spot - toward * 2f - side * 5f) + Vector3.UnitY * 2.2f;
        cam.LookAt(Ground(map, spot + toward * 9f) + Vector3.UnitY * 0.4f);
        map.Camera.FieldOfView = 62f;
    }

    /// <summary>A cannibal coming at a player at night.</summary>
    static void Cannibal(MapSceneObjects map)
    {
        Freeze(map, 0.02f);
        var spot = map.SpawnPoints[3].Transform.Position;
        var toward = Vector3.Normalize(new Vector3(MapTerrain.LakeCentre.X - spot.X, 0f, MapTerrain.LakeCentre.Y - spot.Z));
        var side = new Vector3(toward.Z, 0f, -toward.X);
        Player(map, spot, toward);
        // The player's campfire lights the scene.
        var fire = GameObject.Instantiate(PlacementTemplates.PathOf(PlacementTemplates.Campfire), Ground(map, spot + side * 1.6f + toward * 0.8f), Quaternion.Identity);
        foreach (var child in fire.Transform.Children)
            if (child.Name is PlacementTemplates.FireChild or PlacementTemplates.LightChild) child.GameObject.SetActive(true);
        Spawn(CreatureKinds.Cannibal, Ground(map, spot + toward * 22f + side * 2f), -toward);
        var cam = map.Camera.Transform;
        cam.Position = Ground(map, spot - toward * 3f - side * 3.5f) + Vector3.UnitY * 1.8f;
        cam.LookAt(Ground(map, spot + toward * 6f + side * 1.5f) + Vector3.UnitY * 1.1f);
        map.Camera.FieldOfView = 60f;
    }
}
