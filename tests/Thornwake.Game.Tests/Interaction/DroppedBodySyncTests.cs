/*
 * Checks that a thrown pickup ends at the same place for the thrower, a watcher and a client that
 * joins afterwards, and that a resting pose sent by a client that does not own the pickup moves
 * nothing. The services must be started before Client is called, because it signs the login token
 * with the backend's secret. The first client then creates the room "camp" and the others enter
 * through Join. All clients share one harness, and StepUntil and StepFor advance them between an
 * action and its check.
 */
using System.Numerics;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Interaction;

/// <summary>A thrown pickup lands at the same place on every client, late joiners included.</summary>
public sealed class DroppedBodySyncTests : IDisposable
{
    readonly TestHarness _h = new();
    /// <summary>
    /// Null until the test starts the services; Client reads it without a check, so calling Client
    /// earlier throws.
    /// </summary>
    HarnessServices? _services;

    public void Dispose() => _h.Dispose();

    /// <summary>A client with the item rig (and the game's own pickup templates), a floor, its eye at 1.6 looking along +Z.</summary>
    ItemsRig Client(string account)
    {
        var ctx = _h.AddClient(account);
        var rig = new ItemsRig(ctx);
        ctx.Spawn("feed", g => g.AddComponent<MessageFeed>());
        ctx.Spawn("floor", g =>
        {
            // The box is 1 high and centred at -0.5, which puts its top face at height 0.
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 1f, 100f));
        });
        var eye = ctx.Run(() =>
        {
            var e = new GameObject("eye", rig.Player.Transform);
            e.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            return e.Transform;
        });
        ctx.Run(() =>
        {
            var net = NetClient.Current;
            string token = NetworkToken.Create(_services!.Host.Backend.TokenSecret.Span, account, DateTimeOffset.UtcNow.AddHours(1), displayName: account);
            net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", token);
            net.NickName = account;
            net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
            rig.Inventory.WorldCamera = () => eye;
        });
        // Returns once the client is connected, so the caller can create or join a room straight
        // away.
        _h.StepUntil(() => NetClient.For(ctx).State == ClientState.ConnectedToMaster, what: account + " connected");
        return rig;
    }

    void Join(ItemsRig rig)
    {
        rig.Ctx.Run(() => Assert.True(NetClient.Current.JoinRoom("camp")));
        _h.StepUntil(() => NetClient.For(rig.Ctx).InRoom, what: "in the room");
    }

    /// <summary>
    /// Gives null while the client has no pickup, which the waits rely on. Finding a single one by
    /// type is enough as the test drops one stack.
    /// </summary>
    static DroppedBody? PickupOn(ItemsRig r) => r.Ctx.Run(() => GameObject.FindObjectOfType<DroppedBody>());

    static Vector3 PositionOn(ItemsRig r) => r.Ctx.Run(() => PickupOn(r)!.Transform.Position);

    [Fact]
    public async Task A_thrown_pickup_comes_to_rest_at_the_owners_place_on_every_client_and_for_a_late_joiner()
    {
        _services = await _h.StartServicesAsync(Link.Memory);
        var a = Client("thrower");
        var b = Client("watcher");
        a.Ctx.Run(() => Assert.True(NetClient.Current.CreateRoom("camp", new RoomOptions { MaxPlayers = 8 })));
        _h.StepUntil(() => NetClient.For(a.Ctx).InRoom, what: "the room");
        Join(b);

        var stone = a.Put("Inventory", 0, ItemsRig.Stone, 3);
        a.Ctx.Run(() => Assert.True(a.Inventory.Try_DropItem(stone, a.Container("Inventory").Slots[0])));
        _h.StepUntil(() => PickupOn(b) is not null, what: "the pickup at the watcher");
        _h.StepUntil(() => b.Ctx.Run(() => PickupOn(b)!.HasRestPose), what: "the resting pose at the watcher");
        _h.StepFor(1f);

        // The thrower's position is the reference for all later comparisons.
        var rest = PositionOn(a);
        // Thrown forward from the eye, it lies on the floor some way ahead.
        Assert.True(rest.Z > 1.5f, $"the pickup rests at {rest}");
        Assert.InRange(rest.Y, -0.05f, 0.5f);
        Assert.True(Vector3.Distance(rest, PositionOn(b)) < 0.01f, $"{PositionOn(b)} at the watcher, {rest} at the thrower");

        // Joins after the throw is over, so it has to receive the resting pose without having seen
        // the flight.
        var late = Client("latecomer");
        Join(late);
        _h.StepUntil(() => PickupOn(late) is { } p && late.Ctx.Run(() => p.HasRestPose), what: "the resting pose at the late joiner");
        _h.StepFor(1f);
        Assert.True(Vector3.Distance(rest, PositionOn(late)) < 0.01f, $"{PositionOn(late)} at the late joiner");

        // Only the owner places its pickup: a pose from anybody else is ignored.
        late.Ctx.Run(() => PickupOn(late)!.View!.RPC(DroppedBody.SettledCall, RpcTarget.Others, new Vector3(40f, 0f, 40f), Quaternion.Identity));
        // Time for the forged pose to arrive; had it been applied, the watcher's pickup would be
        // far outside the 0.01 tolerance.
        _h.StepFor(1f);
        Assert.True(Vector3.Distance(rest, PositionOn(b)) < 0.01f);
    }
}
