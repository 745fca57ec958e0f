using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Toolkit.Creatures;

/// <summary>A creature kind's attack values and the moments of its attack.</summary>
public sealed class CreatureSettings : Component
{
    /// <summary>Health taken by one hit.</summary>
    public float m_HitDamage = 15f;
    /// <summary>Farthest a hit reaches, metres.</summary>
    public float m_MaxAttackDistance = 2.2f;
    /// <summary>Seconds from the start of the attack to the moment it hits.</summary>
    public float m_HitMomentDelay = 0.35f;
    /// <summary>Length of one attack, seconds.</summary>
    public float m_AttackDuration = 1f;

    /// <summary>An attack starts, at the target.</summary>
    public readonly GameSignal<Transform?> AttackStarted = new();
    /// <summary>The attack animation reaches its hit moment.</summary>
    public readonly GameSignal HitMoment = new();
}

/// <summary>Movement orders for a creature on its <see cref="NavAgent"/>: walk or run to a point, stop; the animator's "Speed" follows the agent.</summary>
public sealed class CreatureMover : Component
{
    public float m_WalkSpeed = 1.6f;
    public float m_RunSpeed = 6f;

    Animator? _animator;

    public NavAgent? Agent { get; private set; }
    public bool IsRunning { get; private set; }
    public bool ReachedDestination => Agent is null || Agent.HasReachedDestination;

    protected override void Awake()
    {
        Agent = GetComponent<NavAgent>();
        _animator = GetComponentInChildren<Animator>();
    }

    /// <summary>Goes to <paramref name="point"/>, running when <paramref name="fast"/>. False when no way leads there.</summary>
    public bool MoveTo(Vector3 point, bool fast)
    {
        if (Agent is null) return false;
        IsRunning = fast;
        Agent.m_Speed = fast ? m_RunSpeed : m_WalkSpeed;
        Agent.IsStopped = false;
        return Agent.SetDestination(point);
    }

    public void Stop()
    {
        IsRunning = false;
        Agent?.ResetPath();
    }

    protected override void LateUpdate()
    {
        if (_animator is not null && Agent is not null) _animator.SetFloat("Speed", Agent.Speed);
    }
}

/// <summary>Sound sets of a creature, each played on its audio source with a clip other than the one it played last.</summary>
public sealed class CreatureSounds : Component
{
    public SoundPlayer m_Idle = new();
    public SoundPlayer m_Attack = new();
    public SoundPlayer m_Hurt = new();
    public SoundPlayer m_Death = new();

    AudioSource? _source;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    /// <summary>Plays the next clip of <paramref name="set"/> (never the last one again while there are two or more).</summary>
    public AudioClip? Play(SoundPlayer set, float volume = 1f) => PlayOn(_source, set, Context.Random, volume);

    public static AudioClip? PlayOn(AudioSource? source, SoundPlayer? set, EngineRandom random, float volume = 1f)
    {
        if (source is null || set is null) return null;
        var clip = set.Next(SelectionMethod.RandomlyButExcludeLast, random);
        if (clip is not null) source.PlayOneShot(clip, volume * set.Volume);
        return clip;
    }
}
