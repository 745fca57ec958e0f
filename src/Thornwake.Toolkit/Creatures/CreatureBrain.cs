using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Creatures;

/// <summary>
/// Picks and runs a creature's actions. Each frame it refreshes the facts its senses give
/// ("Player in sight"; "Is Hurt" for <see cref="m_HurtMemory"/> seconds after damage), runs the
/// current action, and every <see cref="m_ThinkInterval"/> (or at once when the current action
/// ended) looks for the action of the highest priority whose preconditions hold and which agrees
/// to start. An action that cannot be interrupted keeps running until it is done or no longer valid.
/// The brain runs where the creature is simulated (its owner's client).
/// </summary>
public sealed class CreatureBrain : Component
{
    public float m_ThinkInterval = 0.25f;
    /// <summary>How long the creature counts as hurt after a hit, seconds.</summary>
    public float m_HurtMemory = 12f;

    readonly List<CreatureAction> _actions = new();
    readonly Dictionary<string, bool> _facts = new(StringComparer.Ordinal);
    float _nextThink;
    float _hurtUntil = float.NegativeInfinity;
    bool _started;
    EntityEventHub? _entity;

    public CreatureSenses? Senses { get; private set; }
    public CreatureMover? Mover { get; private set; }
    public CreatureSettings? Settings { get; private set; }
    public Animator? Animator { get; private set; }
    public AudioSource? Audio { get; private set; }
    public CreatureAction? Current { get; private set; }
    public IReadOnlyList<CreatureAction> Actions => _actions;

    public float Now => Time.Seconds;
    public float DeltaTime => Time.DeltaTime;

    public float RandomRange(float min, float max) => Context.Random.Range(min, max);

    /// <summary>The client's random numbers.</summary>
    public EngineRandom Rng => Context.Random;

    public bool GetFact(string fact) => _facts.GetValueOrDefault(fact);

    public void SetFact(string fact, bool value) => _facts[fact] = value;

    /// <summary>Adds an action; it is started (<see cref="CreatureAction.OnStart"/>) with the brain.</summary>
    public T AddAction<T>(T action) where T : CreatureAction
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Add(action);
        if (_started) action.OnStart(this);
        return action;
    }

    public T? GetAction<T>() where T : CreatureAction => _actions.OfType<T>().FirstOrDefault();

    protected override void Awake()
    {
        Senses = GetComponent<CreatureSenses>();
        Mover = GetComponent<CreatureMover>();
        Settings = GetComponent<CreatureSettings>();
        Animator = GetComponentInChildren<Animator>();
        Audio = GetComponent<AudioSource>();
        _entity = GetComponent<EntityEventHub>();
        _entity?.ChangeHealth.AddListener(OnHealthChange);
    }

    protected override void Start()
    {
        _started = true;
        foreach (var a in _actions) a.OnStart(this);
    }

    protected override void OnDisable()
    {
        if (Current is { } c) End(c, done: false);
    }

    protected override void OnDestroy() => _entity?.ChangeHealth.RemoveListener(OnHealthChange);

    void OnHealthChange(HealthChange change)
    {
        if (!change.IsDamage) return;
        _hurtUntil = Now + m_HurtMemory;
        // A hit makes it look all round for whoever did it.
        Senses?.Alert(m_HurtMemory);
    }

    protected override void Update() => Tick();

    /// <summary>One frame of thinking and acting.</summary>
    public void Tick()
    {
        bool sees = Senses?.HasTarget == true;
        SetFact(CreatureFacts.PlayerInSight, sees);
        if (!sees) SetFact(CreatureFacts.CanAttackPlayer, false);
        SetFact(CreatureFacts.IsHurt, Now < _hurtUntil);

        if (Current is { } current)
        {
            if (!current.StillValid(this)) End(current, done: false);
            else if (current.IsDone(this))
            {
                foreach (var (fact, value) in current.Effects) SetFact(fact, value);
                if (current.Repeat == ActionRepeat.Forever && current.PreconditionsHold(this) && current.CanActivate(this))
                    current.Activate(this);
                else End(current, done: true);
            }
            else current.OnUpdate(this);
        }

        if (Current is null || Now >= _nextThink)
        {
            _nextThink = Now + m_ThinkInterval;
            Choose();
        }
    }

    void Choose()
    {
        if (Current is { IsInterruptible: false }) return;
        CreatureAction? best = null;
        foreach (var a in _actions)
        {
            if (a == Current || !a.PreconditionsHold(this)) continue;
            if (Current is not null && a.Priority <= Current.Priority) continue;
            if (best is not null && a.Priority < best.Priority) continue;
            // Among equal priorities pick at random (idle or wander).
            if (best is not null && a.Priority == best.Priority && RandomRange(0f, 1f) < 0.5f) continue;
            best = a;
        }
        if (best is null) return;
        if (!best.CanActivate(this)) return;
        if (Current is { } running) End(running, done: false);
        Current = best;
        try { best.Activate(this); }
        catch (Exception e)
        {
            Log.LogError(e, "The action {Action} of '{Creature}' failed to start: {Message}", best.Name, GameObject.Name, e.Message);
            Current = null;
        }
    }

    void End(CreatureAction action, bool done)
    {
        if (Current == action) Current = null;
        action.Deactivate(this);
        action.ResetValues();
    }

    /// <summary>Turns the creature toward a point on the horizontal plane by a spherical blend of <paramref name="t"/>.</summary>
    public void TurnToward(Vector3 point, float t)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var look = Quat.Euler(0f, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Mathf.Clamp01(t));
    }
}
