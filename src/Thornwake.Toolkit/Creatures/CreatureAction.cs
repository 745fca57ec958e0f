using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Toolkit.Creatures;

/// <summary>The facts a creature's brain keeps, by name.</summary>
public static class CreatureFacts
{
    public const string PlayerInSight = "Player in sight";
    public const string CanAttackPlayer = "Can Attack Player";
    /// <summary>Hurt a short while ago.</summary>
    public const string IsHurt = "Is Hurt";
}

/// <summary>Whether an action ends once done or starts over until something better comes.</summary>
public enum ActionRepeat
{
    Single = 0,
    Forever = 1,
}

/// <summary>
/// One thing a creature can do. The brain runs the action of the highest priority whose
/// preconditions hold in its facts and which agrees to start (<see cref="CanActivate"/>); when
/// an action is done its effects become facts. Operations, in the order the brain calls them:
/// <see cref="OnStart"/> once, then for each run <see cref="CanActivate"/>, <see cref="Activate"/>,
/// <see cref="OnUpdate"/> every frame while <see cref="StillValid"/> and not <see cref="IsDone"/>,
/// <see cref="Deactivate"/>, <see cref="ResetValues"/>.
/// </summary>
public abstract class CreatureAction
{
    public string Name { get; protected set; }
    public int Priority { get; set; }
    /// <summary>A better action may take over while this one runs.</summary>
    public bool IsInterruptible { get; set; } = true;
    public ActionRepeat Repeat { get; set; } = ActionRepeat.Single;
    public Dictionary<string, bool> Preconditions { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, bool> Effects { get; } = new(StringComparer.Ordinal);

    protected CreatureAction() => Name = GetType().Name;

    public virtual void OnStart(CreatureBrain brain) { }
    public virtual bool CanActivate(CreatureBrain brain) => true;
    public virtual void Activate(CreatureBrain brain) { }
    public virtual void OnUpdate(CreatureBrain brain) { }
    public virtual bool StillValid(CreatureBrain brain) => true;
    public virtual bool IsDone(CreatureBrain brain) => false;
    public virtual void Deactivate(CreatureBrain brain) { }
    public virtual void ResetValues() { }

    public bool PreconditionsHold(CreatureBrain brain)
    {
        foreach (var (fact, wanted) in Preconditions)
            if (brain.GetFact(fact) != wanted) return false;
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>Stands still for a while.</summary>
public sealed class IdleAction : CreatureAction
{
    public Vector2 m_Duration = new(2f, 5f);
    float _until;

    public IdleAction() { Name = "Idle"; Priority = 0; }

    public override void Activate(CreatureBrain brain)
    {
        brain.Mover?.Stop();
        _until = brain.Now + brain.RandomRange(m_Duration.X, m_Duration.Y);
    }

    public override bool IsDone(CreatureBrain brain) => brain.Now >= _until;
}

/// <summary>Walks to a random walkable point near where the creature first stood.</summary>
public sealed class WanderAction : CreatureAction
{
    public float m_Radius = 10f;
    public float m_MaxDuration = 12f;
    Vector3 _home;
    bool _homeSet;
    float _until;

    public WanderAction() { Name = "Wander"; Priority = 0; }

    public override void OnStart(CreatureBrain brain)
    {
        _home = brain.Transform.Position;
        _homeSet = true;
    }

    public override bool CanActivate(CreatureBrain brain) => brain.Mover is not null;

    public override void Activate(CreatureBrain brain)
    {
        if (!_homeSet) OnStart(brain);
        float a = brain.RandomRange(0f, MathF.Tau), d = brain.RandomRange(0.3f, 1f) * m_Radius;
        var goal = _home + new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
        if (NavWorld.SamplePosition(goal, m_Radius, out var onGround)) goal = onGround;
        brain.Mover!.MoveTo(goal, fast: false);
        _until = brain.Now + m_MaxDuration;
    }

    public override bool IsDone(CreatureBrain brain) => brain.Mover!.ReachedDestination || brain.Now >= _until;

    public override void Deactivate(CreatureBrain brain) => brain.Mover?.Stop();
}

/// <summary>
/// Attacks the target the senses chased last: it stops, faces the target, fires the animation
/// trigger "Attack" and announces the attack; the hit moment comes <see cref="CreatureSettings.m_HitMomentDelay"/>
/// later (what the hit does is the game's). Needs "Can Attack Player".
/// </summary>
public sealed class AttackAction : CreatureAction
{
    float _started;
    bool _hit;

    public AttackAction()
    {
        Name = "Attack";
        Priority = 2;
        IsInterruptible = false;
        Preconditions[CreatureFacts.PlayerInSight] = true;
        Preconditions[CreatureFacts.CanAttackPlayer] = true;
    }

    public override bool CanActivate(CreatureBrain brain) => brain.Senses?.LastChasedTarget is not null && brain.Settings is not null;

    public override void Activate(CreatureBrain brain)
    {
        _started = brain.Now;
        _hit = false;
        brain.Mover?.Stop();
        brain.Animator?.SetTrigger("Attack");
        brain.Settings!.AttackStarted.Send(brain.Senses!.LastChasedTarget);
    }

    public override void OnUpdate(CreatureBrain brain)
    {
        if (brain.Senses?.LastChasedTarget is { } t) brain.TurnToward(t.Position, brain.DeltaTime * 5f);
        if (!_hit && brain.Now - _started >= brain.Settings!.m_HitMomentDelay)
        {
            _hit = true;
            brain.Settings.HitMoment.Send();
        }
    }

    public override bool StillValid(CreatureBrain brain) => brain.Senses?.HasTarget == true;

    public override bool IsDone(CreatureBrain brain) => brain.Now - _started >= brain.Settings!.m_AttackDuration;

    public override void Deactivate(CreatureBrain brain)
    {
        // Out of reach again: chase first.
        var target = brain.Senses?.LastChasedTarget;
        if (target is null || Vector3.Distance(target.Position, brain.Transform.Position) > brain.Settings!.m_MaxAttackDistance)
            brain.SetFact(CreatureFacts.CanAttackPlayer, false);
    }
}

/// <summary>Runs away from the closest sensed target (or from whoever hurt it) to a walkable point <see cref="m_Distance"/> away.</summary>
public sealed class FleeAction : CreatureAction
{
    public float m_Distance = 25f;
    public float m_MaxDuration = 10f;
    float _until;

    public FleeAction()
    {
        Name = "Flee";
        Priority = 3;
        IsInterruptible = false;
        Preconditions[CreatureFacts.PlayerInSight] = true;
    }

    public override bool CanActivate(CreatureBrain brain) => brain.Mover is not null && brain.Senses?.ClosestTarget is not null;

    public override void Activate(CreatureBrain brain)
    {
        var here = brain.Transform.Position;
        var from = brain.Senses!.ClosestTarget!.Position;
        var away = new Vector3(here.X - from.X, 0f, here.Z - from.Z);
        if (away.LengthSquared() < 1e-4f) away = brain.Transform.Forward;
        away = Vector3.Normalize(away);
        var goal = here + away * m_Distance;
        if (NavWorld.SamplePosition(goal, m_Distance * 0.5f, out var onGround)) goal = onGround;
        brain.Mover!.MoveTo(goal, fast: true);
        brain.Animator?.SetBool("Run", true);
        _until = brain.Now + m_MaxDuration;
    }

    public override bool IsDone(CreatureBrain brain) => brain.Mover!.ReachedDestination || brain.Now >= _until;

    public override void Deactivate(CreatureBrain brain)
    {
        brain.Animator?.SetBool("Run", false);
        brain.Mover?.Stop();
    }
}
