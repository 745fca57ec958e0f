/*
 * Gives bots text commands for working the map's stations, where each command becomes an iterator
 * that runs against one bot's game. Arguments are parsed first, and a bad word raises a
 * FormatException there; trouble met while a step runs raises a ScenarioException instead. Opening
 * a station has to come first, because it records the station for that bot and the other steps
 * look it up. Slot words are turned into wire numbers, which lead to the station's item holder,
 * and dragging steps then look for the on-screen slot showing that same holder.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Stations;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>
/// Bot steps for the stations of the map: walk up to one and use it, move items between the
/// inventory and its slots by dragging, start a repair, and wait for what the station shows.
/// Station slots are named "fuel", "input", "result" (the first result slot) or by their wire
/// number. The station a step acts on is the one last opened by <c>open-station</c>.
/// </summary>
public static class StationBotCommands
{
    /// <summary>
    /// Keyed by bot game, so several bots can each have their own station. The key is held weakly,
    /// so an entry does not keep a finished game in memory.
    /// </summary>
    static readonly ConditionalWeakTable<BotGame, SharedContainer> s_current = new();

    /// <summary>
    /// The two numbers in each spec are the fewest and most arguments it takes. Optional ones are
    /// therefore tested by length, while required ones are indexed directly.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(BotTradeCommands.SpecMaker spec)
    {
        yield return new("open-station", spec("campfire|furnace|anvil|box [N]", "walk up to the Nth (from 0) such station of the map, look at it, use it and wait for its window", 1, 2, a =>
        {
            string kind = Kind(a[0]);
            // Without N the first station is meant: "furnace" gives 0 and "furnace 1" gives the
            // second furnace.
            int n = a.Length > 1 ? Whole(a[1], "N", 0, 99) : 0;
            return g => Open(g, kind, n);
        }));
        yield return new("close-station", spec("", "close the station's window (E) and wait until the station is free here", 0, 0, _ => Close));
        yield return new("put", spec("ITEM SLOT", "drag the first stack of ITEM in the inventory onto the station's SLOT (fuel, input, result or a number)", 2, 2, a => g => Put(g, a[0], a[1])));
        yield return new("take", spec("SLOT", "drag the stack in the station's SLOT onto the first empty inventory slot", 1, 1, a => g => Take(g, a[0])));
        yield return new("repair", spec("", "press the anvil's repair button; fails when the repair is refused", 0, 0, _ => Repair));
        yield return new("expect-burning", spec("on|off", "wait until the station burns (or does not)", 1, 1, a =>
        {
            bool on = a[0].ToLowerInvariant() switch { "on" => true, "off" => false, _ => throw new FormatException($"on or off, not '{a[0]}'") };
            return g => ExpectBurning(g, on);
        }));
        yield return new("expect-progress", spec("MIN", "wait until the station's progress is at least MIN (0 to 1)", 1, 1, a =>
        {
            float min = Number(a[0], "MIN");
            return g => ExpectProgress(g, min);
        }));
        yield return new("expect-station-slot", spec("SLOT ITEM|- [COUNT]", "wait until the station's SLOT holds COUNT (any) units of ITEM, or is empty (-)", 2, 3, a =>
        {
            // Null means that any count will do, which differs from asking for a particular
            // number; the smallest that can be asked for is 1.
            int? count = a.Length > 2 ? Whole(a[2], "COUNT", 1) : null;
            return g => ExpectSlot(g, a[0], a[1], count);
        }));
    }

    /// <summary>
    /// Returns the lower-case word because OfKind compares exactly, and rejects others here because
    /// OfKind would treat an unknown kind as a box.
    /// </summary>
    static string Kind(string word) => word.ToLowerInvariant() switch
    {
        "campfire" or "furnace" or "anvil" or "box" => word.ToLowerInvariant(),
        _ => throw new FormatException($"the station is campfire, furnace, anvil or box, not '{word}'"),
    };

    /// <summary>
    /// A station destroyed since it was opened is refused like one never opened. Closing the window
    /// leaves the entry in place, so the expect steps can still watch a station afterwards.
    /// </summary>
    static SharedContainer Current(BotGame g)
        => s_current.TryGetValue(g, out var s) && EngineObject.IsAlive(s) ? s : throw new ScenarioException("no station was opened yet (open-station)");

    static StationPanel? Panel => GameObject.FindObjectOfType<StationPanel>(true);

    static IEnumerable<SharedContainer> OfKind(string kind)
    {
        IEnumerable<SharedContainer> all = GameObject.FindObjectsOfType<SharedContainer>();
        all = kind switch
        {
            "campfire" => all.Where(s => s is SmeltingStation { Type: SmeltingStationType.Campfire }),
            "furnace" => all.Where(s => s is SmeltingStation { Type: SmeltingStationType.Furnace }),
            "anvil" => all.OfType<Anvil>(),
            _ => all.OfType<LootObject>(),
        };
        // Sorting by view id keeps N pointing at the same station whatever order the search
        // returns. Stations without a view sort as 0 and keep their found order among themselves.
        return all.OrderBy(s => s.View?.ViewId ?? 0);
    }

    static IEnumerator Open(BotGame g, string kind, int n)
    {
        SharedContainer? station = null;
        // The condition also assigns the station, searching again each frame until the bot has a
        // controller and at least n + 1 stations of the kind exist.
        yield return new WaitFor($"{kind} {n} on the map", () => g.Controller is not null && (station = OfKind(kind).ElementAtOrDefault(n)) is not null);
        var avatar = g.Avatar;
        var at = station!.Transform.Position;
        var home = avatar.Transform.Position;
        var away = new Vector3(home.X - at.X, 0, home.Z - at.Z);
        // Normalising a zero vector would give NaN, so a bot within 0.1 units horizontally is sent
        // to the +X side. Otherwise it stays on its own side: with the station at X 10, Z 10 and
        // the bot at X 10, Z 20, it stands at X 10, Z 11.6.
        away = away.LengthSquared() < 0.01f ? Vector3.UnitX : Vector3.Normalize(away);
        var stand = at + away * 1.6f;
        var controller = avatar.GetComponent<FirstPersonController>() ?? throw new ScenarioException("the avatar has no controller");
        controller.Teleport(new Vector3(stand.X, BotGame.SurfaceHeight(stand.X, stand.Z, avatar) + 0.5f, stand.Z));
        // The teleport ends half a unit above the surface. These frames let the controller take up
        // the new place, since the grounded state could otherwise still be the one from before the
        // jump.
        yield return new WaitFrames(5);
        yield return new WaitFor("the player standing by the station", () => controller.IsGrounded);
        var eye = Game.Room.GameController.WorldCamera?.Transform.Position ?? avatar.Transform.Position + new Vector3(0, 1.6f, 0);
        var d = at + new Vector3(0, 0.3f, 0) - eye;
        // Positive pitch looks down and yaw 0 looks along +Z. With the eye 1.6 above level ground
        // and 1.6 away, the target lies 1.3 lower, so the pitch is about 39 degrees.
        g.Look.SetAngles(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        yield return new WaitFrames(2);
        yield return new WaitFor("the look ray on the station", () =>
        {
            var hit = g.Player.RaycastData.Get();
            g.Seen = hit is null ? "the look ray hits nothing" : "the look ray on " + hit.HitObject.Name;
            // Compares the very object, so another station or item in the way keeps the step
            // waiting.
            return ReferenceEquals(hit?.Interactable, station);
        });
        var inventory = g.Inventory;
        // Counted before the use, so that an older refusal still in the feed is not taken for the
        // answer to this one.
        int feed = MessageFeed.Instance?.Lines.Count ?? 0;
        // what the use key does
        g.Player.InteractOnce.Try();
        yield return new WaitFor($"the {kind}'s window", () =>
        {
            // A refusal ends the step at once instead of waiting for a window that will not open.
            // Only the newest line is read, and only if the feed has grown.
            if (MessageFeed.Instance is { } f && f.Lines.Count > feed && f.Lines[^1].Text.Contains("used by another player", StringComparison.Ordinal))
                throw new ScenarioException($"the {kind} is in use: {f.Lines[^1].Text}");
            g.Seen = $"the inventory {inventory.State.Get()}";
            return station.IsOpenHere && !inventory.IsClosed;
        });
        // Stored only once the window is open, so a failed attempt leaves the previously opened
        // station current.
        s_current.AddOrUpdate(g, station);
        g.Log.LogInformation("Opened {Station} (view {View})", station.GameObject.Name, station.View?.ViewId);
    }

    static IEnumerator Close(BotGame g)
    {
        var station = Current(g);
        g.Ctx.Input.Feed.Tap(Key.E);
        yield return new WaitFor("the window closed", () => g.Inventory.IsClosed && !station.IsOpenHere);
    }

    /// <summary>
    /// Names are tried before numbers, and their meaning depends on the station: "result" is 0 on a
    /// campfire or furnace but 1 on an anvil, where 0 is the input. A box has no named slots, and a
    /// number counts only if the station has a holder for it.
    /// </summary>
    static int WireSlot(SharedContainer station, string word)
    {
        string w = word.ToLowerInvariant();
        return (station, w) switch
        {
            (SmeltingStation s, "fuel") => s.FuelSlot.Index,
            (SmeltingStation s, "input") => s.InputSlot.Index,
            (SmeltingStation, "result") => 0,
            (Anvil, "input") => 0,
            (Anvil, "result") => 1,
            _ when int.TryParse(w, out int n) && station.HolderAt(n) is not null => n,
            _ => throw new ScenarioException($"the station has no slot '{word}'"),
        };
    }

    /// <summary>The on-screen slot of the station's open window that shows wire slot <paramref name="wire"/>.</summary>
    static ItemSlot UiSlot(SharedContainer station, int wire)
    {
        var panel = Panel ?? throw new ScenarioException("the inventory has no station window");
        // The wire number must have a holder, because a null one would match any on-screen slot
        // that is bound to nothing.
        var holder = station.HolderAt(wire)!;
        foreach (var view in new[] { panel.Results, panel.Fuel, panel.InputSlot, panel.AnvilInput, panel.AnvilResult, panel.Storage })
            foreach (var slot in view.Container.Slots)
                if (ReferenceEquals(slot.ItemHolder, holder)) return slot;
        throw new ScenarioException($"the station's window does not show slot {wire}");
    }

    static IEnumerator Put(BotGame g, string item, string slotWord)
    {
        var station = Current(g);
        var target = UiSlot(station, WireSlot(station, slotWord));
        var from = g.Inventory.FindCollection(InventoryController.InventoryCollectionName)!.Slots.FirstOrDefault(s => s.CurrentItem?.Name == item)
                   ?? throw new ScenarioException($"the inventory has no {item}");
        var outcome = ContainerRegistry.Instance.Drag.Drag(from, target);
        // Merging and swapping count as success too, since the target may already hold something.
        // The item name is matched with exact case.
        if (outcome is not (DragOutcome.Moved or DragOutcome.Merged or DragOutcome.Swapped))
            throw new ScenarioException($"the station's {slotWord} slot did not take the {item} ({outcome})");
        yield break;
    }

    static IEnumerator Take(BotGame g, string slotWord)
    {
        var station = Current(g);
        var source = UiSlot(station, WireSlot(station, slotWord));
        if (!source.HasItem) throw new ScenarioException($"the station's {slotWord} slot is empty");
        var to = g.Inventory.FindCollection(InventoryController.InventoryCollectionName)!.Slots.FirstOrDefault(s => !s.HasItem)
                 ?? throw new ScenarioException("the inventory is full");
        var outcome = ContainerRegistry.Instance.Drag.Drag(source, to);
        // The target was chosen empty, so a plain move is the only outcome accepted.
        if (outcome != DragOutcome.Moved) throw new ScenarioException($"the stack did not move out of the {slotWord} slot ({outcome})");
        yield break;
    }

    static IEnumerator Repair(BotGame g)
    {
        if (Current(g) is not Anvil anvil) throw new ScenarioException("the open station is not an anvil");
        var button = Panel?.RepairButton ?? throw new ScenarioException("the anvil's window has no repair button");
        // Checked before the press so that an input needing no repair is reported apart from a
        // refused repair.
        if (!anvil.InputItemReadyForRepair.Get()) throw new ScenarioException("the anvil's input needs no repair: " + anvil.RequirementsText("+", "-"));
        button.Press();
        // Read straight after the press, so the repair must have started within that call. The
        // step does not wait for it to finish; expect-progress can follow it.
        if (!anvil.Repairing.Active) throw new ScenarioException("the repair was refused: " + anvil.RequirementsText("enough", "missing"));
        yield break;
    }

    static IEnumerator ExpectBurning(BotGame g, bool on)
    {
        if (Current(g) is not SmeltingStation station) throw new ScenarioException("the open station does not burn");
        yield return new WaitFor(on ? "the station burning" : "the station not burning", () =>
        {
            g.Seen = station.IsBurning.Get() ? "burning" : "not burning";
            return station.IsBurning.Get() == on;
        });
    }

    static IEnumerator ExpectProgress(BotGame g, float min)
    {
        var station = Current(g);
        yield return new WaitFor($"progress of at least {BotGame.F(min)}", () =>
        {
            float p = station switch
            {
                SmeltingStation s => s.Progress.Get(),
                Anvil a => a.RepairProgress.Get(),
                _ => 0f,
            };
            g.Seen = "progress " + BotGame.F(p);
            return p >= min;
        });
    }

    static IEnumerator ExpectSlot(BotGame g, string slotWord, string item, int? count)
    {
        var station = Current(g);
        // The holder is looked up once and its item read each frame. No on-screen slot is
        // involved, so the window need not be open.
        var holder = station.HolderAt(WireSlot(station, slotWord))!;
        yield return new WaitFor($"the {slotWord} slot holding {(item == "-" ? "nothing" : (count?.ToString() ?? "some") + " " + item)}", () =>
        {
            var s = holder.CurrentItem;
            g.Seen = s is null ? "empty" : $"{s.Count} {s.Name}";
            if (item == "-") return s is null;
            // The count must match exactly: asking for 3 keeps waiting while the slot holds 4.
            // With "-" the count is ignored.
            return s is not null && s.Name == item && (count is null || s.Count == count);
        });
    }
}
