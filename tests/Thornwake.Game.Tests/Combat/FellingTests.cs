/*
 * Fells real map trees with an axe and follows the result across clients. Each test picks the tree
 * nearest to a player, turns the player to it, puts the axe in the hands and attacks until the
 * tree manager reports that index as felled. The index names the same tree on every client, so the
 * first test can check it for the feller, a watcher and a player who joins later. The second
 * leaves a solo room and checks that the terrain data gets its tree back.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class FellingTests
{
    [Fact]
    public async Task A_tree_felled_with_the_axe_falls_and_goes_for_everybody_gives_wood_and_stays_felled_after_its_feller_leaves()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var (index, at) = NearestTree(bob);
        Face(bob, at);
        Hold(bob, "Iron Hatchet");
        room.H.StepFor(0.5f);
        var onAnn = RoomFixture.PuppetOf(ann, bob)!;
        // The animator's "Weapon" number is the weapon id plus one, with 0 for empty hands, so 2
        // here is weapon id 1. Checking it first shows that Ann's copy of Bob holds the axe before
        // any chop is expected from it.
        Assert.Equal(2, ann.Run(() => onAnn.animator!.GetInteger("Weapon")));
        // Taken before the first swing, so the later comparison doesn't depend on what Bob starts
        // with.
        int woodBefore = Count(bob, "Wood");

        var annTrees = Trees(ann);
        var bobTrees = Trees(bob);
        int swings = AttackUntil(room, bob, () => bob.Run(() => bobTrees.IsFelled(index)));
        // 20 a swing, half taken by the wood: ten swings for 100 health.
        Assert.Equal(10, swings);
        Assert.True(Count(bob, "Wood") > woodBefore);
        Assert.Contains(bob.Run(() => MessageFeed.Instance!.Lines.Select(l => l.Text).ToArray()), l => l.StartsWith("+") && l.EndsWith(" Wood"));
        // The axe's chops were shown on Ann's screen too, as wood.
        Assert.Contains(ann.Run(() => onAnn.GetComponent<WeaponManager>()!.EffectsMade.ToArray()), e => e is (SurfaceEffect.Chop, "Wood"));

        // Ann sees it fall over and then it is gone.
        room.H.StepUntil(() => ann.Run(() => annTrees.IsFelled(index)), what: "the felling on Ann's client");
        // Fetched as soon as the felling reaches Ann, because the falling tree is a temporary
        // object that destroys itself after lying down. The reference is kept to watch its tilt
        // and then its end.
        var falling = ann.Run(() => GameObject.FindObjectOfType<FallingTree>());
        Assert.NotNull(falling);
        // A terrain tree is hidden by scaling it to zero, so the standing tree has to vanish while
        // the separate falling one is shown.
        Assert.Equal(0f, ann.Run(() => annTrees.m_Terrain!.TerrainData!.GetTreeInstance(index).HeightScale));
        room.H.StepUntil(() => ann.Run(() => falling!.Tilt > 80f), maxSeconds: 6f, what: "the tree lying on the ground");
        room.H.StepUntil(() => ann.Run(() => falling!.IsDestroyed), maxSeconds: 6f, what: "the fallen tree gone");
        Assert.True(ann.Run(() => annTrees.m_Trees[index]!.IsDestroyed));

        // Bob leaves; Cid, who comes later, finds the tree felled all the same.
        bob.Run(() => bob.Net.LeaveRoom());
        room.Players.Remove(bob);
        room.H.StepFor(1f);
        var cid = await room.JoinAsync("Cid");
        room.H.StepFor(1f);
        var cidTrees = Trees(cid);
        // Cid never saw a swing, so the felled state must come from the room and not from Bob, who
        // has left.
        Assert.True(cid.Run(() => cidTrees.IsFelled(index)));
        Assert.Equal(0f, cid.Run(() => cidTrees.m_Terrain!.TerrainData!.GetTreeInstance(index).WidthScale));
        Assert.True(cid.Run(() => cidTrees.m_Trees[index]!.IsDestroyed));
    }

    [Fact]
    public async Task A_new_room_has_every_tree_again()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        var (index, at) = NearestTree(ann);
        Face(ann, at);
        Hold(ann, "Iron Hatchet");
        room.H.StepFor(0.5f);
        var trees = Trees(ann);
        AttackUntil(room, ann, () => ann.Run(() => trees.IsFelled(index)));
        // Held before leaving, since the trees component is destroyed with the map while the
        // terrain data is still read afterwards. A height scale left at 0 there would carry the
        // felled tree into the next room.
        var data = ann.Run(() => trees.m_Terrain!.TerrainData!);
        Assert.Equal(0f, ann.Run(() => data.GetTreeInstance(index).HeightScale));

        ann.Run(() => ann.Net.LeaveRoom());
        room.H.StepUntil(() => ann.Run(() => trees.IsDestroyed), what: "the map left");
        // The terrain the tree stood on is back as it was.
        Assert.True(ann.Run(() => data.GetTreeInstance(index).HeightScale) > 0f);
    }
}
