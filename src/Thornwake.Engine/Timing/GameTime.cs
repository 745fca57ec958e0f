namespace Thornwake.Engine.Timing;

/// <summary>The client's clock. It moves only when the frame loop steps it, so tests control it exactly.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Scaled game time in seconds since the client started.</summary>
    public float Seconds => (float)SecondsAsDouble;
    public double SecondsAsDouble { get; internal set; }
    /// <summary>Duration of this frame in scaled seconds; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    internal float FrameDelta { get; set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double UnscaledSeconds { get; internal set; }
    /// <summary>Real seconds since start-up as the loop has seen them (unscaled).</summary>
    public float RealtimeSinceStartup => (float)UnscaledSeconds;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled game time at the current or last physics step.</summary>
    public float FixedTime { get; internal set; }
    /// <summary>Longest frame the game clock follows; slower frames advance game time by this much only.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Frames a second the window aims for (0 or less: as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = 60;
}
