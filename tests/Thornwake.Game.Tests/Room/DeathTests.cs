/*
 * Follows a player's death from the health value to the new avatar. The room tests set
 * PlayerEventHandler.Health inside a client's Run, step the harness and read the avatar's
 * playerDeathHandler. The two sides differ: the owner waits without a ragdoll and is then
 * replaced, while the copy on another client falls as a ragdoll and does not wait to respawn
 * itself. The countdown and the missing-ragdoll error are tested on a bare TestHarness with one
 * client and no room.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Death;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

public sealed class DeathTests
{
    [Theory]
    [InlineData(0.5f, false, RoomMode.Online)]
    [InlineData(-1f, false, RoomMode.Online)]
    [InlineData(0f, true, RoomMode.Online)]
    [InlineData(0.5f, false, RoomMode.Solo)]
    [InlineData(0f, true, RoomMode.Solo)]
    public async Task Only_a_health_of_exactly_zero_kills(float health, bool dies, RoomMode mode)
    {
        using var room = await RoomFixture.StartAsync(mode, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        var own = RoomFixture.Own(ann);
        int deaths = 0;
        ann.Run(() =>
        {
            var hub = own.GetComponent<PlayerEventHandler>()!;
            // The listener is added before the health changes, so the death it causes is counted.
            hub.Death.AddListener(() => deaths++);
            hub.Health.Set(health);
        });
        room.H.Step();
        Assert.Equal(dies, ann.Run(() => own.playerDeathHandler!.IsDead));
        Assert.Equal(dies ? 1 : 0, deaths);
        Assert.Equal(dies, ann.Run(() => own.playerDeathHandler!.IsWaitingToRespawn));
        // The character controller must be disabled exactly when the player is dead, hence the
        // negation.
        Assert.Equal(dies, !ann.Run(() => own.characterController!.m_CharacterController!.Enabled));
    }

    [Fact]
    public async Task The_owner_respawns_ten_seconds_after_death_while_the_others_see_the_body_fall_and_wait()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = RoomFixture.Own(ann);
        var puppet = RoomFixture.PuppetOf(bob, ann)!;
        // Ann stands still far from every spawn point long enough for the save to keep the place.
        var saved = new Vector3(-200, 150, 200);
        RoomFixture.Freeze(ann, saved);
        room.H.StepFor(6f);
        // Makes sure the save really holds the place of death; only then does the distance check
        // after the respawn prove that the save was ignored.
        Assert.Equal(saved, ann.Run(() => GameObject.FindObjectOfType<PlayerSave>()!.GetLastPosition()));

        int respawnSignals = 0;
        ann.Run(() =>
        {
            var hub = own.GetComponent<PlayerEventHandler>()!;
            hub.Respawn.AddListener(() => respawnSignals++);
            hub.Health.Set(0f);
        });
        // On Bob's screen the health reaches zero through the owner's health update.
        bob.Run(() => puppet.GetComponent<PlayerEventHandler>()!.Health.Set(0f));
        // Both clients had the health set to zero before this step, so the times below count from
        // one moment for owner and copy.
        room.H.Step();
        ann.Run(() => Assert.False(own.playerDeathHandler!.m_Ragdoll!.IsRagdollEnabled));
        bob.Run(() =>
        {
            Assert.True(puppet.playerDeathHandler!.m_Ragdoll!.IsRagdollEnabled);
            Assert.False(puppet.playerDeathHandler.IsWaitingToRespawn);
        });

        var timer = ann.Run(() => GameObject.FindObjectOfType<RespawnTimer>(includeInactive: true)!);
        // Null stands for a hidden timer, so one helper checks both visibility and text.
        string? Countdown() => ann.Run(() => timer.GameObject.ActiveSelf ? timer.timerText!.Value : null);
        // The countdown covers the last two of the ten seconds: hidden at 7.9 s, 00:02 at about
        // 8.1 s, 00:01 at about 9.1 s.
        room.H.StepFor(7.9f);
        Assert.Null(Countdown());
        var ragdoll = bob.Run(() => puppet.playerDeathHandler!.m_Ragdoll!);
        bob.Run(() =>
        {
            // The body lies flat on the ground below where it died.
            Assert.True(ragdoll.IsResting);
            // An up axis with no vertical part means that the body is lying down.
            Assert.Equal(0f, ragdoll.Transform.Up.Y, 3);
            // The sampled height is relative to the terrain, so the terrain's own height is added
            // to get a world height.
            float ground = Terrain.ActiveTerrain!.SampleHeight(saved) + Terrain.ActiveTerrain.Transform.Position.Y;
            Assert.InRange(ragdoll.Transform.Position.Y, ground, ground + 0.5f);
        });
        room.H.StepFor(0.2f);
        Assert.Equal("00:02", Countdown());
        room.H.StepFor(1f);
        Assert.Equal("00:01", Countdown());
        room.H.StepFor(0.7f); // 9.9 s after the death
        Assert.False(own.IsDestroyed);
        Assert.Equal(0, respawnSignals);

        // Brings the total to ten seconds and a frame, just enough for the respawn.
        room.H.StepFor(0.2f);
        Assert.Equal(1, respawnSignals);
        Assert.Null(Countdown());
        room.H.StepUntil(() => puppet.IsDestroyed && RoomFixture.PuppetOf(bob, ann) is not null, maxSeconds: 1f, what: "the old copy gone and the new one on Bob's screen");
        Assert.True(own.IsDestroyed);
        var fresh = RoomFixture.Own(ann);
        var spawnedAt = ann.Run(() => GameObject.FindObjectOfType<GameController>()!.LastSpawn.Position);
        Assert.True(Vector3.Distance(saved, spawnedAt) > 20f, $"respawned at {spawnedAt}");
        // The new place must lie within the radius of some spawn point, measured on X and Z only;
        // the small extra absorbs rounding.
        Assert.Contains(ann.Run(() => GameController.m_SpawnPoint.ToArray()), p =>
            new Vector2(p.Transform.Position.X - spawnedAt.X, p.Transform.Position.Z - spawnedAt.Z).Length() <= p.SpawnSpace + 1e-3f);
        ann.Run(() => Assert.False(fresh.playerDeathHandler!.IsDead));
    }

    [Theory]
    [InlineData(0.4f, true, RoomMode.Online)]
    [InlineData(0.6f, false, RoomMode.Online)]
    [InlineData(null, false, RoomMode.Online)]
    [InlineData(0.4f, true, RoomMode.Solo)]
    [InlineData(null, false, RoomMode.Solo)]
    public async Task The_camera_drops_onto_ground_just_below_and_stays_put_high_in_the_air(float? groundBelow, bool dropped, RoomMode mode)
    {
        using var room = await RoomFixture.StartAsync(mode, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        var own = RoomFixture.Own(ann);
        var at = new Vector3(100, 250, 100);
        RoomFixture.Freeze(ann, at);
        // The box is 1 high, so its centre goes half a unit lower to put its top d below the
        // avatar. For 0.4 the centre is at 249.1 and the top at 249.6. A null row builds no ledge.
        if (groundBelow is { } d)
            ann.Run(() => new GameObject("Ledge").AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4)).Transform.Position = at - new Vector3(0, d + 0.5f, 0));
        room.H.Step(2);
        var before = ann.Run(() => (own.worldCameraRoot!.Position, own.worldCameraRoot.Rotation));

        ann.Run(() => own.GetComponent<PlayerEventHandler>()!.Health.Set(0f));
        // No step comes between the death and this check, so the camera must have moved while the
        // health was being set.
        ann.Run(() =>
        {
            var camera = own.worldCameraRoot!;
            Assert.Equal(camera.Position, GameController.WorldCamera!.Transform.Position);
            if (!dropped)
            {
                Assert.Equal(before, (camera.Position, camera.Rotation));
                return;
            }
            // The camera ends 0.1 above the ground: for 0.4 it drops by 0.3, from 250 to 249.7.
            Assert.True(Vector3.Distance(at - new Vector3(0, groundBelow!.Value - 0.1f, 0), camera.Position) < 1e-3f, $"camera at {camera.Position}");
            var euler = camera.EulerAngles;
            // DeltaAngle brings the angle into a signed range, so 330 degrees compares as -30.
            Assert.Equal(-30f, Mathf.DeltaAngle(0f, euler.X), 2);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 2);
        });
    }

    [Fact]
    public void The_countdown_shows_two_then_one_and_hides_after_two_seconds_each_time_it_is_shown()
    {
        using var h = new TestHarness();
        var ctx = h.AddClient();
        var timer = ctx.Run(() =>
        {
            var go = UIFactory.CreateObject("Respawn Timer", UIFactory.Canvas().Transform);
            var text = UIFactory.Label(go.Transform, "");
            // Switched off before the component is added, so that the countdown first starts when
            // a round shows it.
            go.SetActive(false);
            return go.AddComponent<RespawnTimer>(r => r.timerText = text);
        });
        string? Shown() => ctx.Run(() => timer.GameObject.ActiveSelf ? timer.timerText!.Value : null);
        // The second round proves that the count starts afresh at each activation. Within a round
        // the text is read at 0.95, 1.05 and 2.05 s, just around the changes.
        for (int round = 0; round < 2; round++)
        {
            ctx.Run(() => timer.GameObject.SetActive(true));
            Assert.Equal("00:02", Shown());
            h.StepFor(0.95f);
            Assert.Equal("00:02", Shown());
            h.StepFor(0.1f);
            Assert.Equal("00:01", Shown());
            h.StepFor(1f);
            Assert.Null(Shown());
            h.StepFor(1f);
        }
    }

    [Fact]
    public void A_ragdoll_asked_for_without_one_is_reported_once_set_up()
    {
        using var h = new TestHarness();
        var ctx = h.AddClient();
        // The error is declared as expected before it can occur; the assertion at the end then
        // demands that it really was logged.
        h.LogsOf(ctx).Expect(PlayerDeathHandler.MissingRagdollError);
        ctx.Run(() =>
        {
            var go = new GameObject(AvatarTemplate.Name);
            go.AddComponent<PlayerEventHandler>();
            // The ragdoll is switched on although no ragdoll component was added, which is the
            // condition being reported.
            go.AddComponent<PlayerDeathHandler>(d => d.m_EnableRagdoll = true);
        });
        h.Step();
        h.LogsOf(ctx).AssertLogged(PlayerDeathHandler.MissingRagdollError);
    }
}
