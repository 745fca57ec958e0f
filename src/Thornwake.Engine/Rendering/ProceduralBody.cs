using System.Numerics;

namespace Thornwake.Engine.Rendering;

/// <summary>The joint angles of a humanoid body for one frame, in degrees (see <see cref="ProceduralBody"/>).</summary>
public struct BodyPose
{
    /// <summary>Drop of the hips below standing height, in metres (crouch, landing).</summary>
    public float HipDrop;
    /// <summary>Up and down movement of the whole body with each step, in metres.</summary>
    public float Bob;
    /// <summary>Forward lean of the torso (positive leans forward).</summary>
    public float TorsoPitch;
    /// <summary>Sideways lean of the torso (positive leans right).</summary>
    public float TorsoRoll;
    /// <summary>Pitch of the head and chest from the look angle (positive looks up).</summary>
    public float LookPitch;
    /// <summary>Thigh swing forward (pitch) and outward (roll), left and right.</summary>
    public float LeftHipPitch, RightHipPitch, LeftHipRoll, RightHipRoll;
    /// <summary>Knee bend (always zero or more).</summary>
    public float LeftKnee, RightKnee;
    /// <summary>Arm swing forward (pitch) and outward (roll).</summary>
    public float LeftShoulderPitch, RightShoulderPitch, LeftShoulderRoll, RightShoulderRoll;
    /// <summary>Elbow bend (always zero or more).</summary>
    public float LeftElbow, RightElbow;
    /// <summary>0 to 1: how far into a hit flinch the body is.</summary>
    public float Flinch;
}

/// <summary>
/// A humanoid body built of simple shapes that the window draws and animates from the
/// object's <see cref="Animator"/> parameters: "X" and "Z" (movement in the body's own
/// frame, metres a second) swing the legs and arms, "Crouch" lowers the body, "Jump" tucks the
/// legs, "Body_Vertical" (look angle in degrees, positive up) tilts chest and head, and the
/// triggers "Get Hit" or "Hit" start a flinch. Game code only sets those parameters; the pose
/// is worked out here each late update so it can be checked without a window.
/// The body stands on the object's position and faces its forward.
/// </summary>
public sealed class ProceduralBody : Component
{
    static readonly ContextStatic<List<ProceduralBody>> s_active = new();

    Animator? _animator;
    float _phase, _crouch, _air, _flinch, _flinchVelocity, _speedSmooth;
    BodyPose _pose;

    /// <summary>Standing height in metres (top of the head).</summary>
    public float Height { get; set; } = 1.8f;
    /// <summary>Width factor of shoulders, hips and limbs (1 is average build).</summary>
    public float Build { get; set; } = 1f;
    public Color SkinColor { get; set; } = new(0.86f, 0.67f, 0.52f);
    public Color HairColor { get; set; } = new(0.25f, 0.17f, 0.1f);
    public Color ShirtColor { get; set; } = new(0.32f, 0.42f, 0.3f);
    public Color TrousersColor { get; set; } = new(0.3f, 0.27f, 0.22f);
    public Color BootsColor { get; set; } = new(0.18f, 0.13f, 0.09f);
    /// <summary>Length of one full stride cycle (two steps) in metres.</summary>
    public float StrideLength { get; set; } = 1.6f;

    /// <summary>The pose worked out in the last late update.</summary>
    public BodyPose Pose => _pose;
    /// <summary>Phase of the walk cycle in radians.</summary>
    public float WalkPhase => _phase;

    /// <summary>Proportions of the body for its height: segment lengths in metres.</summary>
    public float LegLength => Height * 0.47f;
    public float ThighLength => LegLength * 0.5f;
    public float ShinLength => LegLength * 0.5f;
    public float TorsoLength => Height * 0.30f;
    public float HeadSize => Height * 0.13f;
    public float UpperArmLength => Height * 0.17f;
    public float ForearmLength => Height * 0.16f;
    public float ShoulderHalfWidth => Height * 0.125f * Build;
    public float HipHalfWidth => Height * 0.055f * Build;
    public float LimbThickness => Height * 0.075f * Build;

    /// <summary>Bodies enabled in the current client.</summary>
    public static IReadOnlyList<ProceduralBody> Active => s_active.Value ?? (IReadOnlyList<ProceduralBody>)Array.Empty<ProceduralBody>();

    protected internal override void OnEnable()
    {
        var list = s_active.Value;
        if (list is null) { list = new List<ProceduralBody>(); s_active.Value = list; }
        list.Add(this);
    }

