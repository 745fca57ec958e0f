/*
 * Stages solo building scenes by driving the radial menu or by placing pieces directly through
 * BuildingHelpers. The scenarios run Start first, which enters solo play, waits out the room
 * banner and puts a building plan in the player's hand. Positions are offsets from the player
 * along world axes, with +Z as ahead, and Ground fits them to the terrain. Stand then moves the
 * player and turns the view toward the scene. Closing frame waits give the scene time to settle or
 * to be measured.
 */
using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Doors;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>Solo scenarios of building: the radial menu, a placement preview, and a small base by night.</summary>
public static class BuildingScenarios
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("building-menu", "solo: the radial building menu with the walls chosen", RoomScenarios.PlayerNickname, [], _ => Menu()),
        new("placement", "solo: a wall's preview snapped onto a foundation", RoomScenarios.PlayerNickname, [], _ => Placement()),
        new("base", "solo: a small base by night: walls, a roof, an open door, a lit lamp and a campfire", RoomScenarios.PlayerNickname, [], _ => Base()),
        new("pieces-500", "solo: 500 placed pieces in view, for the frame time (--report-frame-times)", RoomScenarios.PlayerNickname, [], _ => Pieces500()),
    ];

    /// <summary>250 foundations with a wall each, in a block ahead of the player, then 900 frames to measure.</summary>
    static IEnumerator Pieces500()
    {
        yield return Start();
        var helpers = BuildingHelpers.Instance!;
        var me = GameController.LocalPlayer!.Transform.Position;
        // Integer arithmetic lays out 10 rows of 25. The column runs from -12 to 12 and the row
        // from 0 to 9, so i = 0 lands 12 cells to the left at 8 units ahead, and i = 249 lands 12
        // cells to the right at 8 plus 9 cells.
        for (int i = 0; i < 250; i++)
        {
            var at = me + new Vector3((i % 25 - 12) * PlacementTemplates.Grid, 0f, 8f + i / 25 * PlacementTemplates.Grid);
            // Sampled per foundation so the block follows the slope; the 0.3 sinks each one
            // slightly into the ground.
            at.Y = Ground(at) - 0.3f;
            helpers.Place(PlacementTemplates.Foundation, at, Quaternion.Identity);
            // Offset from the foundation's adjusted position, so the wall stands on its top
            // surface and half a cell forward, along the far edge.
            helpers.Place(PlacementTemplates.Wall, at + new Vector3(0f, BuildingController.FoundationTop, PlacementTemplates.Grid / 2f), Quaternion.Identity);
        }
        Stand(me, me + new Vector3(0f, 0f, 20f), 12f);
        // The 250 passes place two pieces each, so measuring starts once all 500 are under the
        // shared parent.
        yield return new WaitFor("500 pieces", () => helpers.buildingsParent!.ChildCount >= 500);
        yield return new WaitFrames(900);
    }

    static IEnumerator Start()
    {
        yield return FrontEndScenarios.Solo();
        // The pattern also matches when no banner exists, so a missing banner does not hold up the
        // scenario.
        yield return new WaitFor("the room banner gone", () => GameObject.FindObjectOfType<Thornwake.Game.Scenes.Map.RoomBanner>() is not { Banner.ActiveSelf: true });
        var bar = InventoryController.Instance!.FindCollection(InventoryController.HotbarCollectionName)!;
        var plan = InventoryController.Instance.Database!.FindByName("Building Plan")!;
        // The plan must be in slot 1 before that slot is selected below, or the player would not
        // be holding it when the building menu is requested.
        bar.TryAddItemToSlot(1, plan, 1, out _);
        GameObject.FindObjectOfType<Hotbar>()!.TrySelectSlot(1);
        InventoryController.Instance.AddItemToCollection("Wood", 60, InventoryController.InventoryCollectionName, out _);
        yield return new WaitFrames(10);
    }

    /// <summary>
    /// SampleHeight is relative to the terrain, so the terrain's own Y is added to get a world
    /// height. With no active terrain the point keeps the height it came with.
    /// </summary>
    static float Ground(Vector3 at) => Terrain.ActiveTerrain is { } t ? t.Transform.Position.Y + t.SampleHeight(at) : at.Y;

    static IEnumerator Menu()
    {
        yield return Start();
        var player = GameController.LocalPlayer!;
        if (!player.SelectBuildable.TryStart()) throw new ScenarioException("the building menu did not open");
        // The search includes inactive objects, so the menu is found whether or not its object is
        // active at that moment.
        var menu = GameObject.FindObjectOfType<BuildingMenu>(true)!;
        menu.SelectCategory(menu.m_Categories.First(c => c.m_Name == "Walls"));
        yield return new WaitFrames(20);
    }

    /// <summary>Puts the player at <paramref name="feet"/> looking toward <paramref name="target"/>.</summary>
    static void Stand(Vector3 feet, Vector3 target, float pitch)
    {
        var player = GameController.LocalPlayer!;
        // Feet are set just above the ground, replacing whatever height the caller passed.
        feet.Y = Ground(feet) + 0.05f;
        player.GetComponent<FirstPersonController>()?.Teleport(feet);
        var d = target - feet;
        // Yaw is measured from +Z toward +X: a target straight along +Z gives 0 degrees and one
        // along +X gives 90. The target's height has no effect, because pitch comes from the
        // caller.
        player.GetComponent<MouseLook>()?.SetAngles(pitch, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg);
    }

    static IEnumerator Placement()
    {
        yield return Start();
        var player = GameController.LocalPlayer!;
        var me = player.Transform.Position;
        var site = me + new Vector3(0f, 0f, 6.5f);
        site.Y = Ground(site) - 0.2f;
        BuildingHelpers.Instance!.Place(PlacementTemplates.Foundation, site, Quaternion.Identity);
        // A second foundation one cell along +X makes a wider platform beside the first.
        BuildingHelpers.Instance.Place(PlacementTemplates.Foundation, site + new Vector3(PlacementTemplates.Grid, 0f, 0f), Quaternion.Identity);
        // Player and target share the same 1.5 sideways shift, so the view stays parallel to +Z
        // and faces the platform.
        Stand(me + new Vector3(1.5f, 0f, 0f), site + new Vector3(1.5f, 0f, 0f), 13f);
        yield return new WaitFrames(5);
        var menu = GameObject.FindObjectOfType<BuildingMenu>(true)!;
        if (!player.SelectBuildable.TryStart()) throw new ScenarioException("the building menu did not open");
        var walls = menu.m_Categories.First(c => c.m_Name == "Walls");
        menu.SelectCategory(walls);
        // Pieces are matched by PieceName, and entries whose Buildable is not a BuildingPiece
        // yield null and are passed over.
        menu.SelectPiece(walls.m_Pieces.First(b => (b.Buildable as BuildingPiece)?.PieceName == PlacementTemplates.Wall));
        var builder = GameObject.FindObjectOfType<BuildingController>()!;
        // A preview alone is not enough: it may exist before it has found a socket, so Snapped is
        // required too.
        yield return new WaitFor("the wall's preview on the foundation", () => builder.Preview is not null && builder.Snapped);
        yield return new WaitFrames(20);
    }

    static IEnumerator Base()
    {
        yield return Start();
        TimeOfDay.Instance?.SetTime(0.88f);
        var helpers = BuildingHelpers.Instance!;
        var me = GameController.LocalPlayer!.Transform.Position;
        var hut = me + new Vector3(0f, 0f, 10f);
        hut.Y = Ground(hut) - 0.2f;
        // Walls are placed by the middle of their cell edge, hence the half-cell offsets; up lifts
        // them from the foundation's origin to its top.
        const float top = BuildingController.FoundationTop, half = PlacementTemplates.Grid / 2f;
        var up = new Vector3(0f, top, 0f);
        // A quarter turn about the vertical axis, for the two end walls that run along Z instead
        // of X.
        var across = Quat.Euler(0f, 90f, 0f);
        helpers.Place(PlacementTemplates.Foundation, hut, Quaternion.Identity);
        helpers.Place(PlacementTemplates.Foundation, hut + new Vector3(PlacementTemplates.Grid, 0f, 0f), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Wall, hut + up + new Vector3(0f, 0f, half), Quaternion.Identity);
        helpers.Place(PlacementTemplates.WindowWall, hut + up + new Vector3(PlacementTemplates.Grid, 0f, half), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Wall, hut + up + new Vector3(-half, 0f, 0f), across);
        helpers.Place(PlacementTemplates.Wall, hut + up + new Vector3(PlacementTemplates.Grid + half, 0f, 0f), across);
        // The doorway and the door share one position, on the edge facing the player, so the door
        // fills its opening.
        helpers.Place(PlacementTemplates.Doorway, hut + up + new Vector3(0f, 0f, -half), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Door, hut + up + new Vector3(0f, 0f, -half), Quaternion.Identity);
        helpers.Place(PlacementTemplates.WindowWall, hut + up + new Vector3(PlacementTemplates.Grid, 0f, -half), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Roof, hut + up + new Vector3(0f, PlacementTemplates.WallHeight, 0f), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Roof, hut + up + new Vector3(PlacementTemplates.Grid, PlacementTemplates.WallHeight, 0f), Quaternion.Identity);
        helpers.Place(PlacementTemplates.Lamp, hut + up + new Vector3(PlacementTemplates.Grid, 0f, -0.5f), Quaternion.Identity);
        var fire = me + new Vector3(-3f, 0f, 5.5f);
        fire.Y = Ground(fire);
        helpers.Place(PlacementTemplates.Campfire, fire, Quaternion.Identity);
        yield return new WaitFrames(5);
        // Runs after the short frame wait, once the pieces have had time to start. Doors are
        // operated through their normal interaction, while the campfire is lit by activating its
        // fire and light children.
        foreach (var piece in helpers.buildingsParent!.Children)
        {
            if (piece.GetComponent<Door>() is { } door) door.OnInteract(GameController.LocalPlayer!);
            if (piece.Name == PlacementTemplates.Campfire)
            {
                piece.Find(PlacementTemplates.FireChild)?.GameObject.SetActive(true);
                piece.Find(PlacementTemplates.LightChild)?.GameObject.SetActive(true);
            }
        }
        Stand(me + new Vector3(-4f, 0f, 1f), hut + new Vector3(half, 1.5f, 0f), 8f);
        yield return new WaitFrames(240);
    }
}
