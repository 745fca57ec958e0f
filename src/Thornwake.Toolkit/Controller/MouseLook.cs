using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// First-person look with two angles: the yaw turns the body (this object) about the vertical
/// axis, the pitch tilts the camera root (positive pitch looks down, clamped to
/// <see cref="m_MinPitch"/> ... <see cref="m_MaxPitch"/>). Each frame it turns by the player's
/// <see cref="PlayerEventHandler.LookInput"/> (already scaled by the stored sensitivity where the
/// input is read) times <see cref="m_DegreesPerUnit"/>: x turns right, y looks up. Nothing turns
/// while <see cref="Locked"/> or the player's <see cref="PlayerEventHandler.ViewLocked"/> is set.
/// It writes <see cref="PlayerEventHandler.LookDirection"/>, the camera root's forward direction.
/// <see cref="Angles"/> is the pair (pitch, yaw) that the player save stores and gives back
/// through <see cref="SetAngles(Vector2)"/>; the pitch is also what the avatar stream sends.
/// </summary>
public class MouseLook : Component
{
    /// <summary>Tilted by the pitch; the body's child "CameraRoot" (made when missing) when not set.</summary>
    public Transform? m_CameraRoot;
    /// <summary>Degrees turned per unit of look input.</summary>
    public float m_DegreesPerUnit = 2f;
    /// <summary>Highest upward look (negative pitch).</summary>
    public float m_MinPitch = -85f;
    /// <summary>Lowest downward look (positive pitch).</summary>
    public float m_MaxPitch = 85f;

    PlayerEventHandler? _player;
    float _pitch, _yaw;

    /// <summary>While true the look input turns nothing (pause and map screens set it).</summary>
    public bool Locked { get; set; }

    /// <summary>Vertical angle in degrees: positive looks down.</summary>
    public float Pitch => _pitch;

    /// <summary>Horizontal angle in degrees, 0 ... 360: 0 faces +Z, 90 faces +X.</summary>
    public float Yaw => _yaw;

    /// <summary>(pitch, yaw) in degrees: the x and y Euler angles of the view.</summary>
    public Vector2 Angles => new(_pitch, _yaw);

    public PlayerEventHandler? Player
    {
        get => _player;
        set => _player = value;
    }

    public Transform CameraRootTransform => m_CameraRoot ??= CameraRoot.FindOrCreate(Transform);

    /// <summary>Where the camera root looks.</summary>
    public Vector3 LookDirection => Quat.Euler(_pitch, _yaw, 0f).Rotate(Vec.Forward);

    protected override void Awake()
    {
        _player ??= GetComponent<PlayerEventHandler>() ?? GetComponentInParent<PlayerEventHandler>();
        m_CameraRoot ??= CameraRoot.FindOrCreate(Transform);
        _yaw = Mathf.Repeat(Transform.EulerAngles.Y, 360f);
        _pitch = ClampPitch(SignedAngle(m_CameraRoot.LocalEulerAngles.X));
        Apply();
    }

    /// <summary>Sets both angles at once (the saved view, a spawn rotation); values that are not finite are ignored.</summary>
    public void SetAngles(float pitch, float yaw)
    {
        if (float.IsFinite(pitch)) _pitch = ClampPitch(SignedAngle(pitch));
        if (float.IsFinite(yaw)) _yaw = Mathf.Repeat(yaw, 360f);
        Apply();
    }

    /// <summary>Sets (pitch, yaw), as <see cref="Angles"/> gives them.</summary>
    public void SetAngles(Vector2 angles) => SetAngles(angles.X, angles.Y);

    /// <summary>Turns by a look input (x right, y up), as a frame of input would; locks are not asked.</summary>
    public void Turn(Vector2 lookInput)
    {
        if (!float.IsFinite(lookInput.X) || !float.IsFinite(lookInput.Y) || lookInput == Vector2.Zero) return;
        _yaw = Mathf.Repeat(_yaw + lookInput.X * m_DegreesPerUnit, 360f);
        _pitch = ClampPitch(_pitch - lookInput.Y * m_DegreesPerUnit);
        Apply();
    }

    protected override void Update()
    {
        var p = _player;
        if (p is null) return;
        if (!Locked && !p.ViewLocked.Get()) Turn(p.LookInput.Get());
        p.LookDirection.Set(LookDirection);
    }

    float ClampPitch(float pitch)
    {
        float lo = MathF.Min(m_MinPitch, m_MaxPitch), hi = MathF.Max(m_MinPitch, m_MaxPitch);
        return Mathf.Clamp(pitch, lo, hi);
    }

    /// <summary>An angle in degrees brought to -180 ... 180.</summary>
    static float SignedAngle(float degrees)
    {
        float a = Mathf.Repeat(degrees, 360f);
        return a > 180f ? a - 360f : a;
    }

    void Apply()
    {
        Transform.Rotation = Quat.Euler(0f, _yaw, 0f);
        CameraRootTransform.LocalRotation = Quat.Euler(_pitch, 0f, 0f);
        _player?.LookDirection.Set(LookDirection);
    }
}
