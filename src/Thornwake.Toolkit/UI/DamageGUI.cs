using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// Shows that the local player was hurt: a blood overlay whose strength follows the damage
/// (delta / 100, so 30 damage shows it at 0.3) and, for a hit from a known place, a marker on
/// a ring round the screen centre pointing where the hit came from (top: ahead, left: left,
/// bottom: behind). The marker is placed every frame while it shows, so it keeps pointing at
/// the stored hit point as the player turns. Healing shows nothing.
/// </summary>
public sealed class DamageGUI : UIBehaviour
{
    public ImageFader? m_BloodScreenFader;
    public RectTransform? m_IndicatorRT;
    public ImageFader? m_IndicatorFader;
    public int m_IndicatorDistance = 128;
    public Vector3 m_LastHitPoint;

    PlayerEventHandler? _player;

    public PlayerEventHandler? Player => _player;

    /// <summary>Listens to <paramref name="player"/>'s health changes (replacing the last player).</summary>
    public void SetPlayer(PlayerEventHandler? player)
    {
        if (_player == player) return;
        _player?.ChangeHealth.RemoveListener(OnChangeHealth);
        _player = player;
        _player?.ChangeHealth.AddListener(OnChangeHealth);
    }

    protected override void OnDestroyed() => SetPlayer(null);

    void OnChangeHealth(HealthChange change)
    {
        if (change is null || !(change.Delta < 0f)) return;
        m_BloodScreenFader?.StartFadeCycle(change.Delta / 100f);
        if (!change.HasHitPoint) return;
        m_LastHitPoint = change.HitPoint;
        m_IndicatorFader?.StartFadeCycle(1f);
        PlaceIndicator();
    }

    protected override void Update()
    {
        if (m_IndicatorFader is { Fading: true }) PlaceIndicator();
    }

    /// <summary>Turns and places the marker toward the stored hit point.</summary>
    public void PlaceIndicator()
    {
        if (m_IndicatorRT is not { } marker || _player is not { } player) return;
        var look = player.LookDirection.Get();
        if (look.LengthSquared() < 1e-10f) look = player.Transform.Forward;
        float angle = IndicatorAngle(look, m_LastHitPoint - player.Transform.Position);
        marker.Transform.LocalRotation = Quat.Euler(0f, 0f, angle);
        float rad = angle * Mathf.Deg2Rad;
        // The marker's up after turning counter-clockwise by the angle; interface Y grows downward.
        marker.AnchoredPosition = new Vector2(-MathF.Sin(rad), -MathF.Cos(rad)) * m_IndicatorDistance;
    }

    /// <summary>
    /// Degrees between the look and the way to the hit on the ground plane, 0 ... 180: positive
    /// when the hit lies to the left (or straight ahead or behind), negative to the right; 0 when
    /// either has no horizontal part.
    /// </summary>
    public static float IndicatorAngle(Vector3 look, Vector3 toHit)
    {
        static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            return v.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
        }
        var a = Flat(look);
        var b = Flat(toHit);
        if (a == Vector3.Zero || b == Vector3.Zero) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathf.Rad2Deg;
        // Right of the look direction is up × look in this left-handed frame.
        float side = Vector3.Dot(Vector3.Cross(Vector3.UnitY, a), b);
        return side > 1e-6f ? -angle : angle;
    }
}

/// <summary>An element that swings slowly between −5 and +5 degrees, once every 6 seconds, slowing at both ends.</summary>
public sealed class ShineUI : UIBehaviour
{
    public RectTransform? shine;
    public float RunningTime { get; private set; }

    protected override void Update() => Advance(Time.DeltaTime);

    public void Advance(float dt)
    {
        if (shine is null) return;
        RunningTime += dt;
        float p = Mathf.PingPong(RunningTime / 3f, 1f);
        float s = 3f * p * p - 2f * p * p * p;
        shine.Transform.Rotation = Quat.Euler(0f, 0f, -5f + 10f * s);
    }
}

/// <summary>An element that pulses slightly (to 1.028 and back) once a second.</summary>
public sealed class TextAnimation : UIBehaviour
{
    public RectTransform? rect;
    public float RunningTime { get; private set; }

    protected override void Update() => Advance(Time.DeltaTime);

    public void Advance(float dt)
    {
        if (rect is null) return;
        RunningTime += dt;
        float p = Mathf.PingPong(RunningTime / 5f, 0.1f);
        float s = 3f * p * p - 2f * p * p * p;
        rect.Transform.LocalScale = new Vector3(1f + s);
    }
}

/// <summary>
/// Starts the animation of a preview camera that fits its scene: the trigger "Icons" in an
/// icon scene, "Standard" otherwise.
/// </summary>
public sealed class PreviewCamera : Component
{
    public enum Scenes { Standard = 0, Icons = 1 }

    public Scenes sceneType = Scenes.Standard;
    Animator? _animator;

    public Animator? Animator => _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _animator?.SetTrigger(sceneType == Scenes.Icons ? "Icons" : "Standard");
    }
}
