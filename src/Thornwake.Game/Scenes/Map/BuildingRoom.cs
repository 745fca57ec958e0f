using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Persistence;
using Thornwake.Game.World;
using Thornwake.Game.World.Building;
using Thornwake.Network;

namespace Thornwake.Game.Scenes;

/// <summary>What <see cref="BuildingRoom.Build"/> put into the map.</summary>
public sealed record BuildingRoomObjects(Transform Buildings, BuildingHelpers Helpers, SceneSave Save);

/// <summary>
/// Building in the map room: the networked pieces ("Placement/"), the buildings root, the
/// helpers that make pieces (scene view 24), the world save, and the rocks' own view (25) for
/// their buffered removal.
/// </summary>
public static class BuildingRoom
{
    public const string BuildingsName = "Buildings";

    public static BuildingRoomObjects Build(MapSceneObjects map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ctx = ClientContext.Current;
        PieceTemplates.RegisterAll(ctx);
        if (map.Rocks.GetComponent<NetworkView>() is null)
            map.Rocks.GameObject.AddComponent<NetworkView>(v => { v.ViewId = SceneViews.Rocks; v.Synchronization = StreamMode.Off; });
        var buildings = new GameObject(BuildingsName).Transform;
        var save = new GameObject("Scene Save").AddComponent<SceneSave>(s =>
        {
            s.buildings = buildings;
            s.m_BuildingTemplates = [.. PlacementTemplates.Names];
        });
        var helpers = BuildingHelpers.Build(buildings, save);
        save.playerBuilder = helpers;
        return new BuildingRoomObjects(buildings, helpers, save);
    }
}
