/*
 * Four scenarios, listed in All, each leave the client showing one station in use. A scenario
 * first gets the player into the map, through RoomScenarios.Gathered for the campfire and Solo for
 * the others, and then passes a script to Steps, which runs it line by line. Each script gives the
 * items before it opens the station and puts them in. The campfire scenario also uses its
 * ScenarioRun to reach the second player, and afterwards places both avatars and aims the view.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Game.World.Stations;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>
/// The stations of the map in use: a campfire burning at night with another player beside it,
/// the furnace's window while it smelts, the anvil's window with its requirements, and an open
/// storage box. The player drives them with the bot's own station steps.
/// </summary>
public static class StationScenarios
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("campfire", "a campfire burning at night with another player beside it", RoomScenarios.PlayerNickname, ["Rowan"], Campfire),
        new("furnace", "solo: the furnace's window while it smelts iron", RoomScenarios.PlayerNickname, [], _ => Furnace()),
        new("anvil", "solo: the anvil's window with a worn hatchet and its requirements", RoomScenarios.PlayerNickname, [], _ => Anvil()),
        new("storage", "solo: an open storage box with its window", RoomScenarios.PlayerNickname, [], _ => Storage()),
    ];

    /// <summary>Runs bot steps (one a line) as the local player.</summary>
    static IEnumerator Steps(string script)
    {
        // An iterator's body starts only when it is first advanced, so the game binds to the
        // context current at that moment.
        var game = new BotGame(ClientContext.Current, NullLogger.Instance);
        foreach (var step in BotScript.Parse(script, "scenario"))
            yield return step.Run(game);
    }

    static IEnumerator Solo()
    {
        yield return FrontEndScenarios.Solo();
        // The pattern also matches when no banner is found, so the wait ends whether the banner is
        // hidden or gone.
        yield return new WaitFor("the room banner gone", () => GameObject.FindObjectOfType<Thornwake.Game.Scenes.Map.RoomBanner>() is not { Banner.ActiveSelf: true });
    }

    static IEnumerator Campfire(ScenarioRun run)
    {
        yield return RoomScenarios.Gathered(run);
        TimeOfDay.Instance!.NormalizedTime = 0.9f;
        TimeOfDay.Instance.m_Progress = false;
        yield return Steps("""
            give Wood 6
            give "Raw Meat" 3
            open-station campfire
            put Wood fuel
            put "Raw Meat" input
            expect-burning on
            close-station
            """);
        // step back so the fire and the guest are in view, the guest standing by the fire
        var fire = GameObject.FindObjectsOfType<SmeltingStation>().Where(s => s.Type == SmeltingStationType.Campfire).OrderBy(s => s.View?.ViewId ?? 0).First();
        var me = GameController.LocalPlayer!.Transform;
        var at = fire.Transform.Position;
        var away = new Vector3(me.Position.X - at.X, 0, me.Position.Z - at.Z);
        // Within 0.1 of the fire horizontally (0.01 squared) there is no usable direction, and
        // normalizing a zero vector gives NaN, so the X axis stands in.
        away = away.LengthSquared() < 0.01f ? Vector3.UnitX : Vector3.Normalize(away);
        Place(me, at + away * 4.2f);
        // A quarter turn of away about the vertical: (1, 0, 0) gives (0, 0, -1), still of unit
        // length.
        var right = new Vector3(away.Z, 0, -away.X);
        var guest = run.Bots[0];
        // LocalPlayer is read inside the guest's context, so it means the guest's avatar and not
        // the one in me. The guest ends about 1.65 from the fire, beside it and slightly beyond it
        // as the player sees it.
        guest.Ctx.Run(() => Place(GameController.LocalPlayer!.Transform, at + right * 1.6f - away * 0.4f, face: at));
        // The aim below starts from the camera's position, so frames pass first for it to follow
        // the move.
        yield return new WaitFrames(10);
        var eye = GameController.WorldCamera!.Transform.Position;
        var d = at + new Vector3(0, 0.4f, 0) + right * 0.6f - eye;
        // Pitch is positive downwards, hence -d.Y, and yaw is measured from +Z: d = (0, -1, 1)
        // gives pitch 45 and yaw 0.
        me.GetComponent<MouseLook>()!.SetAngles(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        yield return new WaitFrames(60);
    }

    static void Place(Transform avatar, Vector3 to, Vector3? face = null)
    {
        // With a terrain the caller's height is replaced by the ground's plus 0.05; without one it
        // is kept.
        if (Terrain.ActiveTerrain is { } terrain) to.Y = terrain.Transform.Position.Y + terrain.SampleHeight(to) + 0.05f;
        avatar.GetComponent<FirstPersonController>()?.Teleport(to);
        if (face is { } f)
        {
            // Height is ignored, so a face point due +X of the avatar gives yaw 90.
            float yaw = MathF.Atan2(f.X - to.X, f.Z - to.Z) * 180f / MathF.PI;
            avatar.GetComponent<MouseLook>()?.SetAngles(0f, yaw);
            avatar.Rotation = Quat.Euler(0f, yaw, 0f);
        }
    }

    static IEnumerator Furnace()
    {
        yield return Solo();
        yield return Steps("""
            give Coal 8
            give "Iron Ore" 6
            open-station furnace
            put Coal fuel
            put "Iron Ore" input
            expect-burning on
            expect-progress 0.4
            """);
        yield return new WaitFrames(5);
    }

    static IEnumerator Anvil()
    {
        yield return Solo();
        var inventory = InventoryController.Instance!;
        var hatchet = inventory.Database!.FindByName("Stone Hatchet")!;
        // The wear is a share of the default durability: a default of 100 gives 35, and an item
        // without that property counts as 1, giving 0.35.
        var worn = new ItemStack(hatchet, 1, ItemPickup.ChangePropertyValue(hatchet.Properties, ItemPropertyNames.Durability, 0.35f * hatchet.DurabilityProperty()));
        // The stack is added directly because the script's give lines carry only a name and a
        // count, not a durability.
        inventory.FindCollection(InventoryController.InventoryCollectionName)!.TryAddItem(worn, out _);
        yield return Steps("""
            give Stick 3
            give Stone 2
            give Rope 1
            open-station anvil
            put "Stone Hatchet" input
            """);
        yield return new WaitFrames(20);
    }

    static IEnumerator Storage()
    {
        yield return Solo();
        yield return Steps("""
            give Wood 24
            give Stone 12
            give "Cooked Meat" 4
            open-station box
            put Wood 0
            put Stone 2
            put "Cooked Meat" 5
            """);
        yield return new WaitFrames(20);
    }

    static float DurabilityProperty(this ItemDefinition item) => item.FindProperty(ItemPropertyNames.Durability)?.Float.Default ?? 1f;
}
