using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;

namespace Thornwake.Game.Creatures;

/// <summary>
/// The chase: run after the closest target the senses have, screaming now and then. Not
/// interruptible, single, priority 1; needs "Player in sight" and makes "Can Attack Player"
/// true once the creature stands at its target. Standing still next to the target it turns
/// toward it rather than running in place.
/// </summary>
public sealed class Chase : CreatureAction
{
    public SoundPlayer m_InitialScreamAudio = new();
    public SoundPlayer m_ScreamingAudio = new();
    /// <summary>Seconds between screams, from x to y.</summary>
    public Vector2 m_ScreamInterval = new(0.7f, 1.2f);

    Transform? m_Target;
    float m_NextScreamTime;

    /// <summary>Distance beyond which the chase opens with a scream.</summary>
    public const float InitialScreamDistance = 3.5f;

    public Chase() => Name = "Chase";

    public Transform? Target => m_Target;

    public override void OnStart(CreatureBrain brain)
    {
        IsInterruptible = false;
        Repeat = ActionRepeat.Single;
        Priority = 1;
        Preconditions[CreatureFacts.PlayerInSight] = true;
        Effects[CreatureFacts.CanAttackPlayer] = true;
        ResetValues();
    }

    public override bool CanActivate(CreatureBrain brain)
    {
        if (brain.Senses is not { HasTarget: true } senses) return false;
        m_Target = senses.ClosestTarget;
        senses.LastChasedTarget = m_Target;
        return m_Target is not null;
    }

    public override void Activate(CreatureBrain brain)
    {
        if (m_Target is null) return;
        brain.Mover?.MoveTo(m_Target.Position, fast: true);
        if (Vector3.Distance(brain.Transform.Position, m_Target.Position) > InitialScreamDistance)
            CreatureSounds.PlayOn(brain.Audio, m_InitialScreamAudio, brain.Rng, 1f);
    }

    public override void OnUpdate(CreatureBrain brain)
    {
        if (m_Target is null || !EngineObject.IsAlive(m_Target)) return;
        brain.Mover?.MoveTo(m_Target.Position, fast: true);
        var agent = brain.Mover?.Agent;
        if (agent is null || agent.Velocity.LengthSquared() < 0.01f)
        {
            brain.Animator?.SetBool("Run", false);
            if (agent is not null) agent.UpdateRotation = false;
            brain.TurnToward(m_Target.Position, brain.DeltaTime * 5f);
        }
        else
        {
            agent.UpdateRotation = true;
            brain.Animator?.SetBool("Run", true);
            if (brain.Now > m_NextScreamTime)
            {
                CreatureSounds.PlayOn(brain.Audio, m_ScreamingAudio, brain.Rng, 1f);
                m_NextScreamTime = brain.Now + brain.RandomRange(m_ScreamInterval.X, m_ScreamInterval.Y);
            }
        }
    }

    public override bool StillValid(CreatureBrain brain)
    {
        bool valid = brain.Senses?.HasTarget == true && m_Target is not null && EngineObject.IsAlive(m_Target);
        if (!valid) StopRunning(brain);
        return valid;
    }

    public override bool IsDone(CreatureBrain brain)
    {
        if (m_Target is null || brain.Mover?.Agent is not { } agent) return false;
        var d = m_Target.Position - brain.Transform.Position;
        d.Y = 0f;
        return brain.Mover.ReachedDestination && d.LengthSquared() < agent.m_StoppingDistance * agent.m_StoppingDistance;
    }

    public override void Deactivate(CreatureBrain brain) => StopRunning(brain);

    static void StopRunning(CreatureBrain brain)
    {
        brain.Animator?.SetBool("Run", false);
        if (brain.Mover?.Agent is { } agent) agent.UpdateRotation = true;
    }

    public override void ResetValues() => m_Target = null;
}
