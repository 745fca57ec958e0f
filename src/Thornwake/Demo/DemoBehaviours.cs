using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Demo;

/// <summary>Walks its object round a circle on the ground, facing the way it goes, and tells its animator how it moves.</summary>
public sealed class CircleWalker : Component
{
    public Vector3 Centre { get; set; }
    public float Radius { get; set; } = 5f;
    /// <summary>Metres a second; negative walks the other way round.</summary>
    public float Speed { get; set; } = 1.4f;
    public float Angle { get; set; }
    public DemoTerrain? Ground { get; set; }
    /// <summary>Seconds between little hops (0: never).</summary>
    public float HopEvery { get; set; }

    Animator? _animator;
    float _hopTimer, _hopHeight, _hopVelocity;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        Place();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Angle += Speed / MathF.Max(0.1f, Radius) * dt;
        if (HopEvery > 0)
        {
            _hopTimer += dt;
            if (_hopTimer >= HopEvery && _hopHeight <= 0) { _hopTimer = 0; _hopVelocity = 3.2f; }
        }
        if (_hopVelocity != 0 || _hopHeight > 0)
        {
            _hopVelocity -= 9.81f * dt;
            _hopHeight += _hopVelocity * dt;
            if (_hopHeight <= 0) { _hopHeight = 0; _hopVelocity = 0; }
        }
        Place();
        if (_animator is not null)
        {
            _animator.SetFloat("Z", MathF.Abs(Speed), 0.1f, dt);
            _animator.SetFloat("X", 0f, 0.1f, dt);
            _animator.SetBool("Jump", _hopHeight > 0.02f);
        }
    }

    void Place()
    {
        var p = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
        float y = Ground?.HeightAtWorld(p.X, p.Z) ?? Centre.Y;
        Transform.Position = new Vector3(p.X, y + _hopHeight, p.Z);
        // Moving round the circle: the tangent, signed by the direction of travel.
        var tangent = new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle)) * MathF.Sign(Speed == 0 ? 1 : Speed);
        Transform.Rotation = Quat.LookRotation(tangent);
    }
}

/// <summary>Makes a light flicker like a fire.</summary>
public sealed class Flicker : Component
{
    public float BaseIntensity { get; set; } = 2f;
    public float Amount { get; set; } = 0.25f;
    Light? _light;
    float _t;

    protected override void Start() => _light = GetComponent<Light>();

    protected override void Update()
    {
        if (_light is null) return;
        _t += Time.DeltaTime;
        float n = MathF.Sin(_t * 11.3f) * 0.5f + MathF.Sin(_t * 23.7f + 1.3f) * 0.3f + MathF.Sin(_t * 5.1f + 0.4f) * 0.2f;
        _light.Intensity = BaseIntensity * (1f + n * Amount);
    }
}

/// <summary>Circles the camera slowly round a point, looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Target { get; set; }
    public float Distance { get; set; } = 14f;
    public float Height { get; set; } = 5f;
    public float DegreesPerSecond { get; set; } = 4f;
    public float Angle { get; set; }
    public float LookHeight { get; set; } = 1f;

    protected override void LateUpdate()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        float a = Angle * Mathf.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Distance, Height, -MathF.Cos(a) * Distance);
        Transform.LookAt(Target + new Vector3(0, LookHeight, 0));
    }
}
