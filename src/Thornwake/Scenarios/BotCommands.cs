/*
 * Turns the words of a bot script line into a step and carries that step out against the running
 * game. Building comes first: Spec checks the word count and a command's lambda converts its
 * words, so a wrong count or an unknown collection or vital raises FormatException before the step
 * has touched the game. Running comes later: the step's coroutine acts on the game and yields
 * WaitFor conditions, and throws ScenarioException when the game refuses. Longer journeys are
 * nested coroutines (SignedIn, then MainMenu, then Lobby, with InMap at the end) that hand back
 * what they found through a callback. Many conditions also write what they last observed to
 * g.Seen.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>How one kind of step is written and built from its words.</summary>
public sealed record BotCommandSpec(string Usage, string Help, Func<int, string, string, string[], BotStep> Build);

/// <summary>
/// The steps a bot script can take. Each drives the game the way a player would (the
/// buttons' own handlers, the chat field, the roster's kick button) or reads what the player
/// would see, and waits, frame by frame, until the game has done what the step asks.
/// </summary>
public static class BotCommands
{
    /// <summary>Seconds between asking the lobby for a new list while a room is not listed yet.</summary>
    const double RefreshSeconds = 2;

    /// <summary>
    /// Keys are compared ordinally, so command words are case-sensitive. In each entry the outer
    /// lambda runs when the step is built and the inner one when it is played; conversions belong
    /// in the outer one so that bad words surface early. The other command classes receive Spec and
    /// their steps are merged in at the end, where ToDictionary throws on a repeated key. A command
    /// word must therefore be unique across all of these classes, or this type fails to initialise.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, BotCommandSpec> All = new Dictionary<string, BotCommandSpec>(StringComparer.Ordinal)
    {
        ["nickname"] = Spec("NAME", "name a new account at the nickname panel (an account that has it already goes on)", 1, 1,
            a => g => Nickname(g, a[0])),
        ["solo"] = Spec("", "play solo from the main menu (PLAY) and wait for the map", 0, 0, _ => Solo),
        ["create"] = Spec("ROOM [PASSWORD] [MAXPLAYERS]", "create a room in the server browser and wait for the map", 1, 3, a =>
        {
            // The limits go to Whole together with the word, ahead of the cast to byte. Without a
            // third word the room is made for 8.
            byte max = a.Length > 2 ? (byte)Whole(a[2], "MAXPLAYERS", LobbyCreateRoom.MinPlayers, LobbyCreateRoom.MaxPlayersLimit) : (byte)8;
            // An empty second word means no password, which lets a script reach MAXPLAYERS for an
            // open room: the words Den, (empty), 4 give a null password and a limit of 4.
            string? password = a.Length > 1 && a[1].Length > 0 ? a[1] : null;
            return g => Create(g, a[0], password, max);
        }),
        ["join"] = Spec("ROOM [PASSWORD]", "join a listed room in the server browser and wait for the map", 1, 2,
            a => g => Join(g, a[0], a.Length > 1 ? a[1] : null)),
        ["wait-players"] = Spec("N", "wait until the room holds N players and the others' avatars are here", 1, 1, a =>
        {
            // N includes this player, so 1 is met by being alone on the map and 2 needs one other
            // player.
            int n = Whole(a[0], "N", 1, 255);
            return g => WaitPlayers(g, n);
        }),
        ["chat"] = Spec("TEXT", "send a chat message", 1, 1, a => g => Chat(g, a[0])),
        ["expect-chat"] = Spec("TEXT", "wait until the feed has shown a line containing TEXT (as read, without tags)", 1, 1,
            a => g => ExpectChat(g, a[0])),
        ["move"] = Spec("X Z", "put the player on the ground at X, Z and wait until it stands there", 2, 2, a =>
        {
            var (x, z) = (Number(a[0], "X"), Number(a[1], "Z"));
            return g => Move(g, x, z);
        }),
        ["expect-player-near"] = Spec("NICK X Z R", "wait until the avatar of NICK (another player) is within R of X, Z", 4, 4, a =>
        {
            var (x, z, r) = (Number(a[1], "X"), Number(a[2], "Z"), Number(a[3], "R"));
            return g => ExpectPlayerNear(g, a[0], x, z, r);
        }),
        ["expect-position"] = Spec("X Y Z R", "wait until the player is within R of X, Y, Z (Y * for any height)", 4, 4, a =>
        {
            // Null stands for "any height" and makes ExpectPosition measure on the ground plane
            // only.
            float? y = a[1] == "*" ? null : Number(a[1], "Y");
            var (x, z, r) = (Number(a[0], "X"), Number(a[2], "Z"), Number(a[3], "R"));
            return g => ExpectPosition(g, x, y, z, r);
        }),
        ["look"] = Spec("YAW PITCH", "turn the view (degrees; positive pitch looks down)", 2, 2, a =>
        {
            var (yaw, pitch) = (Number(a[0], "YAW"), Number(a[1], "PITCH"));
            return g => Look(g, yaw, pitch);
        }),
        ["expect-look"] = Spec("YAW PITCH [TOL]", "wait until the view angles are within TOL degrees (0.5)", 2, 3, a =>
        {
            var (yaw, pitch) = (Number(a[0], "YAW"), Number(a[1], "PITCH"));
            float tol = a.Length > 2 ? Number(a[2], "TOL") : 0.5f;
            return g => ExpectLook(g, yaw, pitch, tol);
        }),
        ["kick"] = Spec("NICK", "kick NICK with the roster's kick button (master client) and wait until NICK has left", 1, 1,
            a => g => Kick(g, a[0])),
        ["expect-kicked"] = Spec("", "wait until kicked: back in the first scene, out of the room, the kicked notice on screen", 0, 0, _ => ExpectKicked),
        ["expect-scene"] = Spec("N", "wait until scene N is the active scene (0 start, 1 map, 2 lobby)", 1, 1, a =>
        {
            int n = Whole(a[0], "N", 0, 2);
            return g => ExpectScene(g, n);
        }),
        ["give"] = Spec("ITEM COUNT [inventory|hotbar]", "add COUNT units of ITEM to the inventory (or the hotbar)", 2, 3, a =>
        {
            int count = Whole(a[1], "COUNT", 1);
            string collection = CollectionOf(a.Length > 2 ? a[2] : "inventory");
            return g => Give(g, a[0], count, collection);
        }),
        ["equip"] = Spec("ITEM", "wear a new ITEM in the place of the equipment that takes it", 1, 1, a => g => Equip(g, a[0])),
        ["select"] = Spec("SLOT", "select hotbar slot SLOT (from 0, as saved)", 1, 1, a =>
        {
            // 63 is only the bound for the written word. Whether the hotbar really has the slot
            // shows in Select, which reads the selection back.
            int slot = Whole(a[0], "SLOT", 0, 63);
            return g => Select(g, slot);
        }),
        ["vital"] = Spec("health|stamina|food|water VALUE", "set one of the player's vitals", 2, 2, a =>
        {
            string name = VitalName(a[0]);
            float v = Number(a[1], "VALUE");
            return g => SetVital(g, name, v);
        }),
        ["expect-item"] = Spec("ITEM COUNT [inventory|hotbar]", "wait until the inventory (or the hotbar) holds exactly COUNT units of ITEM", 2, 3, a =>
        {
            // Zero is allowed here, unlike in give, so a script can wait until the last unit of an
            // item is gone.
            int count = Whole(a[1], "COUNT", 0);
            string collection = CollectionOf(a.Length > 2 ? a[2] : "inventory");
            return g => ExpectItem(g, a[0], count, collection);
        }),
        ["expect-equipped"] = Spec("ITEM", "wait until the player wears ITEM", 1, 1, a => g => ExpectEquipped(g, a[0])),
        ["expect-slot"] = Spec("SLOT", "wait until hotbar slot SLOT is selected", 1, 1, a =>
        {
            int slot = Whole(a[0], "SLOT", 0, 63);
            return g => ExpectSlot(g, slot);
        }),
        ["expect-vital"] = Spec("health|stamina|food|water VALUE [TOL]", "wait until a vital is within TOL (1) of VALUE", 2, 3, a =>
        {
            string name = VitalName(a[0]);
            float v = Number(a[1], "VALUE");
            float tol = a.Length > 2 ? Number(a[2], "TOL") : 1f;
            return g => ExpectVital(g, name, v, tol);
        }),
        ["save"] = Spec("", "save the player now (as the periodic save does) and log what was saved", 0, 0, _ => Save),
        ["wait"] = Spec("SECONDS", "let SECONDS of real time pass", 1, 1, a =>
        {
            float s = Number(a[0], "SECONDS");
            // This runs while the step is built, before Spec reads the same word again to work out
            // the timeout.
            if (s < 0) throw new FormatException("SECONDS cannot be negative");
            return g => Wait(g, s);
        }),
        ["leave"] = Spec("", "leave the room (the pause menu's LEAVE) and wait for the main menu", 0, 0, _ => Leave),
        ["quit"] = Spec("", "quit the game (the pause menu's EXIT); the script ends here", 0, 0, _ => Quit),
        ["expect-popup"] = Spec("TEXT", "wait until a popup whose title or text contains TEXT is on screen", 1, 1, a => g => ExpectPopup(g, a[0])),
        ["expect-no-room"] = Spec("ROOM", "open the server browser and wait until room ROOM is not listed", 1, 1, a => g => ExpectNoRoom(g, a[0])),
    }.Concat(BotTradeCommands.Steps(Spec)).Concat(StationBotCommands.Steps(Spec)).Concat(BotSettingsCommands.Steps(Spec)).Concat(BotCreatureCommands.Steps(Spec))
        .Concat(BotCombatCommands.Steps(Spec)).Concat(BotBuildingCommands.Steps(Spec)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>
    /// Passes as soon as one popup contains the text, compared ordinally, so case matters. A popup
    /// that was already on screen when the step began counts too.
    /// </summary>
    static IEnumerator ExpectPopup(BotGame g, string text)
    {
        yield return new WaitFor($"a popup with \"{text}\"", () =>
        {
            var popups = g.VisiblePopups();
            g.Seen = popups.Length == 0 ? "no popup" : string.Join(" | ", popups);
            return popups.Any(p => p.Contains(text, StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// Goes through Lobby first, so the step also works from the main menu, and then keeps asking
    /// for fresh lists until no entry carries the room's name.
    /// </summary>
    static IEnumerator ExpectNoRoom(BotGame g, string room)
    {
        LobbyView view = null!;
        yield return Lobby(g, v => view = v);
        var manager = view.Manager!;
        double refreshAt = g.Ctx.Time.UnscaledSeconds + RefreshSeconds;
        yield return new WaitFor($"room \"{room}\" gone from the server list", () =>
        {
            // All is true for an empty sequence, so without this check a list that has not arrived
            // would pass for one without the room.
            if (!manager.roomListReceived) return false;
            // An entry with no roomInfo compares null with the name and so counts as some other
            // room.
            if (manager.Entries.All(e => e.roomInfo?.Name != room)) return true;
            g.Seen = $"room \"{room}\" still listed";
            double now = g.Ctx.Time.UnscaledSeconds;
            // Spaces the requests, since the condition is checked far more often than a list is
            // worth asking for. With refreshAt at 12, a check at 11.9 asks for nothing; one at
            // 12.1 asks and moves refreshAt to 14.1.
            if (now >= refreshAt)
            {
                refreshAt = now + RefreshSeconds;
                manager.RefreshServerList();
            }
            return false;
        });
    }

    /// <summary>
    /// Wraps a command's own build function with the checks that the commands share. Both min and
    /// max are inclusive, and because the count is checked before build runs, the lambdas may index
    /// their required words without looking at the length; only the optional ones need a test.
    /// </summary>
    static BotCommandSpec Spec(string usage, string help, int min, int max, Func<string[], Func<BotGame, IEnumerator>> build)
        => new(usage, help, (line, text, command, args) =>
        {
            if (args.Length < min || args.Length > max)
                throw new FormatException(min == max ? $"{command} takes {min} word(s), not {args.Length}" : $"{command} takes {min} to {max} words, not {args.Length}");
            var step = new BotStep(line, text, command, args, build(args));
            // A wait would otherwise be cut off by the step's ordinary timeout whenever it was
            // longer than that. Its limit follows its own length with 30 seconds to spare: wait
            // 120 may take 150.
            return command == "wait" ? step with { Timeout = Number(args[0], "SECONDS") + 30 } : step;
        });

    /// <summary>
    /// Accepts the word in any case, so Hotbar works, and gives back the collection name that the
    /// inventory is searched by. Anything else is refused while the step is being built.
    /// </summary>
    static string CollectionOf(string word) => word.ToLowerInvariant() switch
    {
        "inventory" => InventoryController.InventoryCollectionName,
        "hotbar" => InventoryController.HotbarCollectionName,
        _ => throw new FormatException($"the collection is inventory or hotbar, not '{word}'"),
    };

    /// <summary>
    /// Returns the lower-case form, because that is the name later passed to g.Vital: Health
    /// becomes health.
    /// </summary>
    static string VitalName(string word) => word.ToLowerInvariant() switch
    {
        "health" or "stamina" or "food" or "water" => word.ToLowerInvariant(),
        _ => throw new FormatException($"the vital is health, stamina, food or water, not '{word}'"),
    };

    /// <summary>The lines of <c>--help</c>.</summary>
    public static string Describe()
        => string.Join('\n', All.Select(kv => $"  {(kv.Key + " " + kv.Value.Usage).TrimEnd(),-44} {kv.Value.Help}"));

    // ---- the first scene and the menu ----

    static bool Active(GameObject? go) => go is not null && EngineObject.IsAlive(go) && go.ActiveInHierarchy;

    /// <summary>
    /// Waits for sign-in in the first scene: accepts the agreement when it is asked for (the
    /// accept button's handler) and waits for the nickname panel or the main menu.
    /// </summary>
    static IEnumerator SignedIn(BotGame g, Action<Bootstrap> found)
    {
        Bootstrap? boot = null;
        // The condition both tests and fetches: boot is assigned by the check that succeeds, which
        // is why it can be used as non-null afterwards. The scene is compared first, so no search
        // is made in other scenes.
        yield return new WaitFor("the first scene", () => g.SceneIndex == StartScene.Index && (boot = BotGame.Find<Bootstrap>()) is not null);
        // The error panel counts as settled as well, so a failed sign-in is reported at once with
        // its text and not left to run into the timeout.
        bool Settled() => Active(boot!.privacyTermsPanel) || Active(boot.nicknamePanel) || Active(boot.menuUI) || Active(boot.errorPanel);
        yield return new WaitFor("sign-in (the agreement, the nickname panel or the main menu)", Settled);
        if (Active(boot!.privacyTermsPanel))
        {
            g.Log.LogInformation("Accepting the agreement");
            boot.LoginGuest();
            // Settled alone would be true straight away while the agreement is still up, so its
            // panel must also have gone.
            yield return new WaitFor("sign-in after the agreement", () => !Active(boot.privacyTermsPanel) && Settled());
        }
        // Checked after both waits, so it catches an error that came before the agreement as well
        // as one that followed it.
        if (Active(boot.errorPanel)) throw new ScenarioException("sign-in failed: " + (boot.errorText?.Value ?? "(no text)"));
        // Iterators cannot have out parameters, so the result goes back through a callback. The
        // caller's variable is set once the nested coroutine has finished.
        found(boot);
    }

    /// <summary>
    /// Builds on SignedIn, which may also end at the nickname panel. No menu would follow from
    /// there without a name, so that case throws with a hint and does not wait.
    /// </summary>
    static IEnumerator MainMenu(BotGame g, Action<MenuManager> found)
    {
        Bootstrap boot = null!;
        yield return SignedIn(g, b => boot = b);
        if (Active(boot.nicknamePanel))
            throw new ScenarioException("the account has no nickname yet: name it first with `nickname NAME`");
        var menu = boot.menuUI?.GetComponent<MenuManager>() ?? throw new ScenarioException("the first scene has no main menu");
        yield return new WaitFor("the main menu", () => Active(menu.mainUI));
        found(menu);
    }

    /// <summary>
    /// Has two ways to succeed: the menu is already up and the account bears exactly this name, or
    /// the panel is up and the name is accepted. An account with another name fails the step, since
    /// the script would go on under the wrong nickname.
    /// </summary>
    static IEnumerator Nickname(BotGame g, string name)
    {
        Bootstrap boot = null!;
        yield return SignedIn(g, b => boot = b);
        if (Active(boot.menuUI))
        {
            string current = Client.Instance?.Nickname ?? "";
            if (current != name) throw new ScenarioException($"the account is called '{current}' already");
            yield break;
        }
        var panel = boot.nicknamePanel!.GetComponent<NicknamePanel>() ?? throw new ScenarioException("the nickname panel has no NicknamePanel");
        panel.inputField!.Text = name;
        panel.SetName();
        yield return new WaitFor("the main menu after the nickname", () =>
        {
            // A refusal needs both signs, the error showing and the field open for typing again.
            // Throwing from inside the condition ends the step at once with the panel's own
            // message.
            if (panel.errorText is { } error && Active(error.GameObject) && panel.inputField.Interactable)
                throw new ScenarioException($"the nickname '{name}' was refused: {error.Value}");
            return Active(boot.menuUI);
        });
    }

    /// <summary>
    /// Starts from the first scene, as MainMenu waits for it; from inside a room the script has to
    /// leave first.
    /// </summary>
    static IEnumerator Solo(BotGame g)
    {
        MenuManager menu = null!;
        yield return MainMenu(g, m => menu = m);
        menu.Play();
        yield return InMap(g, MenuManager.SoloRoomName);
    }

    /// <summary>Waits for the local player on the map in room <paramref name="room"/>; a popup that appears meanwhile fails the step.</summary>
    static IEnumerator InMap(BotGame g, string room)
    {
        // Popups already on screen are remembered by their text, so only a new one fails the step.
        // With A showing beforehand, A and B together throw for B, while A alone goes on waiting.
        var before = g.VisiblePopups();
        yield return new WaitFor($"the player on the map of room \"{room}\"", () =>
        {
            var popups = g.VisiblePopups();
            if (popups.Except(before).FirstOrDefault() is { } popup) throw new ScenarioException("a popup instead of the map: " + popup);
            // All three are needed: the avatar's controller, being in a room, and the room's name,
            // so that standing in some other room does not pass for success.
            return g.Controller is not null && g.Net.InRoom && g.Net.CurrentRoom?.Name == room;
        });
        g.Log.LogInformation("On the map of room \"{Room}\" at {Position}", room, BotGame.F(g.Avatar.Transform.Position));
    }

    // ---- the server browser ----

    static IEnumerator Lobby(BotGame g, Action<LobbyView> found)
    {
        // Steps that follow one another in the server browser stay there; only from elsewhere is
        // the way through the main menu taken.
        if (g.SceneIndex != LobbyScene.Index)
        {
            MenuManager menu = null!;
            yield return MainMenu(g, m => menu = m);
            menu.PlayOnline();
        }
        LobbyView view = null!;
        // Callers use view.Manager and view.CreateButton without testing them for null. This wait
        // is what guarantees both, along with a list that has arrived.
        yield return new WaitFor("the server browser with its list", () =>
            g.SceneIndex == LobbyScene.Index && (view = BotGame.Find<LobbyView>()!) is not null
            && view.Manager is { roomListReceived: true } && view.CreateButton is { Interactable: true });
        found(view);
    }

    static IEnumerator Create(BotGame g, string room, string? password, byte maxPlayers)
    {
        LobbyView view = null!;
        yield return Lobby(g, v => view = v);
        view.CreateButton!.Press();
        var create = view.Create!;
        // The window names the room when it first starts; the typing comes after.
        yield return new WaitFor("the create window", () => view.CreateWindow!.IsOpen && create.serverName!.Text.Length > 0);
        create.serverName!.Text = room;
        if (create.maxPlayersSlider is { } slider) slider.Value = maxPlayers;
        create.ChangeMaxPlayers();
        // The toggle and the field are written even when there is no password, so that nothing
        // left in the window from before carries over into this room.
        if (create.passwordToggle is { } toggle) toggle.IsOn = password is not null;
        if (create.passwordField is { } field) field.Text = password ?? "";
        view.CreateConfirm!.Press();
        yield return InMap(g, room);
        // Arriving on the map does not tell a new room from one that was joined, so being master
        // client is taken as the sign of having created it.
        if (!g.Net.IsMasterClient) throw new ScenarioException($"room \"{room}\" existed already: this player joined it instead of creating it");
    }

    static IEnumerator Join(BotGame g, string room, string? password)
    {
        LobbyView view = null!;
        yield return Lobby(g, v => view = v);
        var manager = view.Manager!;
        LobbyRoomEntry? entry = null;
        double refreshAt = g.Ctx.Time.UnscaledSeconds + RefreshSeconds;
        yield return new WaitFor($"room \"{room}\" in the server list", () =>
        {
            // Looked up afresh on each check, so the entry used after the wait is the one the last
            // check found, not one from an earlier list.
            entry = manager.Entries.FirstOrDefault(e => e.roomInfo?.Name == room);
            if (entry is not null) return true;
            double now = g.Ctx.Time.UnscaledSeconds;
            // No refresh is requested while a list is still awaited; after that, requests are
            // RefreshSeconds apart.
            if (manager.roomListReceived && now >= refreshAt)
            {
                refreshAt = now + RefreshSeconds;
                manager.RefreshServerList();
            }
            return false;
        });
        entry!.ConnectToRoom();
        // Looked at directly after ConnectToRoom with no wait between, so the window has to open
        // within that call. When it does not open, a password given in the script goes unused.
        if (view.PasswordWindow is { IsOpen: true })
        {
            if (password is null) throw new ScenarioException($"room \"{room}\" asks for a password");
            view.Password!.passwordField!.Text = password;
            view.PasswordConfirm!.Press();
        }
        yield return InMap(g, room);
    }

    // ---- in the room ----

    static IEnumerator WaitPlayers(BotGame g, int n)
    {
        // Each other player counts once its avatar is here: its map is loaded and it hears the room.
        yield return new WaitFor($"{n} players on the map of the room", () =>
        {
            // Until the room and the local controller exist there is nothing to count, so the
            // condition just stays false.
            if (g.Net.CurrentRoom is not { } room || g.Controller is null) return false;
            var others = room.Players.Values.Where(p => !p.IsLocal).ToArray();
            int spawned = others.Count(p => g.PuppetsOf(p.NickName).Any());
            g.Seen = $"{room.PlayerCount} in the room, {spawned} other avatar(s)";
            // The count must match exactly; a fourth player makes a wait for 3 go on. For N = 3
            // this means PlayerCount 3, two others, and an avatar for each of the two.
            return room.PlayerCount == n && spawned == others.Length;
        });
    }

    static IEnumerator Chat(BotGame g, string text)
    {
        // The avatar is awaited as well as the chat field, so a chat step placed right after a
        // scene change does not type too early.
        yield return new WaitFor("the chat", () => ChatManager.Instance is { chatInput: not null } && g.Controller is not null);
        var chat = ChatManager.Instance!;
        chat.chatInput!.Text = text;
        chat.SendMessageToAll();
    }

    /// <summary>
    /// Searches all the lines in g.ChatSeen, so one that came in before this step began also
    /// satisfies it. Only the last eight are put into g.Seen, to keep the report short.
    /// </summary>
    static IEnumerator ExpectChat(BotGame g, string text)
    {
        yield return new WaitFor($"a chat line with \"{text}\"", () =>
        {
            g.Seen = g.ChatSeen.Count == 0 ? "no chat line" : "the lines " + string.Join(" | ", g.ChatSeen.TakeLast(8));
            return g.ChatSeen.Any(l => l.Contains(text, StringComparison.Ordinal));
        });
    }

    static IEnumerator Move(BotGame g, float x, float z)
    {
        var avatar = g.Avatar;
        var controller = avatar.GetComponent<Toolkit.Controller.FirstPersonController>() ?? throw new ScenarioException("the avatar has no controller");
        float ground = BotGame.SurfaceHeight(x, z, avatar);
        // The avatar is set down half a unit above the surface and drops the rest, so it does not
        // begin inside the ground: with ground at 12 it starts at 12.5.
        controller.Teleport(new Vector3(x, ground + 0.5f, z));
        // A few physics steps to land before "standing" counts.
        yield return new WaitFrames(5);
        yield return new WaitFor($"the player standing at {BotGame.F(x)}, {BotGame.F(z)}", () =>
        {
            // The avatar may be destroyed while the step waits; failing here gives a clear reason
            // before its position is read.
            if (!EngineObject.IsAlive(avatar)) throw new ScenarioException("the avatar is gone");
            g.Seen = $"the player at {BotGame.F(avatar.Transform.Position)}, {(controller.IsGrounded ? "on the ground" : "not on the ground")}";
            return controller.IsGrounded && Horizontal(avatar.Transform.Position, x, z) < 0.5f;
        });
        g.Log.LogInformation("Standing at {Position}", BotGame.F(avatar.Transform.Position));
    }

    /// <summary>
    /// Distance on the ground plane, ignoring height: from (3, 50, 4) to 0, 0 it is 5.
    /// </summary>
    static float Horizontal(Vector3 p, float x, float z) => new Vector2(p.X - x, p.Z - z).Length();

    static IEnumerator ExpectPlayerNear(BotGame g, string nick, float x, float z, float r)
    {
        yield return new WaitFor($"the avatar of {nick} within {BotGame.F(r)} of {BotGame.F(x)}, {BotGame.F(z)}", () =>
        {
            var puppets = g.PuppetsOf(nick).ToArray();
            if (puppets.Length == 0) { g.Seen = "no avatar of " + nick; return false; }
            g.Seen = nick + " at " + string.Join(", ", puppets.Select(p => BotGame.F(p.Transform.Position)));
            // One avatar in range is enough when several match the nickname, and a distance of
            // exactly r counts.
            return puppets.Any(p => Horizontal(p.Transform.Position, x, z) <= r);
        });
        // The condition writes g.Seen just before it returns, so this logs the positions that
        // satisfied it.
        g.Log.LogInformation("Seen: {What}", g.Seen);
    }

    static IEnumerator ExpectPosition(BotGame g, float x, float? y, float z, float r)
    {
        // The 0 for a missing height only fills the vector; want is not used when y is null.
        var want = new Vector3(x, y ?? 0, z);
        yield return new WaitFor($"the player within {BotGame.F(r)} of {BotGame.F(x)}, {(y is null ? "*" : BotGame.F(y.Value))}, {BotGame.F(z)}", () =>
        {
            if (g.Controller is null) return false;
            var at = g.Avatar.Transform.Position;
            g.Seen = "the player at " + BotGame.F(at);
            // With a height the region is a sphere, without one an upright cylinder. For target 0,
            // *, 0 and r = 5, a player at (3, 9, 4) passes with distance 5; with height 0 the
            // distance is about 10.3 and it does not.
            return y is null ? Horizontal(at, x, z) <= r : Vector3.Distance(at, want) <= r;
        });
    }

    static IEnumerator Look(BotGame g, float yaw, float pitch)
    {
        // SetAngles takes pitch first, the reverse of the script's order. Angles follows the same
        // pattern, with X as pitch and Y as yaw.
        g.Look.SetAngles(pitch, yaw);
        yield break;
    }

    static IEnumerator ExpectLook(BotGame g, float yaw, float pitch, float tol)
    {
        yield return new WaitFor($"the view at yaw {BotGame.F(yaw)}, pitch {BotGame.F(pitch)}", () =>
        {
            if (g.Controller is null) return false;
            var at = g.Look.Angles;
            g.Seen = $"yaw {BotGame.F(at.Y)}, pitch {BotGame.F(at.X)}";
            // Yaw wraps round, so it is compared through DeltaAngle: 359.8 against 0 differs by
            // 0.2 and passes at the default tolerance. Pitch does not go round and is subtracted
            // plainly.
            return MathF.Abs(Mathf.DeltaAngle(at.Y, yaw)) <= tol && MathF.Abs(at.X - pitch) <= tol;
        });
    }

    static IEnumerator Kick(BotGame g, string nick)
    {
        PlayerListEntry? row = null;
        // A roster that does not exist yet gives null here and the wait simply continues. The
        // first row with the nickname is taken.
        yield return new WaitFor($"{nick} in the roster", () =>
            (row = BotGame.Find<PlayersList>()?.Entries.FirstOrDefault(e => e.player?.NickName == nick)) is not null);
        // The roster's panel may be closed; the row's own button shows whether it is offered.
        if (row!.kickButton is not { ActiveSelf: true })
            throw new ScenarioException($"the roster shows no kick button for {nick} here (only the master client kicks)");
        row.KickPlayer();
        // Judged by the network room's players, not by the roster row. If this player is out of
        // the room itself, CurrentRoom is null and the step does not pass.
        yield return new WaitFor($"{nick} out of the room", () => g.Net.CurrentRoom is { } room && room.Players.Values.All(p => p.NickName != nick));
    }

    /// <summary>
    /// The conditions must hold together in a single check. The leave cause tells a kick from other
    /// ways of ending up in the first scene, and the notice must equal a whole popup string, title
    /// and text joined by a colon, not just be part of one.
    /// </summary>
    static IEnumerator ExpectKicked(BotGame g)
    {
        string notice = PlayersList.KickedTitle + ": " + PlayersList.KickedText;
        yield return new WaitFor($"the kick: the first scene, out of the room, \"{notice}\" on screen", () =>
            g.SceneIndex == StartScene.Index && !g.Net.InRoom && g.Net.LastLeaveCause == LeaveCause.Kicked
            && g.VisiblePopups().Contains(notice)
            && BotGame.Find<Bootstrap>() is { } boot && Active(boot.menuUI));
    }

    static IEnumerator ExpectScene(BotGame g, int n)
    {
        yield return new WaitFor($"scene {n}", () => g.SceneIndex == n);
    }

    static IEnumerator Give(BotGame g, string item, int count, string collection)
    {
        var inventory = g.Inventory;
        if (inventory.Database?.FindByName(item) is null) throw new ScenarioException($"the catalog has no item '{item}'");
        // A partial add fails the step too: asking for 10 when 6 fit reports 6 of 10. The units
        // that went in are not taken out again.
        if (!inventory.AddItemToCollection(item, count, collection, out int added) || added != count)
            throw new ScenarioException($"only {added} of {count} {item} went into the {collection}");
        // Nothing is awaited, but an iterator method needs at least one yield statement; the work
        // above runs when the coroutine is first advanced.
        yield break;
    }

    /// <summary>
    /// Goes through the equipment places in their listed order, and the first one that accepts the
    /// item decides the outcome. If that place is occupied the step fails; it neither swaps the
    /// item nor tries a later place.
    /// </summary>
    static IEnumerator Equip(BotGame g, string item)
    {
        var inventory = g.Inventory;
        var def = inventory.Database?.FindByName(item) ?? throw new ScenarioException($"the catalog has no item '{item}'");
        // Only used to ask CanAccept; the container is then given the definition itself.
        var stack = new Toolkit.Items.ItemStack(def, 1);
        foreach (string place in inventory.m_EquipmentList)
        {
            if (inventory.FindCollection(place) is not { } container || !container.CanAccept(stack)) continue;
            if (container.Holders.Any(h => h.HasItem)) throw new ScenarioException($"the {place} place is taken already");
            if (!container.TryAddItem(def, 1, out int added) || added != 1) throw new ScenarioException($"{item} could not be worn in the {place} place");
            g.Log.LogInformation("Wearing {Item} in the {Place} place", item, place);
            yield break;
        }
        throw new ScenarioException($"no place of the equipment takes {item}");
    }

    static IEnumerator Select(BotGame g, int slot)
    {
        var hotbar = g.Hotbar;
        hotbar.TrySelectSlot(slot);
        // The selection is read back and not inferred from the call, so choosing the slot that is
        // already selected passes.
        if (hotbar.GetSelectedItemIndex() != slot) throw new ScenarioException($"hotbar slot {slot} could not be selected (selected: {hotbar.GetSelectedItemIndex()})");
        yield break;
    }

    static IEnumerator SetVital(BotGame g, string name, float value)
    {
        g.Vital(name).Set(value);
        yield break;
    }

    static IEnumerator ExpectItem(BotGame g, string item, int count, string collection)
    {
        yield return new WaitFor($"{count} {item} in the {collection}", () =>
        {
            // A missing controller or collection keeps the step waiting, which lets it follow
            // directly on a scene change.
            if (g.Controller is null || g.Inventory.FindCollection(collection) is not { } c) return false;
            int now = c.GetItemCount(item);
            g.Seen = $"{now} {item}";
            return now == count;
        });
    }

    static IEnumerator ExpectEquipped(BotGame g, string item)
    {
        // The name must match exactly, including case; an empty holder gives null and does not
        // match.
        yield return new WaitFor($"{item} worn", () =>
            g.Controller is not null && g.Inventory.GetEquipmentHolders().Any(h => h.CurrentItem?.Name == item));
    }

    static IEnumerator ExpectSlot(BotGame g, int slot)
    {
        yield return new WaitFor($"hotbar slot {slot} selected", () =>
        {
            if (g.Controller is null) return false;
            int now = g.Hotbar.GetSelectedItemIndex();
            g.Seen = $"slot {now} selected";
            return now == slot;
        });
    }

    static IEnumerator ExpectVital(BotGame g, string name, float value, float tol)
    {
        yield return new WaitFor($"{name} at {BotGame.F(value)}", () =>
        {
            if (g.Controller is null) return false;
            float now = g.Vital(name).Get();
            g.Seen = $"{name} {BotGame.F(now)}";
            // The bounds are inclusive: 50 with the default tolerance of 1 passes from 49 to 51.
            return MathF.Abs(now - value) <= tol;
        });
    }

    static IEnumerator Save(BotGame g)
    {
        // The value is discarded; the getter is run here so that whatever it does without an
        // avatar happens before anything is saved.
        _ = g.Avatar;
        var save = BotGame.Find<PlayerSave>() ?? throw new ScenarioException("the map has no player save");
        save.SavePlayer();
        // The logged values are read from the live player right after SavePlayer returns, with no
        // frame in between, not from the stored data.
        var look = g.Look.Angles;
        g.Log.LogInformation("Saved: position {Position}, yaw {Yaw}, pitch {Pitch}, hotbar slot {Slot}, health {Health}",
            BotGame.F(g.Avatar.Transform.Position), BotGame.F(look.Y), BotGame.F(look.X), g.Hotbar.GetSelectedItemIndex(), BotGame.F(g.Player.Health.Get()));
        yield break;
    }

    static IEnumerator Wait(BotGame g, float seconds)
    {
        // A stopwatch measures real time, so the game's own clock has no influence. The step ends
        // at the first check at or past the limit, which for 0 is the very first one.
        var clock = Stopwatch.StartNew();
        yield return new WaitFor($"{BotGame.F(seconds)} s", () => clock.Elapsed.TotalSeconds >= seconds);
    }

    static IEnumerator Leave(BotGame g)
    {
        // Without this, a leave given at the main menu would find its end condition already met
        // and pass without having left anything.
        if (!g.Net.InRoom) throw new ScenarioException("not in a room");
        var pause = BotGame.Find<PauseManager>() ?? throw new ScenarioException("the map has no pause menu");
        pause.LeaveRoom();
        yield return new WaitFor("the main menu after leaving", () =>
            g.SceneIndex == StartScene.Index && !g.Net.InRoom && BotGame.Find<Bootstrap>() is { } boot && Active(boot.menuUI));
    }

    /// <summary>
    /// Only asks the application to quit and ends; it does not wait for the shutdown, so nothing
    /// should be scripted after it.
    /// </summary>
    static IEnumerator Quit(BotGame g)
    {
        g.Ctx.App.Quit();
        yield break;
    }

}
