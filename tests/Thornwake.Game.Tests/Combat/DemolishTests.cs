/*
 * Runs two-client rooms to check who may damage a building piece. A tool or crossbow hit by the
 * piece's builder is ignored, unless the demolish key is held for the tool, while another player's
 * hit always counts. Both tests report made-up hits straight to the first-person weapons' hit
 * handler, so no swing, aim or flight is involved, then step the room and compare the piece's
 * health on Ann's and Bob's clients. The first uses a bare piece built in code and made over the
 * network, the second the real lamp placed through the building helpers and shot until it is gone.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

public sealed class DemolishTests
{
    const string PiecePath = "Tests/Wall Piece";

    /// <summary>A networked building piece: a view, health, its networked vitals and one hit box.</summary>
    static GameObject BuildPiece()
    {
        // Ann and Bob each register this method as the template for PiecePath, so a networked
        // instantiate builds the same tree on both clients. The collider and hit box sit on a
        // child, which is why the tests look them up with GetComponentInChildren and the health on
        // the root.
        var root = new GameObject("Wall Piece");
        root.AddComponent<NetworkView>();
        root.AddComponent<EntityEventHub>();
        root.AddComponent<EntityVitals>();
        root.AddComponent<PieceVitals>();
        var boards = new GameObject("Boards", root.Transform);
        boards.AddComponent<BoxCollider>();
        boards.AddComponent<HitBox>();
        return root;
    }

    /// <summary>Ann's piece: one she made herself, or a room object the master made with her user id as its builder.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_owners_tools_leave_their_own_piece_alone_unless_the_demolish_key_is_held_and_others_damage_it(bool roomObject)
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        foreach (var p in room.Players) p.Run(() => p.Ctx.Templates.Register(PiecePath, BuildPiece));
        var at = ann.Run(() => RoomFixture.Own(ann).Transform.Position) + new Vector3(0f, 0f, 30f);
        var master = ann.Net.IsMasterClient ? ann : bob;
        string annId = ann.Run(() => ann.Net.LocalPlayer.UserId!);
        // Both routes give a view id that names the same piece on every client, and Find relies on
        // that. In the room object case the user id in the data array ties the piece to Ann; in
        // the other she is the one who instantiates it and no data is sent.
        int viewId = roomObject
            ? master.Run(() => master.Net.InstantiateRoomObject(PiecePath, at, Quaternion.Identity, 0, [annId])!.GetComponent<NetworkView>()!.ViewId)
            : ann.Run(() => ann.Net.Instantiate(PiecePath, at, Quaternion.Identity, 0, null)!.GetComponent<NetworkView>()!.ViewId);
        room.H.StepUntil(() => room.Players.All(p => p.Run(() => Find(p, viewId)) is not null), maxSeconds: 3f, what: "everybody sees Ann's piece");

        float Health(Player p) => p.Run(() => Find(p, viewId)!.GetComponent<EntityEventHub>()!.Health.Get());
        // Runs on the client of the player who strikes, with that client's own copy of the
        // collider. The contact point, normal, direction and distance are supplied by hand, so the
        // 30 units between Ann and the piece don't matter.
        void Hit(Player p) => p.Run(() =>
        {
            var fp = RoomFixture.Own(p).GetComponentInChildren<FirstPersonWeapons>(true)!;
            var hatchet = (FirstPersonMelee)fp.Find("Stone Hatchet")!;
            var collider = Find(p, viewId)!.GetComponentInChildren<BoxCollider>()!;
            Assert.NotNull(fp.Hits);
            fp.Hits!.OnMeleeHit(hatchet, new WeaponHit(hatchet, collider, at, -Vector3.UnitZ, Vector3.UnitZ, 1f));
        });

        Hit(ann);
        // A hit that changes nothing offers no condition to wait for, so the room runs for a fixed
        // half second. Damage sent by mistake would have that long to arrive before the health is
        // compared.
        room.H.StepFor(0.5f);
        Assert.Equal(100f, Health(ann));

        ann.Ctx.Input.Feed.SetKey(WeaponWiring.DemolishKey, true);
        // The weapons need a moment of stepping to pick the key up. The assertion below confirms
        // that the Demolish flag is set before the blow, so a failure there points to the input
        // and not to the damage.
        room.H.StepFor(0.1f);
        Assert.True(ann.Run(() => ((WeaponHits)RoomFixture.Own(ann).GetComponentInChildren<FirstPersonWeapons>(true)!.Hits!).Demolish), "the demolish key held");
        Hit(ann);
        // Read with no step after the hit, so the blow has to show on Ann's client at once. The
        // value is kept as the baseline for the rest of the test: Bob's copy must reach it, Ann's
        // next hit must leave it alone and Bob's hit must go below it.
        float demolished = Health(ann);
        Assert.True(demolished < 100f, "the owner's demolishing blow counts");
        room.H.StepUntil(() => Health(bob) == demolished, maxSeconds: 2f, what: "the demolished piece's health on Bob's client");

        ann.Ctx.Input.Feed.SetKey(WeaponWiring.DemolishKey, false);
        room.H.StepFor(0.1f);
        Hit(ann);
        room.H.StepFor(0.5f);
        Assert.Equal(demolished, Health(ann));

        // Bob's tools are not the builder's: his hit counts, applied by the client that controls the piece.
        Hit(bob);
        room.H.StepUntil(() => Health(ann) < demolished && Health(bob) == Health(ann), maxSeconds: 2f, what: "Bob's hit on Ann's piece");
    }

    [Fact]
    public async Task A_placed_piece_is_spared_by_its_builder_worn_down_by_another_player_and_gone_for_everybody_at_no_health()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var at = Thornwake.Game.Tests.Building.Builds.Near(ann, 0f, 6f);
        ann.Run(() => Assert.True(World.Building.BuildingHelpers.Instance!.Place(World.Content.PlacementTemplates.Lamp, at, Quaternion.Identity)));
        BuildingPiece? Lamp(Player p) => Thornwake.Game.Tests.Building.Builds.Find<BuildingPiece>(p, World.Content.PlacementTemplates.Lamp);
        // Waiting for both copies matters because Health and Shoot dereference the lamp without a
        // null check.
        room.H.StepUntil(() => Lamp(ann) is not null && Lamp(bob) is not null, maxSeconds: 3f, what: "the lamp on both clients");
        float Health(Player p) => p.Run(() => Lamp(p)!.GetComponent<EntityEventHub>()!.Health.Get());
        Assert.Equal(200f, Health(bob));

        void Shoot(Player p, float damage) => p.Run(() =>
        {
            var fp = RoomFixture.Own(p).GetComponentInChildren<FirstPersonWeapons>(true)!;
            var crossbow = (FirstPersonHitscan)fp.Find("Crossbow")!;
            var collider = Lamp(p)!.GetComponentInChildren<Collider>()!;
            // Guards against a false pass: if the first collider found had no hit box, the
            // builder's shot could leave the health at 200 for the wrong reason.
            Assert.NotNull(collider.GetComponent<HitBox>());
            fp.Hits!.OnShot(crossbow, new WeaponHit(crossbow, collider, collider.Transform.Position, -Vector3.UnitZ, Vector3.UnitZ, 5f), damage);
        });

        Shoot(ann, 100f);
        room.H.StepFor(0.5f);
        Assert.Equal(200f, Health(ann));
        Assert.Equal(200f, Health(bob));

        // The same shot that did nothing from Ann takes 200 to 100 from Bob, and his second takes
        // 100 to 0.
        Shoot(bob, 100f);
        room.H.StepUntil(() => Health(ann) == 100f && Health(bob) == 100f, maxSeconds: 2f, what: "the lamp at half health on both");
        Assert.Equal(100f, ann.Run(() => Lamp(ann)!.m_Health));
        Shoot(bob, 100f);
        // Waits on the lamp itself and not on its health, since Health would fail on a lamp that
        // no longer exists.
        room.H.StepUntil(() => Lamp(ann) is null && Lamp(bob) is null, maxSeconds: 3f, what: "the lamp gone for everybody");
    }

    /// <summary>
    /// Looks among the objects of the client whose Run is active, so callers go through p.Run. It
    /// returns null while the view isn't there yet, which lets the first wait poll it.
    /// </summary>
    static GameObject? Find(Player p, int viewId)
        => GameObject.FindObjectsOfType<NetworkView>().FirstOrDefault(v => v.ViewId == viewId)?.GameObject;
}
