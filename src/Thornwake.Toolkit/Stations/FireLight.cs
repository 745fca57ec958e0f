using Thornwake.Engine;

namespace Thornwake.Toolkit.Stations;

/// <summary>
/// The light of a fire: switched on while the fire burns and off when it goes out. The light
/// lives on an object of its own (often with a flicker), which this component shows and hides.
/// </summary>
public sealed class FireLight : Component
{
    /// <summary>The object that carries the light; this object when not set.</summary>
    public GameObject? m_LightObject;

    /// <summary>Whether the light is on.</summary>
    public bool IsOn { get; private set; }

    public void Toggle(bool on)
    {
        IsOn = on;
        var target = m_LightObject ?? GameObject;
        if (IsAlive(target) && target.ActiveSelf != on) target.SetActive(on);
    }
}

/// <summary>
/// A place that hurts whoever stands in it, such as a burning campfire. Each client checks
/// only its own local player (<see cref="Target"/>): while the player's feet are within
/// <see cref="m_Radius"/> on the ground plane and less than <see cref="m_Height"/> above or
/// below the area, it takes <see cref="m_DamagePerHit"/> every <see cref="m_HitInterval"/>
/// seconds through its change-health attempt. The area is on while its object is active.
/// </summary>
public sealed class DamageArea : Component
{
    public float m_Radius = 0.8f;
    public float m_Height = 1.2f;
    public float m_DamagePerHit = 5f;
    public float m_HitInterval = 0.5f;

    float _sinceHit;

    /// <summary>The player this client looks after; the interface's local player by default.</summary>
    public Func<PlayerEventHandler?> Target { get; set; } = () => ContainerRegistry.Instance.Player;

    /// <summary>Whether <paramref name="position"/> is inside the area.</summary>
    public bool Contains(System.Numerics.Vector3 position)
    {
        var centre = Transform.Position;
        float dx = position.X - centre.X, dz = position.Z - centre.Z;
        return dx * dx + dz * dz <= m_Radius * m_Radius && MathF.Abs(position.Y - centre.Y) <= m_Height;
    }

    protected override void OnEnable() => _sinceHit = m_HitInterval;

    protected override void Update()
    {
        if (Target() is not { } player || !IsAlive(player) || player.Health.Get() <= 0f) return;
        if (!Contains(player.Transform.Position))
        {
            // the first moment in the fire hurts at once
            _sinceHit = m_HitInterval;
            return;
        }
        _sinceHit += Time.DeltaTime;
        if (_sinceHit < m_HitInterval) return;
        _sinceHit = 0f;
        player.ChangeHealth.Try(new HealthChange(-m_DamagePerHit));
    }
}
