/*
 * Sets up building for the map scene and hands back its parts in one record. The placement
 * template names drive it: the save gets the list, and each name gets one prototype for the menu
 * to look up. The buildings root comes first because the save and the helpers both hold it. What
 * depends on a player waits for GameController.PlayerSpawned, whose handler gives the controller
 * its inventory, catalog and player.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit.Building;
using Thornwake.Toolkit;

namespace Thornwake.Game.Scenes.Map;

/// <summary>What <see cref="BuildingRoom.Build"/> put into the map.</summary>
public sealed record BuildingRoomObjects(Transform Buildings, BuildingHelpers Helpers, SceneSave Save, BuildingMenu Menu, BuildingController Builder);

/// <summary>
/// Building in the map room: the networked pieces ("Placement/"), the buildings root, the
/// helpers that make pieces (scene view 24), the world save, the radial building menu and the building controller with its
/// placement hints; Escape leaves placing, then closes the ring.
/// </summary>
public static class BuildingRoom
{
    public const string BuildingsName = "Buildings";

    /// <summary>Debug view of the placement preview's stability probes.</summary>
    public static readonly Setting<bool> ShowProbes = Setting.Bool("build.showProbes", false, "build", "show the stability probes of the placement preview as red rods");

    /// <summary>
    /// Without a pause manager no Escape handling is registered; without a canvas the menu and
    /// hints get one of their own.
    /// </summary>
    public static BuildingRoomObjects Build(MapSceneObjects map, PauseManager? pause = null, Transform? canvas = null, GameObject? hotbar = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var ctx = ClientContext.Current;
        PieceTemplates.RegisterAll(ctx);
        var buildings = new GameObject(BuildingsName).Transform;
        var save = new GameObject("Scene Save").AddComponent<SceneSave>(s =>
        {
            s.buildings = buildings;
            s.m_BuildingTemplates = [.. PlacementTemplates.Names];
        });
        var helpers = BuildingHelpers.Build(buildings, save);
        // Save and helpers refer to each other, so this link can only be set once the helpers
        // exist.
        save.playerBuilder = helpers;

        var prototypes = new GameObject("Piece Prototypes").Transform;
        // ToDictionary throws on a repeated key, so template names must be unique.
        var pieces = PlacementTemplates.Names.ToDictionary(n => n, n => PieceTemplates.Prototype(n, prototypes));
        var catalog = GameController.ItemDatabase ?? ItemCatalogContent.Load(ctx.Log);
        var ui = canvas ?? UIFactory.Canvas("Building Canvas", 6).Transform;
        // Both lookups may answer null: the piece for an unknown name, the icon when there is no
        // catalog or no buildable item for that name. The first matching item wins.
        var menu = BuildingMenu.Build(ui, n => pieces.GetValueOrDefault(n),
            n => catalog?.Items.FirstOrDefault(i => i.IsBuildable && i.BuildingPiece == n)?.Icon);
        menu.m_RefreshAudio = SoundPlayer.FromNames(ctx.Audio, SoundNames.UiClick);
        menu.Hotbar = hotbar;
        menu.BuildButtons = BuildHints(ui);

        var builder = new GameObject("Building Controller").AddComponent<BuildingController>(b =>
        {
            b.PreviewFactory = PieceTemplates.BuildPreview;
            // Looks the helpers up at each placement; with no instance the answer is false, as for
            // a piece not placed.
            b.Placer = (name, position, rotation) => BuildingHelpers.Instance?.Place(name, position, rotation) ?? false;
            b.m_Catalog = catalog;
            // Read once here, so a later change of the setting does not reach this controller by
            // this path.
            b.m_ShowProbes = ctx.Settings.Get(ShowProbes);
        });
        GameController.PlayerSpawned.Bind(builder, SpawnSlot.Builder, p =>
        {
            builder.m_Inventory = InventoryController.Instance?.FindCollection(InventoryController.InventoryCollectionName);
            // Prefers the database current at spawn and keeps the earlier catalog when there is
            // none.
            builder.m_Catalog = GameController.ItemDatabase ?? builder.m_Catalog;
            builder.SetPlayer(p.Player, p.CameraRoot);
        });
        pause?.EscapeClosers.Add(builder.Leave);
        // Answers false when there is no player or the ring is not open, otherwise whether it
        // could be stopped.
        pause?.EscapeClosers.Add(() => menu.Player is { SelectBuildable.Active: true } player && player.SelectBuildable.TryStop());
        return new BuildingRoomObjects(buildings, helpers, save, menu, builder);
    }

    /// <summary>The placement controls' hints at the bottom of the screen, hidden until a piece is chosen.</summary>
    static GameObject BuildHints(Transform canvas)
    {
        var t = UISystem.Current.Theme;
        var panel = UIFactory.Panel(canvas, "Build Buttons", new Color(0f, 0f, 0f, 0.45f), cornerRadius: 8f);
        // Y grows downwards, so anchor 1 is the bottom edge and -150 lifts the panel above it.
        panel.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(620f, 34f), new Vector2(0f, -150f));
        var label = UIFactory.Label(panel.Transform, "LEFT BUTTON  place     R / F  or  SHIFT + WHEEL  turn     RIGHT BUTTON / ESC  back",
            t.FontSmall, TextAnchor.MiddleCenter, Color.White, "Hints");
        label.RectTransform.Stretch();
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
