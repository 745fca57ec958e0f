using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Services.Solo;

namespace Thornwake.Testing;

/// <summary>
/// Runs several clients side by side in one process and steps them together, frame by
/// frame or for a span of game time, so a test controls time exactly. Later layers add
/// the relay and the backend to the same harness.
/// </summary>
public sealed class TestHarness : IDisposable
{
    readonly List<ClientContext> _clients = new();
    readonly Dictionary<ClientContext, LogCapture> _logs = new();
    readonly List<Action> _pumps = new();
    bool _disposed;

    /// <summary>Length of one frame in seconds when a step names none.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public IReadOnlyList<ClientContext> Clients => _clients;

    /// <summary>The relay and backend of this harness, once <see cref="StartServicesAsync"/> has run.</summary>
    public HarnessServices? Services { get; private set; }

    /// <summary>
    /// Starts the real backend and relay in this process. Clients added afterwards have the
    /// game's backend client and network client installed, pointing at them.
    /// </summary>
    public async Task<HarnessServices> StartServicesAsync(Link link = Link.Memory, Action<Thornwake.Services.ServicesHostOptions>? configure = null)
    {
        if (Services is not null) throw new InvalidOperationException("The services are already running.");
        Services = await HarnessServices.StartAsync(link, configure);
        var s = Services;
        _pumps.Add(() => s.Pump(FrameSeconds));
        return s;
    }

    /// <summary>Seed of the first client's random numbers; each later client adds one, so runs repeat.</summary>
    public int Seed { get; set; } = 1234;

    /// <summary>
    /// Creates a client with an in-memory store (or what <paramref name="configure"/> gives) and
    /// its network client: pointing at the services once they run, else able to play solo only.
    /// Its log lines are captured: see <see cref="LogsOf"/>; an error line that the test did
    /// not announce with <see cref="LogCapture.Expect"/> fails the test when the harness is disposed.
    /// </summary>
    public ClientContext AddClient(string? name = null, Func<ClientOptions, ClientOptions>? configure = null)
    {
        var capture = new LogCapture();
        var options = new ClientOptions
        {
            Name = name ?? $"client{_clients.Count + 1}",
            Seed = Seed + _clients.Count,
            Loggers = capture.CreateFactory(),
            OwnsLoggers = true,
        };
        if (configure is not null) options = configure(options);
        var ctx = new ClientContext(options);
        _clients.Add(ctx);
        _logs[ctx] = capture;
        // Without the services a client still plays solo, on a relay of its own.
        if (Services is not null) Services.Connect(ctx);
        else NetClient.Install(ctx, new NetSettings { SoloRelay = new SoloRelayFactory(), StreamSendRate = 20 });
        return ctx;
    }

    /// <summary>The captured log of one client.</summary>
    public LogCapture LogsOf(ClientContext client) => _logs[client];

    /// <summary>Fails when any client logged an error that was not expected.</summary>
    public void AssertNoUnexpectedErrors()
    {
        foreach (var (ctx, capture) in _logs)
        {
            try { capture.AssertNoUnexpectedErrors(); }
            catch (LogAssertionException e) { throw new LogAssertionException($"[{ctx.Name}] {e.Message}"); }
        }
    }

    /// <summary>Work run between client frames in each harness step (services' own loops).</summary>
    public void AddPump(Action pump) => _pumps.Add(pump);

    /// <summary>Steps every client by <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1, float? frameSeconds = null)
    {
        float dt = frameSeconds ?? FrameSeconds;
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in _pumps) p();
            foreach (var c in _clients.ToArray()) c.Loop.Step(dt);
        }
    }

    /// <summary>Steps every client until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepFor(float seconds, float? frameSeconds = null)
    {
        float dt = frameSeconds ?? FrameSeconds;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of frame time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 10f, string? what = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"Condition {(what is null ? "" : $"'{what}' ")}did not hold within {maxSeconds} s of game time.");
    }

    /// <summary>
    /// Waits in real time for work outside the game clock (HTTP answers, UDP datagrams): runs
    /// frames of zero length, so game time does not move, until <paramref name="condition"/>
    /// holds or <paramref name="maxRealSeconds"/> pass.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, float maxRealSeconds = 10f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxRealSeconds)
                throw new TimeoutException($"'{what}' did not happen within {maxRealSeconds} s.");
            foreach (var p in _pumps) p();
            foreach (var c in _clients.ToArray()) c.Loop.Step(0f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _clients) c.Dispose();
        if (Services is { } s) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AssertNoUnexpectedErrors();
    }
}
