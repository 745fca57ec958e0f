using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Trees;

/// <summary>
/// A felled tree going over: it tips slowly from its stump, speeds up as a falling pole does,
/// bounces once where it strikes the ground (with a thud and a puff of dust), lies still a
/// moment and sinks away into the ground before it is removed. The object's origin is the
/// stump; the tree stands along its local up axis.
/// </summary>
public sealed class FallingTree : Component
{
    public enum Phase { Falling, Lying, Sinking, Gone }

    /// <summary>Direction of the fall (horizontal, world space).</summary>
    public Vector3 m_FallDirection = Vector3.UnitZ;
    /// <summary>Height of the tree: the taller, the slower it goes over.</summary>
    public float m_Height = 8f;
    public float m_InitialTilt = 2f;
    /// <summary>Tilt where the crown meets the ground, degrees.</summary>
    public float m_GroundTilt = 86f;
    /// <summary>Share of the speed kept, upwards, in the one bounce.</summary>
    public float m_Bounce = 0.18f;
    public float m_LieTime = 1.6f;
    public float m_SinkTime = 1.4f;

    Quaternion _upright;
    Vector3 _axis = Vector3.UnitX;
    Vector3 _base;
    float _tilt, _speed, _timer;
    bool _bounced;

    public Phase State { get; private set; }
    public float Tilt => _tilt;

    protected override void Awake()
    {
        _upright = Transform.Rotation;
        _base = Transform.Position;
        var d = m_FallDirection with { Y = 0f };
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
        m_FallDirection = d;
        _axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        _tilt = m_InitialTilt;
        Apply();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the fall on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f || State == Phase.Gone) return;
        switch (State)
        {
            case Phase.Falling:
            {
                float g = MathF.Abs(Context.Physics.Gravity.Y);
                if (g <= 0f) g = 9.81f;
                float accel = 1.5f * g / MathF.Max(1f, m_Height) * MathF.Sin(MathF.Max(_tilt, 1f) * Mathf.Deg2Rad);
                _speed += accel * dt;
                _tilt += _speed * Mathf.Rad2Deg * dt;
                if (_tilt >= m_GroundTilt)
                {
                    _tilt = m_GroundTilt;
                    if (!_bounced && _speed > 0.2f)
                    {
                        _bounced = true;
                        _speed = -_speed * m_Bounce;
                        Thud();
                    }
                    else
                    {
                        _speed = 0f;
                        State = Phase.Lying;
                        _timer = 0f;
                    }
                }
                Apply();
                break;
            }
            case Phase.Lying:
                _timer += dt;
                if (_timer >= m_LieTime) { State = Phase.Sinking; _timer = 0f; }
                break;
            case Phase.Sinking:
                _timer += dt;
                float t = Mathf.Clamp01(_timer / MathF.Max(0.01f, m_SinkTime));
                Transform.Position = _base - new Vector3(0f, t * t * 1.5f, 0f);
                if (t >= 1f)
                {
                    State = Phase.Gone;
                    Destroy(GameObject);
                }
                break;
        }
    }

    void Apply() => Transform.Rotation = Quaternion.CreateFromAxisAngle(_axis, _tilt * Mathf.Deg2Rad) * _upright;

    void Thud()
    {
        var crown = _base + m_FallDirection * m_Height * 0.7f;
        if (Context.Audio.Get(SoundNames.Land) is { } clip) GameAudio.PlayClipAtPoint(clip, crown, 1f);
        var dust = new GameObject("Tree Dust");
        dust.Transform.Position = crown;
        var emitter = dust.AddComponent<ParticleEmitter>(e => e.UsePreset(ParticlePreset.Dust));
        Destroy(dust, emitter.Lifetime + 0.5f);
    }
}

/// <summary>
/// Removes its object after <see cref="m_TimeOut"/> seconds. A networked object is removed by
/// its owner through the network layer (on every client); the others wait for that. Children
/// can be left behind (<see cref="m_DetachChildren"/>).
/// </summary>
public sealed class ObjectDestructor : Thornwake.Network.Client.NetworkBehaviour
{
    public float m_TimeOut = 1f;
    public bool m_DetachChildren;

    protected override void Start()
    {
        if (View is { } view)
        {
            if (view.IsMine) StartRoutine(After(DestroyNowNetwork));
        }
        else StartRoutine(After(DestroyNow));
    }

    System.Collections.IEnumerator After(Action action)
    {
        yield return new WaitForSeconds(m_TimeOut);
        action();
    }

    public void DestroyNow()
    {
        Detach();
        Destroy(GameObject);
    }

    public void DestroyNowNetwork()
    {
        Detach();
        var net = Network;
        if (net.InRoom && View is { } view && view.IsMine) net.Destroy(GameObject);
        else Destroy(GameObject);
    }

    void Detach()
    {
        if (!m_DetachChildren) return;
        foreach (var child in Transform.Children.ToArray()) child.SetParent(null, true);
    }
}
