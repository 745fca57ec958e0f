using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>
/// A limp fall for a body drawn from simple shapes: while enabled, the body object topples
/// about its feet like a falling post (the tilt speeds up with gravity until it lies flat) and
/// drops onto whatever solid ground is below it, and its <see cref="Animator"/> is brought to
/// rest (no walking, no crouch, no jump), so the body ends up lying still on the ground.
/// The object's origin is taken to be at the feet. Disabling puts it back standing where it was.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>Direction of the fall in the body's own axes before the spread is applied (default: backwards).</summary>
    public Vector3 m_FallDirection = new(0f, 0f, -1f);
    /// <summary>Largest random turn of the fall direction either way, degrees.</summary>
    public float m_RandomSpread = 35f;
    /// <summary>Length of the falling body from the feet to its centre of mass times two (its height).</summary>
    public float m_BodyLength = 1.8f;
    /// <summary>Tilt at the start of the fall, degrees; the fall starts faster from a larger one.</summary>
    public float m_InitialTilt = 4f;
    /// <summary>Height of the lying body's axis above the ground (half its thickness).</summary>
    public float m_LyingHeight = 0.12f;
    /// <summary>How far below the body ground is looked for.</summary>
    public float m_GroundSearchDistance = 200f;

    Vector3 _restLocalPosition;
    Quaternion _restLocalRotation = Quaternion.Identity;
    Vector3 _axis = Vector3.UnitX;
    Vector3 _fallDirection = -Vector3.UnitZ;
    Quaternion _startRotation = Quaternion.Identity;
    float _tilt, _tiltSpeed, _dropSpeed;
    readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>The body is falling or lying.</summary>
    public bool IsRagdollEnabled { get; private set; }

    /// <summary>Tilt from upright, degrees (90 when lying).</summary>
    public float Tilt => _tilt;

    /// <summary>True once the body lies flat and rests on the ground (or found none below).</summary>
    public bool IsResting { get; private set; }

    /// <summary>Where the body falls, in world space.</summary>
    public Vector3 FallDirection => _fallDirection;

    /// <summary>Starts the fall from the body's current pose; <paramref name="direction"/> (world space, optional) overrides the configured one.</summary>
    public void EnableRagdoll(Vector3? direction = null)
    {
        if (IsRagdollEnabled) return;
        IsRagdollEnabled = true;
        IsResting = false;
        _restLocalPosition = Transform.LocalPosition;
        _restLocalRotation = Transform.LocalRotation;
        _startRotation = Transform.Rotation;

        Vector3 d;
        if (direction is { } given && given.LengthSquared() > 1e-8f) d = given;
        else
        {
            float spread = m_RandomSpread > 0f ? Context.Random.Range(-m_RandomSpread, m_RandomSpread) : 0f;
            d = Transform.TransformDirection(Quat.Euler(0f, spread, 0f).Rotate(m_FallDirection));
        }
        d.Y = 0f;
        _fallDirection = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        // Turning about this axis takes the body's up toward the fall direction.
        _axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _fallDirection));
        _tilt = Mathf.Clamp(m_InitialTilt, 0f, 89f);
        _tiltSpeed = 0f;
        _dropSpeed = 0f;
        RestAnimator();
        ApplyTilt();
    }

    /// <summary>Stands the body up again where it was before the fall.</summary>
    public void DisableRagdoll()
    {
        if (!IsRagdollEnabled) return;
        IsRagdollEnabled = false;
        IsResting = false;
        Transform.LocalPosition = _restLocalPosition;
        Transform.LocalRotation = _restLocalRotation;
    }

    void RestAnimator()
    {
        if (GetComponent<Animator>() is not { } a) return;
        a.SetFloat("X", 0f);
        a.SetFloat("Z", 0f);
        a.SetBool("Crouch", false);
        a.SetBool("Jump", false);
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the fall on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!IsRagdollEnabled || IsResting || dt <= 0f) return;
        float g = MathF.Abs(Context.Physics.Gravity.Y);
        if (g <= 0f) g = 9.81f;

        // A thin post pivoting on its end: angular acceleration 3g/(2L) sin(tilt).
        if (_tilt < 90f)
        {
            float length = MathF.Max(0.2f, m_BodyLength);
            float accel = 1.5f * g / length * MathF.Sin(_tilt * Mathf.Deg2Rad);
            _tiltSpeed += accel * dt;
            _tilt = MathF.Min(90f, _tilt + _tiltSpeed * Mathf.Rad2Deg * dt);
            ApplyTilt();
        }

        // The whole body drops onto the ground below it.
        bool onGround = true;
        if (FindGround(out float groundY))
        {
            float target = groundY + m_LyingHeight * (_tilt / 90f);
            var p = Transform.Position;
            if (p.Y > target + 1e-4f)
            {
                onGround = false;
                _dropSpeed += g * dt;
                p.Y = MathF.Max(target, p.Y - _dropSpeed * dt);
                if (p.Y <= target) { _dropSpeed = 0f; onGround = true; }
            }
            else
            {
                p.Y = target;
                _dropSpeed = 0f;
            }
            Transform.Position = p;
        }
        if (_tilt >= 90f && onGround) IsResting = true;
    }

    void ApplyTilt() => Transform.Rotation = Quaternion.CreateFromAxisAngle(_axis, _tilt * Mathf.Deg2Rad) * _startRotation;

    /// <summary>Height of the nearest solid ground under the body that is not part of the body's own object tree.</summary>
    bool FindGround(out float y)
    {
        y = 0f;
        var root = Transform.Root;
        var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
        int n = Physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), _hits, m_GroundSearchDistance + 0.5f, Physics.AllLayers, QueryTriggers.Ignore);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider is null || h.Collider.Transform.IsChildOf(root)) continue;
            if (h.Distance < best) { best = h.Distance; y = h.Point.Y; }
        }
        Array.Clear(_hits);
        return best < float.PositiveInfinity;
    }
}
