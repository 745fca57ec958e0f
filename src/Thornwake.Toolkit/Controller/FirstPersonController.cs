using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// Moves the player's upright capsule (the engine's <see cref="CharacterController"/> on this
/// object; the object's origin is at the feet) from the player's hub:
/// <list type="bullet">
/// <item><see cref="PlayerEventHandler.MovementInput"/> (x sideways, y forward, relative to the body's
/// yaw) times the speed of the moment (walk, run while <c>Run</c> is active, crouch while
/// <c>Crouch</c> is active) times <see cref="PlayerEventHandler.MovementSpeedFactor"/>. Nothing is
/// applied while <see cref="PlayerEventHandler.ViewLocked"/> is set.</item>
/// <item>Gravity while not on walkable ground; ground steeper than <see cref="m_SlopeLimit"/> is not
/// walkable: the player slides off it and cannot jump from it. On walkable slopes the body moves
/// along the ground at its speed. Going downhill or down a step it keeps to the ground instead of
/// taking off. Ledges up to <see cref="m_StepOffset"/> high with walkable ground on top are stepped
/// onto by this controller (the capsule's own step offset is set to 0).</item>
/// <item><c>Jump</c> starts only on walkable ground and lifts the body <see cref="m_JumpHeight"/>; it stops
/// on landing. <c>Run</c> starts only on walkable ground with stamina left and not crouched.
/// <c>Crouch</c> lowers the capsule and the camera root; it ends only where there is room to stand.
/// Crouching stops running. <c>Walk</c> is active while the body moves on the ground.</item>
/// <item>Ladders: while the body touches a <see cref="Ladder"/>'s trigger, the ladder is in
/// <see cref="PlayerEventHandler.NearLadders"/>; forward input then climbs up it and backward input
/// climbs down (without gravity); on the ground, backward input walks away from it.</item>
/// <item>It writes <see cref="EntityEventHub.IsGrounded"/> (on walkable ground) and
/// <see cref="EntityEventHub.Velocity"/> (the distance actually moved per second) every frame, and
/// sends <see cref="EntityEventHub.Land"/> with the fall speed (m/s, positive) on landing after
/// a fall at <see cref="m_MinLandSpeed"/> or faster.</item>
/// </list>
/// The body settings (radius, heights, skin, slope limit) are given to the capsule when the
/// component wakes and when it crouches or stands; the rest is read every frame.
/// Needs a <see cref="PlayerEventHandler"/> on this object or a parent.
/// </summary>
public class FirstPersonController : Component, ITriggerListener
{
    // ---- speeds ----
    public float m_WalkSpeed = 4f;
    public float m_RunSpeed = 7f;
    public float m_CrouchSpeed = 2f;
    /// <summary>Climbing speed on ladders.</summary>
    public float m_ClimbSpeed = 3f;
    /// <summary>Height of a jump from flat ground.</summary>
    public float m_JumpHeight = 1.2f;
    /// <summary>Multiplies the physics world's gravity for the player's falls and jumps.</summary>
    public float m_GravityScale = 1.5f;
    /// <summary>How fast the ground speed follows the input (m/s²).</summary>
    public float m_GroundAcceleration = 50f;
    /// <summary>How fast the speed follows the input in the air (m/s²).</summary>
    public float m_AirAcceleration = 8f;
    public float m_MaxFallSpeed = 50f;
    /// <summary>Landings slower than this send no landing signal.</summary>
    public float m_MinLandSpeed = 1.5f;
    /// <summary>Fastest fall while sliding down ground too steep to stand on.</summary>
    public float m_MaxSlideSpeed = 12f;

    // ---- body ----
    public float m_Radius = 0.35f;
    public float m_StandingHeight = 1.8f;
    public float m_CrouchHeight = 1.1f;
    /// <summary>Height of the camera root above the feet when standing.</summary>
    public float m_StandingEyeHeight = 1.6f;
    /// <summary>Height of the camera root above the feet when crouched.</summary>
    public float m_CrouchEyeHeight = 0.9f;
    /// <summary>Speed (m/s) of the camera root between the two heights.</summary>
    public float m_EyeHeightSpeed = 4f;
    /// <summary>Highest ledge walked up onto.</summary>
    public float m_StepOffset = 0.4f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float m_SlopeLimit = 45f;
    public float m_SkinWidth = 0.04f;

    /// <summary>The camera root, kept at eye height; the body's child "CameraRoot" (made when missing) when not set.</summary>
    public Transform? m_CameraRoot;

