/*
 * Emits particles at a steady rate, in bursts, or both, and moves, shrinks or grows, and expires
 * them on the game clock. Enabling puts the emitter in the current RenderRegistry and may fire a
 * burst; Play and Stop switch emission and pass the call on to child emitters. Update first pays
 * out the particles that are due, then ages the whole list, so particles already in the air live
 * on after Stop. The shared list holds world-space structs, and ColorAt works out a colour from
 * age when asked.
 */
using System.Numerics;

namespace Thornwake.Engine.Rendering;

public enum ParticlePreset { Custom, Fire, Smoke, Sparks, Dust, Blood, WoodChips }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Emits billboard particles (fire, smoke, sparks). Simulated with the game clock so tests
/// can see it; the window only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    readonly List<Particle> _particles = new();
    /// <summary>
    /// Fraction of a particle still owed between frames, so a rate below one particle per frame
    /// still emits.
    /// </summary>
    float _emitDebt;

    /// <summary>
    /// Only records the choice; the values change through UsePreset.
    /// </summary>
    public ParticlePreset Preset { get; set; } = ParticlePreset.Custom;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1.2f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = new(1f, 0.7f, 0.2f);
    public Color EndColor { get; set; } = new(1f, 0.2f, 0f, 0f);
    /// <summary>Radius of the disc particles start from.</summary>
    public float Spread { get; set; } = 0.2f;
    public Vector3 Gravity { get; set; } = new(0, 0.5f, 0);
    /// <summary>
    /// At this count Emit drops new particles instead of replacing old ones.
    /// </summary>
    public int MaxParticles { get; set; } = 200;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Emits this many particles at once on play, then stops (hit effects).</summary>
    public int Burst { get; set; }
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => _particles;
    /// <summary>
    /// Stays true after Stop until the last live particle has expired or Clear is called.
    /// </summary>
    public bool HasParticles => IsPlaying || _particles.Count > 0;

    /// <summary>Sets rate, colours and motion for a named kind of effect.</summary>
    public ParticleEmitter UsePreset(ParticlePreset preset)
    {
        Preset = preset;
        // Custom matches no case, so the current values stay as they are.
        switch (preset)
        {
            case ParticlePreset.Fire:
                Rate = 40; Lifetime = 0.9f; StartSpeed = 0.9f; StartSize = 0.35f; EndSize = 0.05f; Spread = 0.25f;
                StartColor = new(1f, 0.75f, 0.25f); EndColor = new(0.9f, 0.15f, 0f, 0f); Gravity = new(0, 1.2f, 0);
                break;
            case ParticlePreset.Smoke:
                Rate = 8; Lifetime = 3.5f; StartSpeed = 0.6f; StartSize = 0.3f; EndSize = 1.4f; Spread = 0.2f;
                StartColor = new(0.35f, 0.35f, 0.35f, 0.5f); EndColor = new(0.6f, 0.6f, 0.6f, 0f); Gravity = new(0, 0.3f, 0);
                break;
            case ParticlePreset.Sparks:
                Rate = 6; Lifetime = 1.2f; StartSpeed = 2.2f; StartSize = 0.06f; EndSize = 0.02f; Spread = 0.15f;
                StartColor = new(1f, 0.9f, 0.5f); EndColor = new(1f, 0.4f, 0f, 0f); Gravity = new(0, -1.5f, 0);
                break;
            case ParticlePreset.Dust or ParticlePreset.WoodChips:
                Rate = 0; Burst = 12; Lifetime = 0.8f; StartSpeed = 2f; StartSize = 0.12f; EndSize = 0.04f; Spread = 0.1f;
                StartColor = preset == ParticlePreset.Dust ? new(0.6f, 0.58f, 0.55f) : new(0.55f, 0.4f, 0.22f);
                // Derived from StartColor, so it must be set after it; only the alpha fades.
                EndColor = StartColor.WithAlpha(0); Gravity = new(0, -6f, 0);
                break;
            case ParticlePreset.Blood:
                Rate = 0; Burst = 14; Lifetime = 0.6f; StartSpeed = 2.5f; StartSize = 0.08f; EndSize = 0.03f; Spread = 0.05f;
                StartColor = new(0.6f, 0.02f, 0.02f); EndColor = new(0.4f, 0f, 0f, 0f); Gravity = new(0, -8f, 0);
                break;
        }
        return this;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) IsPlaying = true;
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Current.Emitters.Add(this);
        // Burst must be set by now to fire here; set later, it waits for Play.
        if (PlayOnAwake && Burst > 0) EmitBurst();
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Emitters.Remove(this);

    public void Play(bool withChildren = true)
    {
        IsPlaying = true;
        if (Burst > 0) EmitBurst();
        // Children get false because this loop already reaches them, which keeps nested emitters
        // from bursting twice.
        if (withChildren) foreach (var e in ChildEmitters()) e.Play(false);
    }

    public void Stop(bool withChildren = true)
    {
        IsPlaying = false;
        if (withChildren) foreach (var e in ChildEmitters()) e.Stop(false);
    }

    public void Clear() => _particles.Clear();

    IEnumerable<ParticleEmitter> ChildEmitters()
        => GetComponentsInChildren<ParticleEmitter>(true).Where(e => e != this);

    void EmitBurst()
    {
        for (int i = 0; i < Burst; i++) Emit();
        // With no steady rate the burst is the whole effect; with one, emission carries on in
        // Update.
        if (Rate <= 0) IsPlaying = false;
    }

    void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var r = Random;
        var disc = r.InsideUnitCircle * Spread;
        // Bursts scatter around forward; steady emission goes up with a slight sideways jitter.
        var dir = Burst > 0 ? r.OnUnitSphere + Transform.Forward : Transform.Up + new Vector3(r.Range(-0.2f, 0.2f), 0, r.Range(-0.2f, 0.2f));
        _particles.Add(new Particle
        {
            Position = Transform.TransformPoint(new Vector3(disc.X, 0, disc.Y)),
            Velocity = dir.Normalized() * StartSpeed * r.Range(0.7f, 1.3f),
            Lifetime = Lifetime * r.Range(0.75f, 1.25f),
            Size = StartSize,
        });
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying && Rate > 0)
        {
            _emitDebt += Rate * dt;
            // At rate 40 and 0.016 s frames the debt grows by 0.64: the second frame reaches 1.28,
            // emits one and keeps 0.28. Debt is paid even when the list is full, so no backlog
            // builds up.
            while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            // Leaving here also keeps the division below from meeting a zero lifetime.
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Size = Mathf.Lerp(StartSize, EndSize, p.Age / p.Lifetime);
            // Particle is a struct, so the changed copy must be written back.
            _particles[i] = p;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
}
