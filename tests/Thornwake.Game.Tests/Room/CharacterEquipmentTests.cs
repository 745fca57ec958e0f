using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;

namespace Thornwake.Game.Tests.Room;

public sealed class CharacterEquipmentTests
{
    const int LeatherHelmet = 0, LeatherPants = 2, IronHelmet = 4, Underwear = AvatarTemplate.UnderwearIndex;

    /// <summary>The indices of the armour objects shown, in order.</summary>
    static int[] On(bool[] shown) => shown.Select((s, i) => (s, i)).Where(x => x.s).Select(x => x.i).ToArray();

    [Fact]
    public async Task Armour_reaches_present_players_by_call_and_late_joiners_at_once_with_the_underwear_rule_on_every_client()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = RoomFixture.Own(ann);
        var atBob = RoomFixture.PuppetOf(bob, ann)!;
        Assert.Equal([Underwear], On(RoomFixture.Shown(bob, atBob)));

        RoomFixture.Wear(ann, "Iron Helmet");
        RoomFixture.Wear(ann, "Leather Pants");
        ann.Run(() => own.playerVitals!.Entity!.Health.Set(63f));
        room.H.StepUntil(() => On(RoomFixture.Shown(bob, atBob)).SequenceEqual([LeatherPants, IronHelmet]), maxSeconds: 2f, what: "Bob sees the helmet and the trousers");
        Assert.Equal([LeatherPants, IronHelmet], On(ann.Run(() => own.equipmentID)));
        // The owner's own body pieces follow too (hidden with the body in first person).
        Assert.Equal([LeatherPants, IronHelmet], On(RoomFixture.Shown(ann, own)));

        // Cid comes later: the owner's answer to his request shows it all at once.
        var cid = await room.JoinAsync("Cid");
        var atCid = RoomFixture.PuppetOf(cid, ann)!;
        room.H.StepUntil(() => On(RoomFixture.Shown(cid, atCid)).SequenceEqual([LeatherPants, IronHelmet]), maxSeconds: 1f, what: "Cid sees Ann's armour");
        Assert.InRange(cid.Run(() => atCid.playerVitals!.Entity!.Health.Get()), 63f, 64f); // Ann heals slowly meanwhile

        // A leather helmet in place of the iron one: the old piece goes, the new one shows.
        RoomFixture.Wear(ann, "Leather Helmet");
        foreach (var (viewer, copy) in new[] { (bob, atBob), (cid, atCid) })
            room.H.StepUntil(() => On(RoomFixture.Shown(viewer, copy)).SequenceEqual([LeatherHelmet, LeatherPants]), maxSeconds: 2f, what: viewer.Net.NickName + " sees the new helmet");

        // Taking the trousers off brings the underwear back everywhere.
        RoomFixture.Wear(ann, null, place: "Legs");
        foreach (var (viewer, copy) in new[] { (bob, atBob), (cid, atCid), (ann, own) })
            room.H.StepUntil(() => On(RoomFixture.Shown(viewer, copy)).SequenceEqual([LeatherHelmet, Underwear]), maxSeconds: 2f, what: viewer.Net.NickName + " sees the underwear again");
        Assert.Equal([LeatherHelmet, Underwear], On(ann.Run(() => own.equipmentID)));
    }

    [Fact]
    public async Task A_new_avatar_is_dressed_in_what_the_slots_still_hold()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        RoomFixture.Wear(ann, "Iron Greaves");
        ann.Run(() => RoomFixture.Own(ann).Respawn());
        room.H.StepUntil(() => RoomFixture.PuppetOf(bob, ann) is { } p && On(RoomFixture.Shown(bob, p)).SequenceEqual([6]), maxSeconds: 2f, what: "the new copy in greaves");
        Assert.Equal([6], On(ann.Run(() => RoomFixture.Own(ann).equipmentID)));
    }
}