    PlayerEventHandler? _player;
    CharacterController? _body;
    Vector3 _horizontal;
    float _verticalSpeed;
    float _lastVerticalVelocity;
    bool _grounded;
    bool _groundedAfterLastMove;
    bool _crouched;
    bool _climbing;
    float _eyeHeight;
    Vector3 _ground = Vector3.UnitY;
    readonly Collider[] _overlaps = new Collider[16];

    public PlayerEventHandler? Player => _player;

    /// <summary>The capsule moved by this controller.</summary>
    public CharacterController? Body => _body;

    public Transform CameraRootTransform => m_CameraRoot ??= CameraRoot.FindOrCreate(Transform);

    /// <summary>On walkable ground after the last frame.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>The capsule is in its crouched shape.</summary>
    public bool IsCrouched => _crouched;

    /// <summary>Climbing a ladder in the last frame.</summary>
    public bool IsClimbing => _climbing;

    /// <summary>World velocity the controller meant to move with in the last frame (before collisions).</summary>
    public Vector3 CurrentVelocity => _horizontal + new Vector3(0f, _verticalSpeed, 0f);

    /// <summary>Normal of the ground under the body in the last frame (up when in the air).</summary>
    public Vector3 GroundNormal => _ground;

    /// <summary>The ladder climbed or touched now: the oldest live one in the player's queue.</summary>
    public Transform? CurrentLadder
    {
        get
        {
            var queue = _player?.NearLadders;
            if (queue is null) return null;
            while (queue.Count > 0)
            {
                var t = queue.Peek();
                if (IsAlive(t) && t.GameObject.ActiveInHierarchy && t.GetComponent<Ladder>() is { IsActiveAndEnabled: true }) return t;
                queue.Dequeue();
            }
            return null;
        }
    }

    float Gravity => MathF.Abs(Context.Physics.Gravity.Y) * MathF.Max(0f, m_GravityScale);

    float CosSlopeLimit => MathF.Cos(Mathf.Clamp(m_SlopeLimit, 0f, 90f) * Mathf.Deg2Rad) - 1e-4f;

    protected override void Awake()
    {
        _player = GetComponent<PlayerEventHandler>() ?? GetComponentInParent<PlayerEventHandler>();
        if (_player is null)
        {
            Log.LogError("The first-person controller on '{Object}' is not on a player; it is switched off.", GameObject.Name);
            Enabled = false;
            return;
        }
        _body = GetComponent<CharacterController>() ?? GameObject.AddComponent<CharacterController>();
        _body.Radius = m_Radius;
        // Ledges are climbed by this controller (see TryStepUp), so the capsule steps onto nothing itself.
        _body.StepOffset = 0f;
        _body.SlopeLimit = m_SlopeLimit;
        _body.SkinWidth = m_SkinWidth;
        SetShape(m_StandingHeight);
        m_CameraRoot ??= CameraRoot.FindOrCreate(Transform);
        _eyeHeight = m_StandingEyeHeight;
        PlaceCameraRoot();

        _player.Jump.AddStartTryer(CanJump);
        _player.Jump.AddStartListener(OnJumpStarted);
        _player.Run.AddStartTryer(CanRun);
        _player.Crouch.AddStartTryer(CanCrouch);
        _player.Crouch.AddStartListener(OnCrouchStarted);
        _player.Crouch.AddStopTryer(CanStandUp);
        _player.Crouch.AddStopListener(OnCrouchStopped);
        _player.Walk.AddStartTryer(CanWalk);
        // Whether it starts on the ground decides what the first frame's input may start (a run, a jump).
        SetGrounded(FindGround(GroundReach, out _ground));
        _groundedAfterLastMove = _grounded;
    }

    protected override void OnDestroy()
    {
        var p = _player;
        if (p is null) return;
        p.Jump.RemoveStartTryer(CanJump);
        p.Jump.RemoveStartListener(OnJumpStarted);
        p.Run.RemoveStartTryer(CanRun);
        p.Crouch.RemoveStartTryer(CanCrouch);
        p.Crouch.RemoveStartListener(OnCrouchStarted);
        p.Crouch.RemoveStopTryer(CanStandUp);
        p.Crouch.RemoveStopListener(OnCrouchStopped);
        p.Walk.RemoveStartTryer(CanWalk);
    }

    /// <summary>Puts the body at <paramref name="feet"/> at rest (a spawn, a loaded position).</summary>
    public void Teleport(Vector3 feet)
    {
        if (!float.IsFinite(feet.X) || !float.IsFinite(feet.Y) || !float.IsFinite(feet.Z)) return;
        Transform.Position = feet;
        _horizontal = Vector3.Zero;
        _verticalSpeed = 0f;
        _lastVerticalVelocity = 0f;
        _player?.Velocity.Set(Vector3.Zero);
    }

