using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>
/// Play in a room with other players: the player hosts a room from the server browser, bot
/// players join it and walk up in front of the player's view, so their bodies and nickname
/// labels show; then the chat feed, and the roster as the host sees it.
/// </summary>
public static class RoomScenarios
{
    internal const string PlayerNickname = "Wren";
    const string RoomName = "Pine Hollow";
    const int SettleFrames = 30;

    internal static readonly string[] s_guests = ["Rowan", "Hazel"];

    /// <summary>What each bot wears: equipment place and item, put into its own inventory's slots.</summary>
    static readonly Dictionary<string, (string Place, string Item)[]> s_worn = new()
    {
        ["Rowan"] = [("Head", "Leather Helmet"), ("Torso", "Leather Jacket"), ("Feet", "Leather Boots")],
        ["Hazel"] = [("Torso", "Iron Chestplate"), ("Legs", "Leather Pants"), ("Feet", "Iron Boots")],
    };

    public static readonly IReadOnlyList<Scenario> All =
    [
        new("players", "two other players in front of the player, with their nickname labels", PlayerNickname, s_guests, Players),
        new("chat", "the chat feed with lines of every player and the input open", PlayerNickname, s_guests, Chat),
        new("roster", "the roster as the room's host sees it, with the kick buttons", PlayerNickname, s_guests, Roster),
    ];

    static IEnumerator Players(ScenarioRun run)
    {
        yield return Gathered(run);
        yield return new WaitFrames(SettleFrames * 2);
    }

    static IEnumerator Chat(ScenarioRun run)
    {
        yield return Gathered(run);
        // Lines fade within seconds (the join notices are gone by now): the conversation is
        // sent a frame or two apart and photographed at once.
        string[][] lines =
        [
            ["Rowan", "found a lake past the birches"],
            [PlayerNickname, "nice, bring some water back"],
            ["Hazel", "two spare hatchets here"],
            ["Rowan", "campfire at the big rock tonight?"],
        ];
        foreach (var line in lines)
        {
            Say(run, line[0], line[1]);
            yield return new WaitFrames(2);
        }
        yield return new WaitFor("every line in the feed", () => ChatManager.Instance is { } c && c.Lines.Count(l => !l.Value.StartsWith(GameController.NoticeTag, StringComparison.Ordinal)) >= lines.Length);
        var chat = ChatManager.Instance!;
        chat.OnInputEvent();
        chat.chatInput!.Text = "on my way";
        yield return new WaitFrames(4);
    }

    static IEnumerator Roster(ScenarioRun run)
    {
        yield return Gathered(run);
        GameObject.FindObjectOfType<RosterToggle>()!.Show(true);
        yield return new WaitFrames(SettleFrames);
    }

    /// <summary>Sends a chat line as <paramref name="nickname"/> (the player or a bot) through the chat's own input.</summary>
    static void Say(ScenarioRun run, string nickname, string text)
    {
        void Send()
        {
            var chat = ChatManager.Instance ?? throw new ScenarioException(nickname + " has no chat");
            chat.chatInput!.Text = text;
            chat.SendMessageToAll();
        }
        if (nickname == PlayerNickname) Send();
        else run.Bots.First(b => b.Nickname == nickname).Ctx.Run(Send);
    }

    /// <summary>
    /// The player creates the room from the browser and spawns; the bots join and spawn; then
    /// the bots stand side by side a few steps in front of the player, facing it.
    /// </summary>
    internal static IEnumerator Gathered(ScenarioRun run)
    {
        foreach (var bot in run.Bots) bot.Ctx.Run(() => GameScenes.RegisterAll(bot.Ctx));

        yield return FrontEndScenarios.BrowserOf(run, _ => { }, waitForRooms: 0);
        var view = GameObject.FindObjectOfType<LobbyView>()!;
        view.Create!.maxPlayers = 8;
        view.Create.CreateRoom(RoomName, null);
        yield return new WaitFor("the player on the map", () => GameController.isPlaying && GameController.LocalPlayer is not null);

        foreach (var bot in run.Bots) bot.Connect(MultiplayerConnector.GameVersion);
        yield return new WaitFor("the bots connected", () => run.Bots.All(b => b.Net.State == ClientState.ConnectedToMaster));
        foreach (var bot in run.Bots)
            bot.Ctx.Run(() =>
            {
                if (!bot.Net.JoinRoom(RoomName)) throw new ScenarioException($"{bot.Nickname} could not ask to join {RoomName}");
            });
        yield return new WaitFor("the bots on the map", () => run.Bots.All(b => b.Ctx.Run(() => GameController.isPlaying && GameController.LocalPlayer is not null)));

        // The player looks the way the sunlight goes, so the others stand in the light, facing it.
        var me = GameController.LocalPlayer!.Transform;
        float yaw = Quat.ToEuler(me.Rotation).Y;
        if (TimeOfDay.Instance?.m_Sun is { } sun)
        {
            var light = sun.Transform.Forward;
            if (light.X * light.X + light.Z * light.Z > 1e-4f) yaw = MathF.Atan2(light.X, light.Z) * 180f / MathF.PI;
        }
        var look = me.GetComponent<MouseLook>();
        look?.SetAngles(8f, yaw);
        var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        for (int i = 0; i < run.Bots.Count; i++)
        {
            var bot = run.Bots[i];
            var place = me.Position + forward * 4.5f + right * ((i - (run.Bots.Count - 1) * 0.5f) * 1.8f);
            bot.Ctx.Run(() =>
            {
                var avatar = GameController.LocalPlayer!.Transform;
                if (Terrain.ActiveTerrain is { } terrain)
                    place.Y = terrain.Transform.Position.Y + terrain.SampleHeight(place) + 0.05f;
                avatar.GetComponent<FirstPersonController>()?.Teleport(place);
                // Facing the player, turned a little toward each other.
                float face = yaw + 180f + (i == 0 ? 15f : -15f);
                avatar.GetComponent<MouseLook>()?.SetAngles(0f, face);
                avatar.Rotation = Quat.Euler(0f, face, 0f);
                // Dressed through the bot's own inventory: the others see it by the armour calls.
                if (s_worn.TryGetValue(bot.Nickname, out var worn) && Thornwake.Game.Inventory.InventoryController.Instance is { } inventory)
                    foreach (var (where, item) in worn)
                        if (!inventory.AddItemToCollection(item, 1, where, out _)) throw new ScenarioException($"{bot.Nickname} could not wear {item}");
            });
        }
        yield return new WaitFor("the room banner gone", () => GameObject.FindObjectOfType<RoomBanner>() is not { Banner.ActiveSelf: true });
        // The join notices fade too.
        yield return new WaitFor("the join notices gone", () => ChatManager.Instance is { Lines.Count: 0 });
    }
}
