using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Timing;

/// <summary>Points in the frame where layers outside the object model (network, window) hook in.</summary>
public enum FramePhase
{
    /// <summary>After the input state has taken this frame's events.</summary>
    Input,
    /// <summary>Incoming network messages and callbacks: remote calls are handled here, between frames of game code.</summary>
    Network,
    /// <summary>After each physics step.</summary>
    AfterFixedStep,
    /// <summary>After late updates: outgoing state streams are written here.</summary>
    LateNetwork,
    /// <summary>After destruction and scene change: the window draws here.</summary>
    Draw,
}

/// <summary>
/// One client's frame, in this order: input; posted work and network messages; physics
/// steps of <see cref="GameTime.FixedDeltaTime"/> (fixed updates, then the physics world);
/// first runs; updates; timed routines; late updates; outgoing network; destruction;
/// scene change; drawing.
/// </summary>
public sealed class FrameLoop
{
    readonly ClientContext _ctx;
    readonly Dictionary<FramePhase, HookList> _hooks = new();
    double _fixedAccumulator;

    internal FrameLoop(ClientContext ctx)
    {
        _ctx = ctx;
        Routines = new RoutineRunner(ctx);
    }

    public RoutineRunner Routines { get; }
    /// <summary>Upper bound on physics steps in one frame, so a stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    public IDisposable Hook(FramePhase phase, Action action)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new HookList();
        list.Add(action);
        return new Unhook(list, action);
    }

    /// <summary>The hooks of one phase, with the snapshot a run goes through (a hook may add or remove hooks); the snapshot is made again only after a change.</summary>
    sealed class HookList
    {
        readonly List<Action> _actions = new();
        Action[]? _snapshot;

        public void Add(Action action)
        {
            _actions.Add(action);
            _snapshot = null;
        }

        public void Remove(Action action)
        {
            if (_actions.Remove(action)) _snapshot = null;
        }

        public Action[] Snapshot() => _snapshot ??= _actions.ToArray();
    }

    sealed class Unhook(HookList list, Action action) : IDisposable
    {
        public void Dispose() => list.Remove(action);
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) throw new ArgumentOutOfRangeException(nameof(unscaledDelta));
        using var _ = _ctx.Enter();
        var t = _ctx.Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledSeconds += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDelta = scaled;
        double frameStart = t.SecondsAsDouble;

        _ctx.Input.BeginFrame();
        RunHooks(FramePhase.Input);

        _ctx.RunPosted();
        RunHooks(FramePhase.Network);

        // Physics steps cover the frame's game time in fixed slices.
        _fixedAccumulator += scaled;
        int steps = 0;
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InFixedStep = true;
            t.FixedTime += t.FixedDeltaTime;
            t.SecondsAsDouble = Math.Min(frameStart + scaled, t.FixedTime);
            _ctx.Objects.RunFixedUpdates();
            _ctx.Physics.Step(t.FixedDeltaTime);
            t.InFixedStep = false;
            RunHooks(FramePhase.AfterFixedStep);
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > t.FixedDeltaTime) _fixedAccumulator = 0;
        t.SecondsAsDouble = frameStart + scaled;

        _ctx.Objects.RunStarts();
        _ctx.Objects.RunUpdates();
        Routines.StepAll();
        _ctx.Objects.RunLateUpdates();
        RunHooks(FramePhase.LateNetwork);
        _ctx.Objects.RunDestroys();
        _ctx.Scenes.RunPendingLoad();
        RunHooks(FramePhase.Draw);
        _ctx.Input.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepFor(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        foreach (var h in list.Snapshot())
        {
            try { h(); }
            catch (Exception e) { _ctx.Log.LogError(e, "Frame hook ({Phase}) failed: {Message}", phase, e.Message); }
        }
    }
}
