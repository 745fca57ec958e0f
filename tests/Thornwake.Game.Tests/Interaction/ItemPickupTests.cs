/*
 * Checks how a pickup turns its instantiation data into a stack and what happens when players take
 * it. ItemPickupTests uses one player in a RoomFixture, online or solo, while SharedPickupTests
 * connects two or three clients to in-memory services and puts them in one room. Both register
 * PickupTemplates on a client before a pickup is created there, since pickups are instantiated by
 * template name. In the shared tests Drop creates the pickup, another player's take travels to its
 * owner as a request, and the outcome is read after stepping the harness.
 */
using System.Numerics;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Services;
using Thornwake.Testing;
using Thornwake.Toolkit;
using Thornwake.Game.Tests.Room;
using static Thornwake.Game.Tests.Interaction.ItemsRig;

namespace Thornwake.Game.Tests.Interaction;

static class PickupTemplates
{
    /// <summary>"Pickups/Knife" and "Pickups/Stone": a network view, a box and a pickup taken by interaction.</summary>
    public static void Register(ClientContext ctx, PickupMethod method = PickupMethod.OnInteract, string defaultItem = "Stone")
    {
        // Both names build the same kind of object, and the name does not decide the stack: a
        // "Knife" pickup without usable data holds the default item.
        foreach (var name in new[] { "Knife", "Stone" })
            ctx.Templates.Register("Pickups/" + name, () =>
            {
                var go = new GameObject(name + " pickup");
                go.AddComponent<NetworkView>();
                go.AddComponent<BoxCollider>();
                go.AddComponent<ItemPickup>(p =>
                {
                    p.m_PickupMethod = method;
                    p.m_DefaultItem = defaultItem;
                    // This is where the expected count of 2 comes from whenever the data are
                    // missing or refused.
                    p.m_DefaultAmount = 2;
                });
                return go;
            });
    }
}

/// <summary>One player taking pickups, alone in a room online or solo.</summary>
public sealed class ItemPickupTests : IDisposable
{
    RoomFixture? _room;
    ItemsRig _r = null!;
    MessageFeed _feed = null!;

    TestHarness H => _room!.H;

    /// <summary>
    /// Must be awaited before the other helpers are used, as they read the rig and the room it
    /// sets.
    /// </summary>
    async Task StartAsync(RoomMode mode)
    {
        _room = await RoomFixture.StartAsync(mode, RoomMap.Empty, "Player");
        _r = new ItemsRig(_room.Players[0].Ctx);
        _feed = _r.Ctx.Spawn("feed", g => g.AddComponent<MessageFeed>()).GetComponent<MessageFeed>()!;
    }

    /// <summary>
    /// The room is still null if starting it failed, hence the conditional call.
    /// </summary>
    public void Dispose() => _room?.Dispose();

    /// <summary>
    /// Registers the templates anew on each call so that the requested method applies. Null data
    /// leaves the pickup on its defaults.
    /// </summary>
    ItemPickup Spawn(string template, object?[]? data, PickupMethod method = PickupMethod.OnInteract)
    {
        PickupTemplates.Register(_r.Ctx, method);
        var go = _r.Ctx.Run(() => NetClient.Current.Instantiate("Pickups/" + template, Vector3.Zero, Quaternion.Identity, 0, data));
        return go!.GetComponent<ItemPickup>()!;
    }

    void Use(ItemPickup p) => _r.Ctx.Run(() => p.OnInteract(_r.Player));

    /// <summary>
    /// Data are item id, count and durability. A count of 0 is raised to 1 and 45 is cut to the
    /// stone's limit of 20. The stone has no durability, so 7 is dropped and -1 reported. With
    /// null, the unknown id 99 or a name in place of an id, the stack stays the default two stones.
    /// The worn knife has 0.25 now but keeps 1 as its default.
    /// </summary>
    static readonly (object?[]? Data, int Id, int Count, float Durability, float DefaultDurability)[] s_data =
    [
        ([Knife, 1, 0.25f], Knife, 1, 0.25f, 1f),
        ([Stone, 0, -1f], Stone, 1, -1f, -1f),
        ([Stone, 45, -1f], Stone, 20, -1f, -1f),
        ([Stone, 3, 7f], Stone, 3, -1f, -1f),
        (null, Stone, 2, -1f, -1f),
        ([99, 3, -1f], Stone, 2, -1f, -1f),
        (["knife", 3, -1f], Stone, 2, -1f, -1f),
    ];