    // ---- tryers and listeners of the player's activities ----

    bool CanJump() => _grounded && !_climbing && !ViewLocked && (!_crouched || HasRoomToStand());

    void OnJumpStarted()
    {
        if (_crouched) _player!.Crouch.ForceStop();
        _verticalSpeed = MathF.Sqrt(2f * Gravity * MathF.Max(0f, m_JumpHeight));
        SetGrounded(false);
    }

    bool CanRun() => _grounded && !_crouched && !_climbing && _player!.Stamina.Get() > 0f;

    bool CanCrouch() => !_climbing;

    void OnCrouchStarted()
    {
        if (_player!.Run.Active) _player.Run.ForceStop();
        _crouched = true;
        SetShape(m_CrouchHeight);
    }

    bool CanStandUp() => HasRoomToStand();

    void OnCrouchStopped()
    {
        _crouched = false;
        SetShape(m_StandingHeight);
    }

    bool CanWalk() => _grounded;

    bool ViewLocked => _player?.ViewLocked.Get() ?? false;

    void SetShape(float height)
    {
        if (_body is null) return;
        height = MathF.Max(height, 2f * _body.Radius);
        _body.Height = height;
        _body.Center = new Vector3(0f, height * 0.5f, 0f);
    }

    /// <summary>No solid collider other than this body where the standing capsule would be.</summary>
    bool HasRoomToStand()
    {
        if (_body is null) return true;
        float r = _body.Radius * 0.95f;
        var feet = Transform.Position;
        var p0 = feet + new Vector3(0f, _body.Radius + _body.SkinWidth, 0f);
        var p1 = feet + new Vector3(0f, MathF.Max(m_StandingHeight - _body.Radius, _body.Radius + _body.SkinWidth), 0f);
        int n = Context.Physics.OverlapCapsuleNonAlloc(p0, p1, r, _overlaps, Physics.AllLayers, QueryTriggers.Ignore);
        bool room = true;
        for (int i = 0; i < n; i++)
            if (_overlaps[i] != _body && !_overlaps[i].Transform.IsChildOf(Transform)) { room = false; break; }
        Array.Clear(_overlaps);
        return room;
    }

    // ---- ladders ----

    public void OnTriggerEnter(Collider other)
    {
        if (_player is null || Ladder.Of(other) is not { } ladder) return;
        if (!_player.NearLadders.Contains(ladder.Transform)) _player.NearLadders.Enqueue(ladder.Transform);
    }

    public void OnTriggerExit(Collider other)
    {
        if (_player is null || other is null || other.IsDestroyed) return;
        var ladder = other.GetComponent<Ladder>() ?? other.GetComponentInParent<Ladder>();
        if (ladder is null) return;
        RemoveLadder(_player.NearLadders, ladder.Transform);
    }

