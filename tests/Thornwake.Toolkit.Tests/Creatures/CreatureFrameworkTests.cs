/*
 * Runs creatures, and one sound source, in a ClientContext and checks sensing, action choice,
 * attack timing, death and clip choice. The Creature factory builds a standard set of components
 * whose settings the expected numbers depend on. Targets reach the senses through the _targets
 * list, which the constructor publishes as CreatureWorld.Targets. Tests advance time by hand with
 * Loop.Step or StepFor, and call Sense themselves where they need an exact moment. xUnit makes a
 * new instance per test, so context and list start fresh.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Toolkit.Tests.Creatures;

public sealed class CreatureFrameworkTests : IDisposable
{
    readonly ClientContext _ctx = new();
    readonly List<Transform> _targets = new();

    sealed class Targets(List<Transform> list) : ICreatureTargetSource
    {
        /// <summary>
        /// The list is held by reference and read at each call, so a target added after the
        /// constructor ran is still offered to the senses.
        /// </summary>
        public void Collect(List<Transform> into) => into.AddRange(list);
    }

    public CreatureFrameworkTests() => _ctx.Run(() => CreatureWorld.Targets = new Targets(_targets));

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// The 90° view means 45° to each side. A memory time of 0 lets HasTarget turn false as soon as
    /// a Sense call finds nothing. The extra callback runs last and adds components that a single
    /// test needs.
    /// </summary>
    GameObject Creature(Action<GameObject>? extra = null) => _ctx.Spawn("creature", g =>
    {
        g.AddComponent<EntityEventHub>();
        g.AddComponent<CreatureVitals>(v => v.m_MaxHealth = 50f);
        g.AddComponent<Animator>();
        g.AddComponent<NavAgent>(a => { a.m_StoppingDistance = 1f; });
        g.AddComponent<CreatureMover>(m => { m.m_WalkSpeed = 1f; m.m_RunSpeed = 4f; });
        g.AddComponent<CreatureSenses>(s => { s.m_SightRange = 20f; s.m_FieldOfView = 90f; s.m_HearingRange = 5f; s.m_MemoryTime = 0f; });
        g.AddComponent<CreatureSettings>(s => { s.m_MaxAttackDistance = 2f; s.m_HitMomentDelay = 0.3f; s.m_AttackDuration = 1f; });
        g.AddComponent<CreatureBrain>(b => b.m_ThinkInterval = 0.1f);
        g.AddComponent<CreatureDeath>(d => d.m_DestroyDelay = 2f);
        extra?.Invoke(g);
    });

    Transform Target(Vector3 at)
    {
        var t = _ctx.Spawn("target").Transform;
        t.Position = at;
        _targets.Add(t);
        return t;
    }

    /// <summary>
    /// Each row gives the start position, but the target stands at x + 0.5 when it is judged. (6,
    /// 8) becomes (6.5, 8), about 39° off and still under 45°; (0, -4) becomes a distance of about
    /// 4.03 m, within the 5 m of hearing.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true)]     // ahead, in range
    [InlineData(6f, 8f, true)]      // 37° off, inside a 90° view
    [InlineData(10f, 2f, false)]    // far to the side
    [InlineData(0f, -10f, false)]   // behind
    [InlineData(0f, 25f, false)]    // beyond sight
    [InlineData(0f, -4f, true)]     // behind but heard walking within 5 m
    public void Sight_needs_range_and_field_of_view_and_hearing_catches_footsteps_close_by(float x, float z, bool sensed)
    {
        var senses = Creature().GetComponent<CreatureSenses>()!;
        var t = Target(new Vector3(x, 0f, z));
        _ctx.Run(() =>
        {
            senses.Sense();
            _ctx.Loop.Step(0.5f);
            // The target walks a little (0.5 m in 0.25 s).
            t.Position += new Vector3(0.5f, 0f, 0f);
            _ctx.Loop.Step(0.25f);
            senses.Sense();
        });
        Assert.Equal(sensed, senses.HasTarget);
    }

    [Fact]
    public void A_wall_between_eyes_and_target_hides_it_and_a_hit_makes_the_creature_look_all_round()
    {
        var creature = Creature();
        var senses = creature.GetComponent<CreatureSenses>()!;
        var t = Target(new Vector3(0f, 0f, 10f));
        var wall = _ctx.Spawn("wall", w => w.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 4f, 0.5f)));
        _ctx.Run(() =>
        {
            // The wall spans z 4.75 to 5.25, between the creature and the target at z = 10. It
            // moved after spawning, so SyncTransforms must run before Sense, or the sight check
            // could still meet the collider at its old place.
            wall.Transform.Position = new Vector3(0f, 1f, 5f);
            Physics.SyncTransforms();
            senses.Sense();
            Assert.False(senses.HasTarget);
            wall.SetActive(false);
            senses.Sense();
            Assert.True(senses.HasTarget);

            // Behind it and silent: unseen until it is hit.
            t.Position = new Vector3(0f, 0f, -10f);
            // At 10 m the target is beyond the 5 m hearing range, so its jump to the back is not
            // heard either.
            _ctx.Loop.Step(0.3f);
            senses.Sense();
            Assert.False(senses.HasTarget);
            // The target has not moved since the last Sense, so only the hit can explain why the
            // next one finds it.
            creature.GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-5f));
            senses.Sense();
            Assert.True(senses.HasTarget);
        });
    }

    sealed class Probe(string name, int priority) : CreatureAction
    {
        public int Activations, Updates;
        public bool Done;

        public Probe Init() { Name = name; Priority = priority; return this; }
        public override void Activate(CreatureBrain brain) => Activations++;
        public override void OnUpdate(CreatureBrain brain) => Updates++;
        public override bool IsDone(CreatureBrain brain) => Done;
    }

    [Fact]
    public void The_brain_runs_the_best_action_whose_preconditions_hold_and_a_done_action_makes_its_effects_true()
    {
        var brain = Creature().GetComponent<CreatureBrain>()!;
        var idle = brain.AddAction(new Probe("idle", 0).Init());
        var hunt = brain.AddAction(new Probe("hunt", 1).Init());
        hunt.Preconditions[CreatureFacts.PlayerInSight] = true;
        hunt.Effects["Fed"] = true;
        hunt.IsInterruptible = false;
        var feast = brain.AddAction(new Probe("feast", 5).Init());
        feast.Preconditions["Fed"] = true;

        // Ten steps of 0.05 s cover about five thinks at the 0.1 s interval. Without a target
        // PlayerInSight does not hold, so idle runs despite having the lowest priority.
        _ctx.Loop.StepFor(0.5f, 0.05f);
        Assert.Same(idle, brain.Current);

        Target(new Vector3(0f, 0f, 5f));
        _ctx.Loop.StepFor(0.5f, 0.05f);
        Assert.Same(hunt, brain.Current);
        Assert.True(hunt.Updates > 0);

        // Not interruptible: nothing better can take over until it is done.
        brain.SetFact("Fed", true);
        _ctx.Loop.StepFor(0.3f, 0.05f);
        Assert.Same(hunt, brain.Current);
        // Fed is cleared first, so finding it true afterwards proves that hunt's effects were
        // applied when it finished. The same fact then unlocks feast, which wins with priority 5.
        brain.SetFact("Fed", false);
        hunt.Done = true;
        _ctx.Loop.StepFor(0.3f, 0.05f);
        Assert.True(brain.GetFact("Fed"));
        Assert.Same(feast, brain.Current);
    }

    [Fact]
    public void The_attack_fires_its_trigger_and_reaches_the_hit_moment_once_after_its_delay()
    {
        var creature = Creature();
        var brain = creature.GetComponent<CreatureBrain>()!;
        var settings = creature.GetComponent<CreatureSettings>()!;
        var senses = creature.GetComponent<CreatureSenses>()!;
        brain.AddAction(new AttackAction());
        var t = Target(new Vector3(0f, 0f, 1.5f));
        int hits = 0;
        Transform? announced = null;
        settings.HitMoment.AddListener(() => hits++);
        settings.AttackStarted.AddListener(x => announced = x);
        _ctx.Run(() => { senses.Sense(); senses.LastChasedTarget = t; brain.SetFact(CreatureFacts.CanAttackPlayer, true); });
        _ctx.Loop.Step(0.05f);
        Assert.IsType<AttackAction>(brain.Current);
        Assert.Same(t, announced);
        Assert.True(creature.GetComponent<Animator>()!.IsTriggerSet("Attack"));
        // 0.05 s and 0.2 s make 0.25 s, short of the 0.3 s delay. The next 0.3 s lead to 0.55 s,
        // past the hit moment but before the 1 s attack ends, so no second attack can add a hit.
        _ctx.Loop.StepFor(0.2f, 0.05f);
        Assert.Equal(0, hits);
        _ctx.Loop.StepFor(0.3f, 0.05f);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Death_fires_Die_switches_the_creature_off_sends_the_signal_once_and_destroys_it_after_the_delay()
    {
        var creature = Creature(g => g.AddComponent<BoxCollider>());
        int deaths = 0;
        var hub = creature.GetComponent<EntityEventHub>()!;
        hub.Death.AddListener(() => deaths++);
        _ctx.Run(() =>
        {
            var vitals = creature.GetComponent<CreatureVitals>()!;
            // 50 - 45 leaves 5. The second hit would give -40 and is held at 0, which kills; the
            // third strikes a dead creature and must not raise Death again.
            vitals.ReceiveDamage(new HealthChange(-45f));
            Assert.Equal(5f, hub.Health.Get());
            vitals.ReceiveDamage(new HealthChange(-45f));
            vitals.ReceiveDamage(new HealthChange(-10f));
        });
        Assert.Equal(0f, hub.Health.Get());
        Assert.Equal(1, deaths);
        Assert.True(creature.GetComponent<Animator>()!.IsTriggerSet("Die"));
        Assert.False(creature.GetComponent<CreatureBrain>()!.Enabled);
        Assert.False(creature.GetComponent<BoxCollider>()!.Enabled);
        _ctx.Loop.StepFor(1.5f, 0.1f);
        Assert.False(creature.IsDestroyed);
        _ctx.Loop.StepFor(1f, 0.1f);
        Assert.True(creature.IsDestroyed);
    }

    [Fact]
    public void A_sound_set_never_plays_the_same_clip_twice_in_a_row()
    {
        var source = _ctx.Spawn("voice", g => g.AddComponent<AudioSource>()).GetComponent<AudioSource>()!;
        var set = new SoundPlayer([new AudioClip("a", [0f]), new AudioClip("b", [0f]), new AudioClip("c", [0f])]);
        string? last = null;
        _ctx.Run(() =>
        {
            // A plain random pick from three clips would repeat with a chance of 1 in 3 at each
            // step, so 60 plays expose a missing repeat check almost surely.
            for (int i = 0; i < 60; i++)
            {
                var clip = CreatureSounds.PlayOn(source, set, _ctx.Random);
                Assert.NotNull(clip);
                Assert.NotEqual(last, clip!.Name);
                last = clip.Name;
            }
        });
        Assert.Equal(60, source.OneShots.Count);
    }
}
