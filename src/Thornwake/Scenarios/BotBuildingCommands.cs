/*
 * Supplies the bot script's building steps, each pairing a word and its help text with a function
 * that reads the arguments and returns the coroutine to run. The coroutines first wait until the
 * player and the building helpers exist, then act or watch by polling a condition through WaitFor.
 * What stands is read afresh from the children of the buildings' parent at each poll, and doors
 * are found among those same pieces. Wrong piece names and refused placements throw at once
 * instead of being waited on.
 */
using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Doors;
using Thornwake.Game.World;
using Thornwake.Toolkit;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>Bot steps for building: choosing and placing pieces, using doors and expecting what stands.</summary>
public static class BotBuildingCommands
{
    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(BotTradeCommands.SpecMaker spec)
    {
        yield return new("choose-piece", spec("PIECE", "choose PIECE in the building menu (its button), so its preview shows", 1, 1, a => g => Choose(g, a[0])));
        yield return new("place", spec("PIECE X Z [YAW] [HEIGHT]",
            "place PIECE at X, Z (HEIGHT above the ground, default 0), turned YAW degrees, and wait until it stands here", 3, 5, a =>
        {
            // Read outside the inner function, so a bad number fails when the step is made, before
            // any coroutine runs.
            float x = Number(a[1], "X"), z = Number(a[2], "Z");
            float yaw = a.Length > 3 ? Number(a[3], "YAW") : 0f, height = a.Length > 4 ? Number(a[4], "HEIGHT") : 0f;
            return g => Place(g, a[0], x, z, yaw, height);
        }));
        yield return new("expect-pieces", spec("PIECE N", "wait until N pieces named PIECE stand in the world", 2, 2, a =>
        {
            int n = Whole(a[1], "N");
            return g => ExpectPieces(g, a[0], n);
        }));
        yield return new("door", spec("open|close", "use the door nearest to the player until it is open (or closed)", 1, 1, a =>
        {
            bool open = State(a[0]);
            return g => UseDoor(g, open);
        }));
        yield return new("expect-door", spec("open|closed", "wait until the door nearest to the player is open (or closed)", 1, 1, a =>
        {
            bool open = State(a[0]);
            return g => ExpectDoor(g, open);
        }));
    }

    /// <summary>
    /// Takes both "close" and "closed", so the door and expect-door steps can share it.
    /// </summary>
    static bool State(string word) => word switch
    {
        "open" => true,
        "close" or "closed" => false,
        _ => throw new BotScriptException($"'{word}' is neither open nor closed"),
    };

    /// <summary>
    /// A lazy query: each enumeration walks the parent's current children again, which is what lets
    /// the waits below see changes. Gives an empty sequence while the helpers or the parent are
    /// missing.
    /// </summary>
    static IEnumerable<BuildingPiece> Pieces(string name)
        => BuildingHelpers.Instance?.buildingsParent?.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<BuildingPiece>())
            .Where(p => p is not null && p.m_PieceName == name).Cast<BuildingPiece>() ?? [];

    static IEnumerator OnMap(BotGame g)
    {
        yield return new WaitFor("the player on the map and the building helpers", () => g.Controller is not null && BuildingHelpers.Instance is not null);
    }

    /// <summary>
    /// Runs ahead of the wait for the map, so a misspelt name is reported straight away.
    /// </summary>
    static void CheckPiece(string piece)
    {
        if (!PlacementTemplates.Names.Contains(piece)) throw new ScenarioException($"there is no building piece '{piece}'");
    }

    static IEnumerator Choose(BotGame g, string piece)
    {
        CheckPiece(piece);
        yield return OnMap(g);
        var menu = BotGame.Find<BuildingMenu>() ?? throw new ScenarioException("the map has no building menu");
        var button = menu.m_Categories.SelectMany(c => c.m_Pieces).FirstOrDefault(b => (b.Buildable as BuildingPiece)?.PieceName == piece)
            ?? throw new ScenarioException($"the building menu has no {piece}");
        // First cannot fail here, as the button was found in one of these same categories.
        var category = menu.m_Categories.First(c => c.m_Pieces.Contains(button));
        menu.SelectCategory(category);
        menu.SelectPiece(button);
        yield return new WaitFor($"the preview of {piece}", () => BotGame.Find<BuildingController>()?.Preview is not null);
    }

    static IEnumerator Place(BotGame g, string piece, float x, float z, float yaw, float height)
    {
        CheckPiece(piece);
        yield return OnMap(g);
        float ground = BotGame.GroundHeight(x, z) ?? throw new ScenarioException($"{x}, {z} is not on the map");
        // Counted before placing, because the piece may appear during the call or only later: with
        // 2 standing, the step ends once there are 3 or more.
        int before = Pieces(piece).Count();
        var at = new Vector3(x, ground + height, z);
        if (!BuildingHelpers.Instance!.Place(piece, at, Quat.Euler(0f, yaw, 0f))) throw new ScenarioException($"{piece} could not be placed at {x}, {z}");
        yield return new WaitFor($"{piece} at {x}, {z}", () => Pieces(piece).Count() > before);
    }

    static IEnumerator ExpectPieces(BotGame g, string piece, int n)
    {
        yield return OnMap(g);
        // The count must match exactly: with N at 2 and 3 standing it goes on waiting, and N at 0
        // waits until none is left.
        yield return new WaitFor($"{n} × {piece}", () => Pieces(piece).Count() == n);
    }

    /// <summary>
    /// Distance is measured in all three axes, so height counts too; null when no door stands.
    /// </summary>
    static Door? NearestDoor(BotGame g)
    {
        var me = g.Avatar.Transform.Position;
        return Pieces(PlacementTemplates.Door).Select(p => p.GetComponent<Door>()).Where(d => d is not null)
            .OrderBy(d => Vector3.Distance(d!.Transform.Position, me)).FirstOrDefault();
    }

    static IEnumerator UseDoor(BotGame g, bool open)
    {
        yield return OnMap(g);
        yield return new WaitFor("a door", () => NearestDoor(g) is not null);
        // Chosen once and kept, so the step stays with this door even if another becomes the
        // nearest.
        var door = NearestDoor(g)!;
        yield return new WaitFor(open ? "the door open" : "the door closed", () =>
        {
            // Interacts only while the state differs, so a door already as wanted is left alone.
            if (door.m_Open != open) door.OnInteract(g.Player);
            return door.m_Open == open;
        });
    }

    static IEnumerator ExpectDoor(BotGame g, bool open)
    {
        yield return OnMap(g);
        // Only watches, and looks for the nearest door again at each poll; having no door counts
        // as not yet met.
        yield return new WaitFor(open ? "the door open" : "the door closed", () => NearestDoor(g) is { } d && d.m_Open == open);
    }
}