    static void RemoveLadder(Queue<Transform> queue, Transform ladder)
    {
        int n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            var t = queue.Dequeue();
            if (t != ladder) queue.Enqueue(t);
        }
    }

    // ---- each frame ----

    protected override void Update()
    {
        var p = _player;
        var body = _body;
        float dt = Time.DeltaTime;
        if (p is null || body is null || dt <= 0f) return;

        var input = ViewLocked ? Vector2.Zero : p.MovementInput.Get();
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        float factor = p.MovementSpeedFactor.Get();
        if (!float.IsFinite(factor) || factor < 0f) factor = 0f;

        var forward = Flat(Transform.Forward);
        var right = Flat(Transform.Right);
        bool wasGrounded = _grounded;
        var start = Transform.Position;

        var ladder = CurrentLadder;
        _climbing = ladder is not null && !(_grounded && input.Y <= 0f);

        Vector3 motion;
        if (_climbing)
        {
            float climb = m_ClimbSpeed * factor * (ladder!.GetComponent<Ladder>()?.m_ClimbSpeedFactor ?? 1f);
            // Forward input climbs and leans into the ladder, so the body steps off onto the top.
            _horizontal = (right * input.X + forward * MathF.Max(input.Y, 0f)) * (climb * 0.5f);
            _verticalSpeed = input.Y * climb;
            if (p.Jump.Active) p.Jump.ForceStop();
        }
        else
        {
            var wish = (right * input.X + forward * input.Y) * (CurrentSpeed(p) * factor);
            float accel = _grounded ? m_GroundAcceleration : m_AirAcceleration;
            _horizontal = Vec.MoveTowards(_horizontal, wish, MathF.Max(0f, accel) * dt);
            if (_grounded && _verticalSpeed <= 0f) _verticalSpeed = -Gravity * dt;
            else _verticalSpeed = MathF.Max(_verticalSpeed - Gravity * dt, -MathF.Abs(m_MaxFallSpeed));
        }
        var along = _horizontal;
        if (!_climbing && _grounded && _ground.Y < 0.9999f && along != Vector3.Zero)
        {
            // On a slope the body moves along the ground at its speed: up or down it, not into it.
            var planar = Vec.ProjectOnPlane(along, _ground);
            if (planar.LengthSquared() > 1e-8f) along = Vector3.Normalize(planar) * along.Length();
        }
        motion = (along + new Vector3(0f, _verticalSpeed, 0f)) * dt;

        var flags = body.Move(motion);
        bool touching = (flags & CollisionFlags.Below) != 0;

        // Ledges up to the step offset are climbed here (the capsule itself is given none).
        if (!_climbing && (wasGrounded || touching) && _verticalSpeed <= 0f && TryStepUp(motion, start))
            touching = true;

        // Keep to the ground going downhill or down a step, instead of flying off it.
        if (!touching && wasGrounded && !_climbing && _verticalSpeed <= 0f)
        {
            float run = new Vector2(motion.X, motion.Z).Length();
            float reach = m_StepOffset + run * MathF.Tan(Mathf.Clamp(m_SlopeLimit, 0f, 80f) * Mathf.Deg2Rad) + body.SkinWidth;
            if (FindGround(reach, out _))
            {
                flags = body.Move(new Vector3(0f, -reach, 0f));
                touching = (flags & CollisionFlags.Below) != 0;
            }
        }

        // The capsule also rests on slopes too steep to stand on, and on edges: those slide.
        bool walkable = false;
        _ground = Vector3.UnitY;
        if (touching && FindGround(GroundReach, out var n))
        {
            walkable = true;
            _ground = n;
        }
        else if (touching && body.IsGrounded)
        {
            // Resting on a ledge's edge (a stair nose) outside the reach of the ground rays:
            // the capsule stands there, so the body does too.
            walkable = true;
        }

        if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;

        var velocity = (Transform.Position - start) / dt;
        if (touching && !walkable) _verticalSpeed = MathF.Max(_verticalSpeed, -MathF.Abs(m_MaxSlideSpeed));
        if (_climbing) _verticalSpeed = 0f;

        // The speed of the fall is what the body really did, not what it was asked to do.
        float fallSpeed = -_lastVerticalVelocity;
        bool grounded = walkable;
        if (grounded && !_groundedAfterLastMove && !_climbing && fallSpeed >= m_MinLandSpeed) p.Land.Send(fallSpeed);
        if (grounded)
        {
            if (_verticalSpeed < 0f) _verticalSpeed = 0f;
            // A jump ends where the body comes down on walkable ground, also on its way up a slope.
            if (p.Jump.Active && (!wasGrounded || _lastVerticalVelocity <= 0f)) p.Jump.ForceStop();
        }
        SetGrounded(grounded);
        _groundedAfterLastMove = grounded;
        // What the walls took away from the horizontal speed stays taken.
        if (!_climbing)
        {
            var actual = new Vector3(velocity.X, 0f, velocity.Z);
            float planned = new Vector2(along.X, along.Z).Length();
            if (planned > 1e-5f && actual.Length() < planned - 1e-4f) _horizontal = actual * (_horizontal.Length() / planned);
        }
        _lastVerticalVelocity = velocity.Y;

        p.Velocity.Set(velocity);
        UpdateWalk(p, input, velocity);
        UpdateEyeHeight(dt);
    }

    /// <summary>
    /// After a move that a wall stopped: when the wall is a ledge no higher than the step offset
    /// with walkable ground on top and room above, lifts the body onto it and makes the rest of
    /// the move there. Leaves the body where it was otherwise.
    /// </summary>
    bool TryStepUp(Vector3 motion, Vector3 start)
    {
        var body = _body!;
        var wanted = new Vector3(motion.X, 0f, motion.Z);
        float length = wanted.Length();
        if (length < 1e-4f) return false;
        var here = Transform.Position;
        // What the wall took from the move points into the wall; a glancing touch takes little.
        var done = here - start;
        var into = wanted - new Vector3(done.X, 0f, done.Z);
        float left = into.Length();
        if (left < 0.25f * length) return false;
        var dir = into / left;

        float skin = body.SkinWidth;
        float groundY = here.Y - skin;
        float top = m_StepOffset + skin + 0.05f;
        var origin = here + dir * (body.Radius + skin + 0.05f) + new Vector3(0f, top, 0f);
        if (!Context.Physics.Raycast(origin, Vec.Down, out var hit, top + 0.1f, Physics.AllLayers, QueryTriggers.Ignore)) return false;
        if (hit.Collider == body || hit.Normal.Y < CosSlopeLimit) return false;
        float rise = hit.Point.Y - groundY;
        if (rise <= 0.02f || rise > m_StepOffset + 0.01f) return false;

        float up = hit.Point.Y + skin + 0.005f - here.Y;
        body.Move(new Vector3(0f, up, 0f));
        float lifted = Transform.Position.Y - here.Y;
        if (lifted < up - 0.005f)
        {
            // No room above the ledge.
            body.Move(new Vector3(0f, -lifted, 0f));
            return false;
        }
        var raised = Transform.Position;
        // The rounded bottom must get far enough over the edge to rest on it as on floor.
        float solve = body.Radius + skin;
        float advance = MathF.Max(left, solve * (1f - 0.8f * MathF.Sin(Mathf.Clamp(m_SlopeLimit, 0f, 90f) * Mathf.Deg2Rad)));
        body.Move(dir * advance);
        float progress = Vector3.Dot(Transform.Position - raised, dir);
        if (progress < 0.25f * advance)
        {
            // Still a wall up there: go back to where the step began.
            var back = raised - Transform.Position;
            body.Move(new Vector3(back.X, 0f, back.Z));
            body.Move(new Vector3(0f, here.Y - Transform.Position.Y, 0f));
            return false;
        }
        return true;
    }

    /// <summary>How far below the body's bottom walkable ground still counts as under it.</summary>
    float GroundReach => (_body?.SkinWidth ?? 0f) + 0.3f;

    float CurrentSpeed(PlayerEventHandler p)
    {
        if (_crouched) return m_CrouchSpeed;
        return p.Run.Active ? m_RunSpeed : m_WalkSpeed;
    }

    void SetGrounded(bool grounded)
    {
        _grounded = grounded;
        _player?.IsGrounded.Set(grounded);
    }

    void UpdateWalk(PlayerEventHandler p, Vector2 input, Vector3 velocity)
    {
        bool moving = _grounded && input != Vector2.Zero && new Vector2(velocity.X, velocity.Z).LengthSquared() > 0.25f;
        if (moving && !p.Walk.Active) p.Walk.TryStart();
        else if (!moving && p.Walk.Active) p.Walk.ForceStop();
    }

    void UpdateEyeHeight(float dt)
    {
        float target = _crouched ? m_CrouchEyeHeight : m_StandingEyeHeight;
        _eyeHeight = Mathf.MoveTowards(_eyeHeight, target, MathF.Max(0f, m_EyeHeightSpeed) * dt);
        PlaceCameraRoot();
    }

    void PlaceCameraRoot()
    {
        var root = CameraRootTransform;
        var lp = root.LocalPosition;
        if (lp.Y != _eyeHeight || lp.X != 0f || lp.Z != 0f) root.LocalPosition = new Vector3(0f, _eyeHeight, 0f);
    }

    static readonly Vector2[] s_groundProbes = [Vector2.Zero, new(0.7f, 0f), new(-0.7f, 0f), new(0f, 0.7f), new(0f, -0.7f)];

    /// <summary>
    /// Looks for walkable ground under the body: rays straight down from five points of the
    /// bottom of the capsule (its centre and four points at 0.7 of the radius) to
    /// <paramref name="reach"/> below its bottom. The rays start inside the capsule, so they
    /// never hit the body. True when a ray meets ground no steeper than the slope limit; the
    /// normal is that of the centre ray when it met such ground, else of the first that did.
    /// </summary>
    bool FindGround(float reach, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var body = _body!;
        float r = body.Radius;
        var bottom = Transform.Position + new Vector3(0f, r, 0f);
        float cos = CosSlopeLimit;
        bool found = false;
        foreach (var o in s_groundProbes)
        {
            var origin = bottom + new Vector3(o.X * r, 0f, o.Y * r);
            if (!Context.Physics.Raycast(origin, Vec.Down, out var hit, r + reach, Physics.AllLayers, QueryTriggers.Ignore)) continue;
            if (hit.Collider == body || hit.Normal.Y < cos) continue;
            if (!found) normal = hit.Normal;
            found = true;
            if (o == Vector2.Zero) break;
        }
        return found;
    }

    static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        float len = f.Length();
        return len > 1e-6f ? f / len : Vector3.Zero;
    }
}