    protected internal override void OnDisable() => s_active.Value?.Remove(this);

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds from the animator's parameters.</summary>
    public void Advance(float dt)
    {
        _animator ??= GetComponent<Animator>();
        var a = _animator;
        float x = a?.GetFloat("X") ?? 0f, z = a?.GetFloat("Z") ?? 0f;
        bool crouch = a is not null && (a.GetBool("Crouch") || a.GetFloat("Crouch") > 0.5f);
        bool airborne = a is not null && (a.GetBool("Jump") || a.GetFloat("Jump") > 0.5f);
        float look = a?.GetFloat("Body_Vertical") ?? 0f;
        if (a is not null && (a.ConsumeTrigger("Get Hit") | a.ConsumeTrigger("Hit")))
            _flinchVelocity = 9f;

        if (!float.IsFinite(x)) x = 0;
        if (!float.IsFinite(z)) z = 0;
        if (!float.IsFinite(look)) look = 0;
        float speed = MathF.Sqrt(x * x + z * z);
        float step = Mathf.Clamp01(dt * 10f);
        _speedSmooth += (speed - _speedSmooth) * step;
        _crouch += ((crouch ? 1f : 0f) - _crouch) * step;
        _air += ((airborne ? 1f : 0f) - _air) * Mathf.Clamp01(dt * 14f);

        // The flinch is a damped spring kicked by the trigger.
        _flinchVelocity -= (_flinch * 120f + _flinchVelocity * 14f) * dt;
        _flinch = Mathf.Clamp(_flinch + _flinchVelocity * dt, 0f, 1f);
        if (_flinch <= 0f && _flinchVelocity < 0f) _flinchVelocity = 0f;

        if (!airborne) _phase += speed / MathF.Max(0.1f, StrideLength) * MathF.Tau * dt;
        _phase %= MathF.Tau;

        float walk = Mathf.Clamp01(_speedSmooth / 1.5f) * (1f - _air);
        float run = Mathf.Clamp01((_speedSmooth - 3f) / 3f);
        float fwd = speed > 1e-3f ? z / speed : 1f;
        float side = speed > 1e-3f ? x / speed : 0f;
        float swing = (28f + 14f * run) * walk;
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);

        var p = new BodyPose();
        p.LeftHipPitch = s * swing * fwd;
        p.RightHipPitch = -s * swing * fwd;
        p.LeftHipRoll = -s * swing * 0.6f * side;
        p.RightHipRoll = s * swing * 0.6f * side;
        // Knees bend as each leg swings forward through the step.
        p.LeftKnee = MathF.Max(0f, c) * (35f + 30f * run) * walk;
        p.RightKnee = MathF.Max(0f, -c) * (35f + 30f * run) * walk;
        p.LeftShoulderPitch = -s * swing * 0.8f * fwd;
        p.RightShoulderPitch = s * swing * 0.8f * fwd;
        p.LeftShoulderRoll = -6f;
        p.RightShoulderRoll = 6f;
        p.LeftElbow = 12f + 25f * walk + 40f * run;
        p.RightElbow = 12f + 25f * walk + 40f * run;
        p.Bob = MathF.Abs(c) * 0.04f * walk * (1f + run);
        p.TorsoPitch = (4f + 10f * run) * walk * fwd + 18f * _crouch;
        p.TorsoRoll = 3f * walk * side;

        // Crouch: hips drop, both knees bend, thighs come forward.
        p.HipDrop = _crouch * LegLength * 0.32f;
        float crouchBend = _crouch * 70f;
        p.LeftHipPitch += crouchBend * 0.5f;
        p.RightHipPitch += crouchBend * 0.5f;
        p.LeftKnee += crouchBend;
        p.RightKnee += crouchBend;

        // In the air the legs tuck and the arms rise.
        p.LeftHipPitch += 30f * _air;
        p.RightHipPitch += 10f * _air;
        p.LeftKnee += 50f * _air;
        p.RightKnee += 25f * _air;
        p.LeftShoulderRoll -= 35f * _air;
        p.RightShoulderRoll += 35f * _air;

        p.LookPitch = Mathf.Clamp(look, -70f, 70f) * 0.5f;
        p.Flinch = _flinch;
        p.TorsoPitch -= 22f * _flinch;
        p.LeftShoulderPitch += 40f * _flinch;
        p.RightShoulderPitch += 40f * _flinch;
        _pose = p;
    }

}
