/*
 * Runs one AIGroup in a solo room and checks when it spawns creatures, when it holds back and when
 * it removes them. GroupMap builds a flat map with one spawn point and the group, and takes a
 * callback to change the group's settings. The tests place and turn the player with Stand, step
 * simulated time and then read AgentsCount and AliveAgents. Elapsed times are taken from the
 * player's own clock through Now, so they do not depend on how fast the test runs.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Creatures;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Game.Host;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;

namespace Thornwake.Game.Tests.Creatures;

public sealed class CreatureGroupTests
{
    // The player stands at the origin facing north (+Z); the group's place is given per test.
    static RoomMap GroupMap(Vector3 groupAt, string kind = CreatureKinds.Deer, Action<AIGroup>? configure = null) => RoomMap.Controller(ctx =>
    {
        CreatureKinds.Register(ctx);
        var ground = new GameObject("Ground");
        // The box is 1 m high with its centre at -0.5, which puts the walking surface at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
        RoomFixture.AddSpawnPoint(new Vector3(0f, 0.1f, 0f), 0f);
        var go = new GameObject("AIGroup");
        go.Transform.Position = groupAt;
        go.AddComponent<NetworkView>(v => { v.ViewId = SceneViews.CreatureGroups.First; v.Synchronization = StreamMode.Off; });
        // The callback runs after m_Agents is set, so a test can override that too.
        go.AddComponent<AIGroup>(g => { g.m_Agents = [kind]; configure?.Invoke(g); });
    });

    static AIGroup Group(Player p) => p.Run(() => GameObject.FindObjectOfType<AIGroup>()!);

    static float Now(Player p) => p.Run(() => p.Ctx.Time.Seconds);

    /// <summary>
    /// Holds the player's avatar at a place and then turns it. Yaw 0 leaves a group at z = -15
    /// behind the player; yaw 180 faces it.
    /// </summary>
    static void Stand(Player p, Vector3 at, float yaw = 0f)
    {
        RoomFixture.Freeze(p, at);
        p.Run(() => RoomFixture.Own(p).Transform.Rotation = Quat.Euler(0f, yaw, 0f));
    }

    /// <summary>
    /// 0.85 must read as night and 0.5 as day; the spawn mode test checks both against TimeOfDay's
    /// own state.
    /// </summary>
    static void SetNight(Player p, bool night) => p.Run(() => TimeOfDay.Instance!.NormalizedTime = night ? 0.85f : 0.5f);

    [Fact]
    public async Task A_player_with_the_group_behind_gets_one_creature_then_the_next_30_s_later_up_to_three_and_facing_it_none()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, GroupMap(new Vector3(0f, 0f, -15f)), "Solo");
        var p = f.Players[0];
        f.H.FrameSeconds = 0.05f;
        Stand(p, Vector3.Zero);
        var group = Group(p);

        f.H.StepUntil(() => group.AgentsCount == 1, maxSeconds: 6f, what: "the first creature");
        float first = Now(p);
        var creature = p.Run(() => group.AliveAgents[0]);
        Assert.Same(group.Transform, p.Run(() => creature.Transform.Parent));
        Assert.True(p.Run(() => Vector3.Distance(creature.Transform.Position, group.Transform.Position)) <= group.m_GroupRadius * 1.5f);
        // The creature belongs to this player's client, which is the one running the group.
        Assert.True(p.Run(() => creature.GetComponent<NetworkView>()!.IsMine));

        f.H.StepUntil(() => group.AgentsCount == 2, maxSeconds: 40f, what: "the second creature");
        float second = Now(p);
        // The lower bound is the rule under test. The 6 s above it leave room for the group not
        // spawning at the exact moment the interval ends.
        Assert.InRange(second - first, 30f, 36f);
        f.H.StepUntil(() => group.AgentsCount == 3, maxSeconds: 40f, what: "the third creature");
        Assert.InRange(Now(p) - second, 30f, 36f);
        // Longer than the 36 s allowed between two spawns, so a fourth creature would have shown
        // up by now.
        f.H.StepFor(40f, 0.05f);
        Assert.Equal(3, group.AgentsCount);

        // Turned round, the group is in front: nothing more even with room for it.
        p.Run(() => { foreach (var c in group.AliveAgents.ToArray()) c.GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-1000f)); });
        Stand(p, Vector3.Zero, 180f);
        // Long enough for two full intervals after the deaths, so a count of 0 is due to the
        // facing and not to waiting. The bodies must also be gone by then.
        f.H.StepFor(80f, 0.05f);
        Assert.Equal(0, group.AgentsCount);
        Assert.Empty(p.Run(() => group.Transform.Children.Where(c => !c.IsDestroyed).ToArray()));
        f.H.AssertNoUnexpectedErrors();
    }

    [Theory]
    [InlineData(SpawnMode.AtNight, false, 0)]
    [InlineData(SpawnMode.AtNight, true, 1)]
    [InlineData(SpawnMode.AtDaytime, false, 1)]
    [InlineData(SpawnMode.AtDaytime, true, 0)]
    [InlineData(SpawnMode.AllDay, false, 1)]
    [InlineData(SpawnMode.AllDay, true, 1)]
    public async Task The_spawn_mode_decides_by_day_and_by_night(SpawnMode mode, bool night, int expected)
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, GroupMap(new Vector3(0f, 0f, -15f), configure: g => g.m_SpawnMode = mode), "Solo");
        var p = f.Players[0];
        f.H.FrameSeconds = 0.05f;
        Stand(p, Vector3.Zero);
        SetNight(p, night);
        // The first creature comes within 6 s and the second no sooner than 30 s later, so after
        // 12 s the count can only be 0 or 1.
        f.H.StepFor(12f, 0.05f);
        // Confirms the clock itself first, so that a wrong count cannot come from the time of day
        // not having been taken over.
        Assert.Equal(night ? TimeOfDayState.Night : TimeOfDayState.Day, p.Run(() => TimeOfDay.Instance!.State.Get()));
        Assert.Equal(expected, Group(p).AgentsCount);
    }

    [Fact]
    public async Task A_full_group_spawns_again_no_sooner_than_30_s_after_a_death()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, GroupMap(new Vector3(0f, 0f, -15f), configure: g => g.m_SpawnInterval = 30f), "Solo");
        var p = f.Players[0];
        f.H.FrameSeconds = 0.05f;
        Stand(p, Vector3.Zero);
        var group = Group(p);
        // Up to 6 s for the first creature and 36 s for each of the next two make 78 s, just
        // inside the limit.
        f.H.StepUntil(() => group.AgentsCount == 3, maxSeconds: 80f, what: "a full group");
        // The full group waits well past its last spawn, then one of them dies.
        f.H.StepFor(47f, 0.05f);
        // More than 30 s have passed since the last spawn, so an interval counted from there would
        // allow a replacement at once. The wait has to start from the death.
        p.Run(() => group.AliveAgents[0].GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-1000f)));
        float died = Now(p);
        // No frame is stepped after the damage, so the dead creature leaves the count within the
        // same call.
        Assert.Equal(2, group.AgentsCount);
        f.H.StepUntil(() => group.AgentsCount == 3, maxSeconds: 45f, what: "the replacement");
        Assert.True(Now(p) - died >= 30f, $"spawned {Now(p) - died:0.0} s after the death");
    }

    [Fact]
    public async Task Walking_away_removes_the_creatures_that_see_nobody_and_keeps_one_that_sees_the_player()
    {
        // A 5 s interval fills the group quickly, well inside the 40 s limit below.
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, GroupMap(new Vector3(0f, 0f, -15f), configure: g => { g.m_SpawnInterval = 5f; g.m_MaxCount = 3; }), "Solo");
        var p = f.Players[0];
        f.H.FrameSeconds = 0.05f;
        Stand(p, Vector3.Zero);
        var group = Group(p);
        f.H.StepUntil(() => group.AgentsCount == 3, maxSeconds: 40f, what: "three creatures");

        // 55 m from the group (beyond reach + 10); one creature stands still, watching the player from 5 m.
        var watcher = p.Run(() => group.AliveAgents[0]);
        p.Run(() =>
        {
            foreach (var c in group.AliveAgents)
            {
                // With brain and agent off nobody walks, so the distances set here hold while time
                // is stepped.
                c.GetComponent<CreatureBrain>()!.Enabled = false;
                c.GetComponent<Thornwake.Toolkit.Navigation.NavAgent>()!.Enabled = false;
                c.Transform.Position = group.Transform.Position;
            }
            // Placed after the loop, which moved this creature to the group's place as well.
            // Without rotation it looks along +Z, towards the player who will stand at z = 40.
            watcher.Transform.Position = new Vector3(0f, 0f, 35f);
            watcher.Transform.Rotation = Quaternion.Identity;
        });
        Stand(p, new Vector3(0f, 0f, 40f));
        // Also longer than the 5 s spawn interval, so a count of 1 shows that the two free places
        // were not filled again.
        f.H.StepFor(6f, 0.05f);
        Assert.True(p.Run(() => watcher.GetComponent<CreatureSenses>()!.HasTarget));
        Assert.Equal(1, group.AgentsCount);
        Assert.Same(watcher, p.Run(() => group.AliveAgents[0]));
        Assert.Single(p.Run(() => group.Transform.Children.Where(c => !c.IsDestroyed).ToArray()));
        f.H.AssertNoUnexpectedErrors();
    }

    [Fact]
    public async Task A_template_without_an_entity_is_logged_and_not_counted()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Solo, GroupMap(new Vector3(0f, 0f, -15f), kind: "Stone"), "Solo");
        var p = f.Players[0];
        // The template has a NetworkView but no event hub. It is registered after the room has
        // started and before time is stepped for the group.
        p.Run(() => p.Ctx.Templates.Register(AIGroup.TemplatePrefix + "Stone", () =>
        {
            var go = new GameObject("Stone");
            go.AddComponent<NetworkView>();
            return go;
        }));
        // The error is announced before the steps in which it gets logged.
        f.H.LogsOf(p.Ctx).Expect(AIGroup.MissingHubError);
        Stand(p, Vector3.Zero);
        f.H.StepFor(7f, 0.05f);
        Assert.Contains(AIGroup.MissingHubError, f.H.LogsOf(p.Ctx).Messages);
        Assert.Equal(0, Group(p).AgentsCount);
        // The object was made and stays under the group although it is not counted. One child
        // after 7 s also shows that the group did not go on trying at once.
        Assert.Single(p.Run(() => Group(p).Transform.Children.ToArray()));
    }
}
