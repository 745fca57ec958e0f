/*
 * Builds animals and cannibals in a single client and checks how they chase, bite, flee and react
 * to damage. The constructor hands CreatureWorld a target source that reads _targets, so a test
 * makes something visible as prey by adding its Transform to that list. Some tests drive the chase
 * and the NavAgent by hand, call by call, while others step the client's loop and let the brain
 * choose its own actions. Dispose ends the client after the test.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Creatures;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Testing;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Game.Tests.Creatures;

public sealed class ChaseAndBiteTests : IDisposable
{
    readonly ClientContext _ctx = new();
    /// <summary>
    /// Shared with the target source made in the constructor, so entries added later in a test are
    /// still found.
    /// </summary>
    readonly List<Transform> _targets = new();

    sealed class Targets(List<Transform> list) : ICreatureTargetSource
    {
        /// <summary>
        /// Reads the live list at the time of the call and appends to what the caller already
        /// collected, without clearing it.
        /// </summary>
        public void Collect(List<Transform> into) => into.AddRange(list);
    }

    public ChaseAndBiteTests() => _ctx.Run(() => CreatureWorld.Targets = new Targets(_targets));

    public void Dispose() => _ctx.Dispose();

    GameObject Wolf(Vector3 at, float yaw) => Creature(CreatureKinds.WolfKind, at, yaw);

    GameObject Creature(CreatureKind kind, Vector3 at, float yaw) => _ctx.Run(() =>
    {
        CreatureSoundClips.Register(_ctx.Audio);
        GameObject go;
        // Only the building happens under DeferAwake; position and yaw are set after that scope
        // has closed.
        using (_ctx.Objects.DeferAwake()) go = CreatureKinds.Build(kind, _ctx.Audio);
        go.Transform.Position = at;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        return go;
    });

    [Fact]
    public void A_wolf_next_to_its_target_turns_toward_it_instead_of_running_and_a_far_one_runs_and_screams()
    {
        var wolf = Wolf(Vector3.Zero, 180f);
        var target = _ctx.Spawn("target").Transform;
        // About 0.85 m from the wolf, well inside its 2 m reach. The wolf faces -Z and the target
        // lies at 45 degrees, so it has to turn 135 degrees.
        target.Position = new Vector3(0.6f, 0f, 0.6f);
        _targets.Add(target);
        var brain = wolf.GetComponent<CreatureBrain>()!;
        var chase = brain.GetAction<Chase>()!;
        var animator = wolf.GetComponentInChildren<Animator>()!;
        _ctx.Loop.Step(0.05f);
        _ctx.Run(() =>
        {
            // Alert and Sense are called directly so that CanActivate can be asked at once,
            // without waiting for the creature's own sensing.
            wolf.GetComponent<CreatureSenses>()!.Alert(5f);
            wolf.GetComponent<CreatureSenses>()!.Sense();
            Assert.True(chase.CanActivate(brain));
            chase.Activate(brain);
            // Gives the agent 60 steps of 1/30 s, 2 s in total. The client's loop does not advance
            // meanwhile, so the movement comes from these two calls.
            for (int i = 0; i < 60; i++)
            {
                chase.OnUpdate(brain);
                wolf.GetComponent<NavAgent>()!.Step(1f / 30f);
            }
        });
        Assert.False(animator.GetBool("Run"));
        Assert.False(wolf.GetComponent<NavAgent>()!.UpdateRotation);
        // Less than 5 cm of drift counts as turning on the spot.
        Assert.True(Vector3.Distance(wolf.Transform.Position, Vector3.Zero) < 0.05f, $"it ran in place to {wolf.Transform.Position}");
        var toTarget = Vector3.Normalize(target.Position - wolf.Transform.Position);
        // The direction is flattened to the ground plane, so a height difference does not count.
        // At most 20 of the initial 135 degrees may be left.
        Assert.True(Vec.Angle(wolf.Transform.Forward, new Vector3(toTarget.X, 0f, toTarget.Z)) < 20f, $"facing {wolf.Transform.Forward}");
        Assert.True(chase.IsDone(brain));

        // Far from the target the wolf runs after it, and opened the chase with a scream.
        var far = Wolf(new Vector3(20f, 0f, 0f), 0f);
        var farBrain = far.GetComponent<CreatureBrain>()!;
        var farChase = farBrain.GetAction<Chase>()!;
        var voice = far.GetComponent<AudioSource>()!;
        _ctx.Loop.Step(0.05f);
        _ctx.Run(() =>
        {
            far.GetComponent<CreatureSenses>()!.Alert(5f);
            far.GetComponent<CreatureSenses>()!.Sense();
            Assert.True(farChase.CanActivate(farBrain));
            farChase.Activate(farBrain);
            // Checked right after Activate and before the first OnUpdate, so the one sound must
            // come from the activation itself.
            Assert.Single(voice.OneShots);
            // Ten steps of 0.1 s make one second, in which the wolf must cover more than 1 m, from
            // x = 20 to below 19.
            for (int i = 0; i < 10; i++) { far.GetComponent<NavAgent>()!.Step(0.1f); farChase.OnUpdate(farBrain); }
        });
        Assert.True(far.GetComponentInChildren<Animator>()!.GetBool("Run"));
        Assert.True(far.Transform.Position.X < 19f);
        Assert.False(farChase.IsDone(farBrain));
    }

    [Fact]
    public void A_boar_minds_its_business_until_hurt_then_charges_and_a_deer_runs_away()
    {
        var player = _ctx.Spawn("player").Transform;
        // The player is 8 m straight ahead of the boar and about 21.5 m from the deer, which faces
        // -X, towards the player's side.
        player.Position = new Vector3(0f, 0f, 8f);
        _targets.Add(player);
        var boar = Creature(CreatureKinds.BoarKind, Vector3.Zero, 0f);
        var deer = Creature(CreatureKinds.DeerKind, new Vector3(20f, 0f, 0f), -90f);
        var boarBrain = boar.GetComponent<CreatureBrain>()!;
        _ctx.Loop.StepFor(2f, 0.05f);
        Assert.True(boar.GetComponent<CreatureSenses>()!.HasTarget);
        // The boar already has a target here, so this shows that seeing the player is not enough
        // to start a chase.
        Assert.IsNotType<Chase>(boarBrain.Current);

        _ctx.Run(() => boar.GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-10f)));
        _ctx.Loop.StepFor(0.6f, 0.05f);
        // Either action counts as charging, because the boar may already have gone from the chase
        // to the attack.
        Assert.True(boarBrain.Current is Chase or AttackAction, $"the hurt boar does {boarBrain.Current}");

        // The deer saw the player (22 m off, in its wide view) and ran.
        float away = Vector3.Distance(deer.Transform.Position, player.Position);
        // With a start distance of about 21.5 m, the deer must be more than 29.5 m away after the
        // 2.6 s stepped so far.
        Assert.True(away > Vector3.Distance(new Vector3(20f, 0f, 0f), player.Position) + 8f, $"the deer is {away:0.0} m from the player");
    }

    [Theory]
    [InlineData(0f, 1.5f, true)]
    [InlineData(55f, 1.5f, true)]
    [InlineData(65f, 1.5f, false)]
    [InlineData(180f, 1f, false)]
    [InlineData(0f, 2.1f, false)]   // the wolf reaches 2 m
    [InlineData(0f, 0f, true)]      // standing on it: no direction to measure
    public void A_bite_lands_within_60_degrees_and_the_attack_reach(float angle, float distance, bool lands)
    {
        var forward = Vector3.UnitZ;
        // Turns +Z by the angle and scales it, so the angle is measured from the creature's
        // forward. The cases at 55 and 65 degrees lie on either side of the limit, and distance 0
        // gives a zero vector.
        var to = Quat.Euler(0f, angle, 0f).Rotate(Vector3.UnitZ) * distance;
        Assert.Equal(lands, CreatureBite.InReach(forward, to, CreatureKinds.WolfKind.AttackDistance));
    }

    [Fact]
    public void A_hit_makes_the_creature_play_Get_Hit_weighted_by_the_damage()
    {
        var wolf = Wolf(Vector3.Zero, 0f);
        _ctx.Loop.Step(0.05f);
        var animator = wolf.GetComponentInChildren<Animator>()!;
        _ctx.Run(() => wolf.GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-40f)));
        Assert.True(animator.IsTriggerSet("Get Hit"));
        // A hit of 40 gives layer 1 a weight of 0.4 and leaves 40 health, so the weight is not the
        // share of health lost: 40 out of 80 would be 0.5.
        Assert.Equal(0.4f, animator.GetLayerWeight(1), 3);
        Assert.Equal(40f, wolf.GetComponent<EntityEventHub>()!.Health.Get());
    }

    [Fact]
    public void The_cannibal_resetter_puts_one_local_cannibal_at_each_point_and_O_makes_them_anew()
    {
        _ctx.Run(() => CreatureKinds.Register(_ctx));
        // ToArray makes the lazy Select run once. Without it, each pass over the points would
        // spawn new objects.
        var points = new[] { new Vector3(3f, 0f, 4f), new Vector3(-6f, 0f, 2f) }
            .Select(p => { var t = _ctx.Spawn("point").Transform; t.Position = p; return t; }).ToArray();
        var container = _ctx.Spawn("Cannibals").Transform;
        _ctx.Spawn("resetter", g => g.AddComponent<CannibalResetter>(r => { r.m_SpawnPoints = points; r.m_Container = container; }));
        _ctx.Loop.Step(0.05f);
        var first = container.Children.ToArray();
        Assert.Equal(2, first.Length);
        // The children come in the order of the points, so the second cannibal stands at the
        // second point.
        Assert.Equal(points[1].Position, first[1].Position);
        Assert.All(first, c => Assert.Equal(0, c.GetComponent<Thornwake.Network.Client.NetworkView>()!.ViewId));

        // The tap is only fed here; the step that follows lets the resetter see it.
        _ctx.Input.Feed.Tap(Key.O);
        _ctx.Loop.Step(0.05f);
        // Leaves out destroyed children, which may still be listed under the container.
        var second = container.Children.Where(c => !c.IsDestroyed).ToArray();
        Assert.Equal(2, second.Length);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
    }
}
