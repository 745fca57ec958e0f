/*
 * Brings up a screen, then reports its visible state on standard output so an outside process can
 * send real input and check the effect. Menu and Room each wait for their screen, print "ready"
 * and hand a state function to Report. Report calls that function once per frame and prints the
 * lines whose value differs from the last one printed. The text before the first colon identifies
 * a line, so labels must stay distinct and stable.
 */
using System.Collections;
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Scenarios;

/// <summary>
/// Screens for checking the window's input from outside: once the screen is up the scenario
/// prints "ready", the screen positions of the buttons a test clicks ("button NAME X Y"), and
/// then a line each time something a player would see changes ("settings shown", "chat text:
/// hi", ...). It runs until the window closes or the game quits.
/// </summary>
public static class InputScenarios
{
    const string PlayerNickname = "Wren";
    const string RoomName = "Input Test";

    public static readonly IReadOnlyList<Scenario> All =
    [
        new("menu-input", "the main menu, reporting its panels as they open and close", PlayerNickname, [], _ => Menu()),
        new("room-input", "alone in a room, reporting the chat, the inventory and the hotbar", PlayerNickname, [], Room),
    ];

    static void Say(string line) => Console.WriteLine(line);

    static void SayButton(string label, Button b)
    {
        var r = b.RectTransform.ScreenRect;
        // Gives the centre of the button in whole screen units. The invariant culture keeps the
        // numbers in one format whatever the machine's locale.
        Say(string.Create(CultureInfo.InvariantCulture, $"button {label} {r.X + r.Width / 2:F0} {r.Y + r.Height / 2:F0}"));
    }

    /// <summary>Calls <paramref name="state"/> every frame and prints each line that changed; never ends.</summary>
    static IEnumerator Report(Func<IEnumerable<string>> state)
    {
        // Starts empty, so the first pass prints each state once and gives the reader a baseline.
        var last = new Dictionary<string, string>(StringComparer.Ordinal);
        while (true)
        {
            foreach (var line in state())
            {
                // The first colon ends the key, so "chat line: a: b" is still filed under "chat
                // line". A line without a colon is its own key and is printed once.
                int colon = line.IndexOf(':');
                string key = colon > 0 ? line[..colon] : line;
                if (last.TryGetValue(key, out var was) && was == line) continue;
                last[key] = line;
                Say(line);
            }
            // Hands control back for one frame; without it the loop would block the game.
            yield return null;
        }
    }

    static IEnumerator Menu()
    {
        Bootstrap boot = null!;
        yield return new WaitFor("the start-up scene", () => (boot = GameObject.FindObjectOfType<Bootstrap>()!) is not null);
        yield return new WaitFor("the main menu", () => boot.menuUI is { ActiveSelf: true } && boot.loadingUI is { ActiveSelf: false });
        yield return new WaitFrames(10);
        var menu = GameObject.FindObjectOfType<MenuManager>()!;
        // Inactive buttons are searched too, and First throws if none has the name.
        Button Named(string name) => GameObject.FindObjectsOfType<Button>(includeInactive: true).First(b => b.GameObject.Name == name);
        // Printed before "ready", so a reader waiting for that word already has the position to
        // click.
        SayButton("settings", Named("SETTINGS Button"));
        Say("ready");
        yield return Report(() =>
        [
            "settings: " + (menu.settingsUI is { ActiveInHierarchy: true } || Game.UI.Settings.SettingsWindow.Existing is { IsOpen: true } ? "shown" : "hidden"),
            "quit question: " + (menu.QuitUI is { ActiveInHierarchy: true } ? "shown" : "hidden"),
        ]);
    }

    static IEnumerator Room(ScenarioRun run)
    {
        // No bots open rooms here, so the browser counts as up once a received list is empty.
        yield return FrontEndScenarios.BrowserOf(run, _ => { }, waitForRooms: 0);
        var view = GameObject.FindObjectOfType<LobbyView>()!;
        view.Create!.CreateRoom(RoomName, null);
        // All three conditions matter: the state below reads the local player's world, and being
        // in the network room alone does not put the player on the map.
        yield return new WaitFor("the player on the map", () => GameController.isPlaying && GameController.LocalPlayer is not null && NetClient.Current.InRoom);
        // Lets the map settle before input is invited.
        yield return new WaitFrames(30);
        Say("ready");
        yield return Report(() =>
        {
            // Fetched again on each frame, and a missing chat reads as closed with empty text
            // rather than failing.
            var chat = ChatManager.Instance;
            // Tags are stripped before the prefix test, so notices are recognised by their plain
            // text and left out. Sending the same message twice in a row leaves this line
            // unchanged and prints nothing new.
            var lines = chat?.Lines.Select(l => RichText.StripTags(l.Value)).Where(l => !l.StartsWith(GameController.NoticeTag, StringComparison.Ordinal)).ToList() ?? [];
            return
            [
                "chat: " + (chat is { IsTyping: true } ? "typing" : "closed"),
                "chat text: " + (chat?.chatInput?.Text ?? ""),
                "chat line: " + (lines.Count > 0 ? lines[^1] : ""),
                "inventory: " + (InventoryController.Instance is { IsClosed: false } ? "open" : "closed"),
                "hotbar slot: " + (GameObject.FindObjectOfType<Hotbar>()?.GetSelectedItemIndex() ?? -1).ToString(CultureInfo.InvariantCulture),
                "roster: " + (GameObject.FindObjectOfType<PauseManager>()?.playersCanvas is { ActiveSelf: true } ? "shown" : "hidden"),
            ];
        });
    }
}