    public static TheoryData<object?[]?, int, int, float, float, RoomMode> Data
    {
        get
        {
            var data = new TheoryData<object?[]?, int, int, float, float, RoomMode>();
            // Crosses the seven rows with both modes, which makes fourteen cases.
            foreach (var mode in new[] { RoomMode.Online, RoomMode.Solo })
                foreach (var d in s_data) data.Add(d.Data, d.Id, d.Count, d.Durability, d.DefaultDurability, mode);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Data))]
    public async Task The_stack_is_rebuilt_from_the_instantiation_data_or_stays_the_default(object?[]? data, int id, int count, float durability, float defaultDurability, RoomMode mode)
    {
        await StartAsync(mode);
        var p = Spawn("Knife", data);

        Assert.Equal((id, count, durability), (p.ItemToAdd!.Id, p.ItemToAdd.Count, p.ItemToAdd.Durability));
        // A stack without the property is reported as -1, to match the table.
        Assert.Equal(defaultDurability, p.ItemToAdd.DurabilityProperty?.Float.Default ?? -1f);
        // The definition is shared by later stacks of the item, so building a knife at 0.25 must
        // leave its 1 untouched.
        Assert.Equal(new FloatValue(1f), _r.Def(Knife).FindProperty("Durability")!.Float);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Taking_a_pickup_adds_its_stack_tells_the_player_and_removes_it(RoomMode mode)
    {
        await StartAsync(mode);
        var p = Spawn("Knife", [Knife, 1, 0.25f]);

        Use(p);
        H.Step();

        Assert.Equal([(0, Knife, 1, 0.25f)], _r.Contents("Inventory"));
        Assert.Equal("Picked up <color=yellow>Flint Knife</color> x 1", _feed.Lines.Single().Text);
        Assert.True(p.pickup);
        Assert.True(p.IsDestroyed);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Using_a_pickup_twice_adds_its_stack_once(RoomMode mode)
    {
        await StartAsync(mode);
        var p = Spawn("Stone", [Stone, 4, -1f]);
        Use(p);
        // No step lies between the two uses, so the pickup must refuse the second before its
        // removal has been processed. Otherwise the inventory would hold 8 stones and the feed two
        // lines.
        Use(p);
        H.Step();
        Assert.Equal([(0, Stone, 4, -1f)], _r.Contents("Inventory"));
        Assert.Single(_feed.Lines);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task A_walk_over_pickup_cannot_be_taken(RoomMode mode)
    {
        await StartAsync(mode);
        var p = Spawn("Stone", [Stone, 4, -1f], PickupMethod.WalkOver);
        // Interacts directly, so the refusal comes from the pickup's own method setting.
        Use(p);
        H.Step();
        Assert.Empty(_r.Contents("Inventory"));
        Assert.False(p.IsDestroyed);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task A_pickup_the_inventory_has_no_room_for_stays_in_the_world(RoomMode mode)
    {
        await StartAsync(mode);
        // Fills all 24 slots with an item that stones cannot stack onto.
        for (int i = 0; i < 24; i++) _r.Put("Inventory", i, Hatchet);
        var p = Spawn("Stone", [Stone, 4, -1f]);
        Use(p);
        H.Step();
        Assert.False(p.IsDestroyed);
        Assert.False(p.pickup);
        Assert.Empty(_feed.Lines);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task When_part_fits_the_rest_stays_in_the_world_and_the_message_names_the_full_count(RoomMode mode)
    {
        await StartAsync(mode);
        for (int i = 0; i < 23; i++) _r.Put("Inventory", i, Hatchet);
        // The last slot has room for 5 more stones, so of the 12 offered 5 go in and 7 are left
        // over.
        _r.Put("Inventory", 23, Stone, 15);
        var p = Spawn("Stone", [Stone, 12, -1f]);
        // Moves the pickup away from the origin where it was spawned, so the position check shows
        // that the rest appears where the pickup lay.
        _r.Ctx.Run(() => p.Transform.Position = new Vector3(3f, 1f, -2f));
        Use(p);
        H.Step();
        Assert.Equal(20, _r.Holder("Inventory", 23).CurrentItem!.Count);
        Assert.Equal("Picked up <color=yellow>Stone</color> x 12", _feed.Lines.Single().Text);
        Assert.True(p.IsDestroyed);
        // The used pickup is destroyed and the remainder lies in a new one; Single shows that no
        // second copy was left behind.
        var rest = Assert.Single(_r.Ctx.Run(() => GameObject.FindObjectsOfType<ItemPickup>()));
        Assert.Equal((Stone, 7), (rest.ItemToAdd!.Id, rest.ItemToAdd.Count));
        Assert.Equal(new Vector3(3f, 1f, -2f), rest.Transform.Position);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public async Task A_durability_that_is_not_a_finite_number_is_refused(float durability)
    {
        await StartAsync(RoomMode.Solo);
        var p = Spawn("Knife", [Knife, 1, durability]);
        // One bad value rejects the data as a whole: the knife's id is valid, yet the pickup holds
        // the default stones.
        Assert.Equal((Stone, 2), (p.ItemToAdd!.Id, p.ItemToAdd.Count));
        Assert.True(float.IsFinite(p.ItemToAdd.Durability));
    }

    [Fact]
    public async Task The_property_list_helpers_build_on_copies_of_the_definition()
    {
        await StartAsync(RoomMode.Solo);
        var def = _r.Def(Knife);
        var list = ItemPickup.ChangePropertyValue(def.Properties, "Durability", 0.5f);
        // The changed copy holds 0.5 as its current value and still 1 as its default, while the
        // definition's list keeps its 1. A name missing from the list gives null.
        Assert.Equal(new FloatValue(0.5f, 1f), ItemPickup.GetPropertyValue(list, "Durability")!.Float);
        Assert.Equal(new FloatValue(1f), ItemPickup.GetPropertyValue(def.Properties, "Durability")!.Float);
        Assert.Null(ItemPickup.GetPropertyValue(list, "Defense"));
    }
}

/// <summary>Pickups between clients of one room on the real relay.</summary>
public sealed class SharedPickupTests : IDisposable
{
    readonly TestHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Brings up the given number of clients in one room. They all connect first, then client 0
    /// creates the room, and the others join by name once it exists. The list keeps that order, so
    /// index 0 is the room's creator.
    /// </summary>
    async Task<List<ItemsRig>> RoomAsync(int players)
    {
        var services = await _h.StartServicesAsync(Link.Memory);
        var rigs = new List<ItemsRig>();
        for (int i = 0; i < players; i++)
        {
            string account = "player-" + i;
            var ctx = _h.AddClient(account);
            var rig = new ItemsRig(ctx);
            // Registered for each client, because each one builds its own copy of a dropped
            // pickup.
            PickupTemplates.Register(ctx);
            ctx.Spawn("feed", g => g.AddComponent<MessageFeed>());
            ctx.Run(() =>
            {
                var net = NetClient.Current;
                string token = NetworkToken.Create(services.Host.Backend.TokenSecret.Span, account, DateTimeOffset.UtcNow.AddHours(1), displayName: account);
                net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", token);
                net.NickName = account;
                net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
                // Makes a drop create a networked pickup, which is what the other clients wait to
                // see.
                rig.Inventory.PickupSpawner = new NetworkPickupSpawner();
                rig.Inventory.WorldCamera = () => rig.Player.Transform;
            });
            rigs.Add(rig);
        }
        _h.StepUntil(() => rigs.All(r => NetClient.For(r.Ctx).State == ClientState.ConnectedToMaster), what: "everyone connected");
        var host = NetClient.For(rigs[0].Ctx);
        rigs[0].Ctx.Run(() => Assert.True(host.CreateRoom("camp", new RoomOptions { MaxPlayers = 8 })));
        _h.StepUntil(() => host.InRoom, what: "the room");
        foreach (var r in rigs.Skip(1)) r.Ctx.Run(() => Assert.True(NetClient.Current.JoinRoom("camp")));
        _h.StepUntil(() => rigs.All(r => NetClient.For(r.Ctx).InRoom), what: "everyone in the room");
        return rigs;
    }

    static ItemPickup? PickupOn(ItemsRig r) => r.Ctx.Run(() => GameObject.FindObjectOfType<ItemPickup>());

    /// <summary>A drops its worn knife; the pickup appears on every client.</summary>
    List<ItemPickup> Drop(ItemsRig a, List<ItemsRig> rigs)
    {
        var knife = a.Put("Inventory", 0, Knife);
        a.Ctx.Run(() =>
        {
            // Wears the knife to 0.25 before the drop, so a stack rebuilt from the definition, at
            // 1, could not pass for it.
            knife.DurabilityProperty!.SetCurrent(0.25f);
            Assert.True(a.Inventory.Try_DropItem(knife, a.Container("Inventory").Slots[0]));
        });
        _h.StepUntil(() => rigs.All(r => PickupOn(r) is not null), what: "the pickup everywhere");
        // Same order as the rigs: pickups[i] is client i's own object and has to be used in that
        // client's context.
        return rigs.Select(r => PickupOn(r)!).ToList();
    }

    [Fact]
    public async Task A_dropped_stack_taken_by_another_player_leaves_every_client_and_keeps_its_durability()
    {
        var rigs = await RoomAsync(2);
        var (a, b) = (rigs[0], rigs[1]);
        var pickups = Drop(a, rigs);
        Assert.Empty(a.Contents("Inventory"));
        Assert.Equal(0.25f, pickups[1].ItemToAdd!.Durability);

        b.Ctx.Run(() => pickups[1].OnInteract(b.Player));
        _h.StepUntil(() => rigs.All(r => PickupOn(r) is null), what: "the pickup gone everywhere");

        Assert.Equal([(0, Knife, 1, 0.25f)], b.Contents("Inventory"));
        Assert.Empty(a.Contents("Inventory"));
    }

    [Fact]
    public async Task Two_players_taking_the_same_pickup_at_once_get_one_stack_between_them()
    {
        var rigs = await RoomAsync(3);
        var pickups = Drop(rigs[0], rigs);

        // Both takes are sent before any step, so neither taker has seen the other's. The expected
        // winner is client 1, which asked first.
        rigs[1].Ctx.Run(() => pickups[1].OnInteract(rigs[1].Player));
        rigs[2].Ctx.Run(() => pickups[2].OnInteract(rigs[2].Player));
        _h.StepUntil(() => rigs.All(r => PickupOn(r) is null), what: "the pickup gone everywhere");
        // Leaves time for a wrongly granted second take to show up before the inventories are
        // counted.
        _h.StepFor(0.5f);

        var takers = rigs.Where(r => r.Contents("Inventory").Length > 0).ToList();
        Assert.Same(rigs[1], Assert.Single(takers));
        Assert.Equal([(0, Knife, 1, 0.25f)], rigs[1].Contents("Inventory"));
    }

    [Fact]
    public async Task A_take_granted_after_the_takers_inventory_filled_gives_the_stack_back_to_the_world()
    {
        var rigs = await RoomAsync(2);
        var (a, b) = (rigs[0], rigs[1]);
        var pickups = Drop(a, rigs);

        b.Ctx.Run(() => pickups[1].OnInteract(b.Player));
        // The inventory fills while the request travels to the owner.
        for (int i = 0; i < 24; i++) b.Put("Inventory", i, Hatchet);
        // The dropped pickup still exists when the wait begins, so finding any pickup is not
        // enough; it must differ from the client's first one.
        _h.StepUntil(() => rigs.All(r => PickupOn(r) is { } p && p != pickups[rigs.IndexOf(r)]), what: "the stack back in the world everywhere");
        _h.StepFor(0.3f);

        foreach (var r in rigs)
        {
            // One pickup per client, with id, count and wear intact: the stack is neither lost nor
            // doubled.
            var back = Assert.Single(r.Ctx.Run(() => GameObject.FindObjectsOfType<ItemPickup>()));
            Assert.Equal((Knife, 1, 0.25f), (back.ItemToAdd!.Id, back.ItemToAdd.Count, back.ItemToAdd.Durability));
        }
        // The other half of that rule: the taker must not keep a knife as well as returning it.
        Assert.DoesNotContain(b.Contents("Inventory"), c => c.Id == Knife);
    }

    [Fact]
    public async Task The_owner_taking_its_own_pickup_wins_over_a_request_on_its_way()
    {
        var rigs = await RoomAsync(2);
        var pickups = Drop(rigs[0], rigs);

        rigs[1].Ctx.Run(() => pickups[1].OnInteract(rigs[1].Player));
        // The owner takes its copy before a step can deliver the other player's request, so the
        // request finds the stack already gone.
        rigs[0].Ctx.Run(() => pickups[0].OnInteract(rigs[0].Player));
        _h.StepUntil(() => rigs.All(r => PickupOn(r) is null), what: "the pickup gone everywhere");
        // Gives the late request time to be answered, so that a second knife would be noticed.
        _h.StepFor(0.5f);

        Assert.Equal([(0, Knife, 1, 0.25f)], rigs[0].Contents("Inventory"));
        Assert.Empty(rigs[1].Contents("Inventory"));
    }
}
