using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Engine.Core;

/// <summary>
/// Everything one running client owns: its clock, scenes, objects, input, random numbers,
/// preference store, settings, logs, physics and the values its class-wide statics hold.
/// Several contexts live side by side in one process (the test harness runs many);
/// code reaches the one it belongs to through <see cref="Current"/>, which the frame loop
/// and <see cref="Enter"/> set on the calling thread.
/// </summary>
public sealed partial class ClientContext : IDisposable
{
    [ThreadStatic] static ClientContext? t_current;

    /// <summary>The context whose code runs on this thread.</summary>
    public static ClientContext Current
        => t_current ?? throw new InvalidOperationException("No client context is active on this thread: run client code inside ClientContext.Enter() or the frame loop.");

    public static ClientContext? CurrentOrNull => t_current;

    readonly ConcurrentQueue<Action> _posted = new();
    object?[] _slots = new object?[16];
    readonly FrameSynchronizationContext _syncContext;
    readonly bool _ownsLoggers;
    bool _disposed;

    public ClientContext(ClientOptions? options = null)
    {
        options ??= new ClientOptions();
        Name = options.Name;
        Loggers = options.Loggers ?? NullLoggerFactory.Instance;
        _ownsLoggers = options.OwnsLoggers;
        Profile = options.Profile;
        Settings = options.Settings ?? new SettingsStore();
        Prefs = options.Prefs ?? (Profile is null
            ? new MemoryPreferenceStore()
            : new SqlitePreferenceStore(Profile.PreferencesPath, Loggers.CreateLogger("Thornwake.Prefs")));
        // Only a client on a profile (the real game) hands web addresses to the system; others record them.
        App = options.App ?? new AppServices(Settings, Loggers.CreateLogger("Thornwake.App"),
            webOpener: Profile is null ? new RecordingWebOpener() : null, deviceId: Profile?.DeviceId);
        Random = new EngineRandom(options.Seed ?? Environment.TickCount);
        Time = new GameTime();
        Input = new InputState();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Physics = new PhysicsWorld();
        Audio = new AudioClipRegistry();
        Loop = new FrameLoop(this);
        _syncContext = new FrameSynchronizationContext(this);
        Log = Loggers.CreateLogger("Thornwake");
    }

    public string Name { get; }
    public ILoggerFactory Loggers { get; }
    /// <summary>The general game log ("Debug.Log" of the game code).</summary>
    public ILogger Log { get; }
    public SettingsStore Settings { get; }
    public IPreferenceStore Prefs { get; }
    public AppServices App { get; }
    public EngineRandom Random { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public AudioClipRegistry Audio { get; }
    public FrameLoop Loop { get; }

    /// <summary>Makes this context current on the calling thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var scope = new Scope(t_current, SynchronizationContext.Current);
        t_current = this;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        return scope;
    }

    /// <summary>Runs <paramref name="action"/> with this context current.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    /// <summary>Queues work from any thread; it runs on the frame loop with the network messages.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    internal void RunPosted()
    {
        // Only what was queued before this point runs now; later posts wait a frame.
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.LogError(e, "Posted work failed: {Message}", e.Message); }
        }
    }

    internal object? GetSlot(int id) => id < _slots.Length ? _slots[id] : null;

    internal void SetSlot(int id, object? value)
    {
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = value;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Run(() => Scenes.UnloadAll());
        _disposed = true;
        (Prefs as IDisposable)?.Dispose();
        if (_ownsLoggers) Loggers.Dispose();
    }

    public readonly struct Scope : IDisposable
    {
        readonly ClientContext? _previous;
        readonly SynchronizationContext? _previousSync;
        internal Scope(ClientContext? previous, SynchronizationContext? previousSync) { _previous = previous; _previousSync = previousSync; }
        public void Dispose()
        {
            t_current = _previous;
            SynchronizationContext.SetSynchronizationContext(_previousSync);
        }
    }

    /// <summary>Sends await continuations of client code back to that client's frame loop.</summary>
    sealed class FrameSynchronizationContext(ClientContext owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (t_current == owner) d(state);
            else throw new InvalidOperationException("Synchronous sends into a client context are not supported; post instead.");
        }
        public override SynchronizationContext CreateCopy() => this;
    }
}

public sealed class ClientOptions
{
    public string Name { get; init; } = "client";
    public int? Seed { get; init; }
    public ILoggerFactory? Loggers { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public SettingsStore? Settings { get; init; }
    public AppServices? App { get; init; }
    /// <summary>The profile whose folder holds the preference store (used when <see cref="Prefs"/> is not given).</summary>
    public Profile? Profile { get; init; }
    /// <summary>The context disposes <see cref="Loggers"/> when it is disposed.</summary>
    public bool OwnsLoggers { get; init; }
}

/// <summary>
/// A class-wide value that is per client: declare one as a static field and reach it
/// through <see cref="Value"/>; each <see cref="ClientContext"/> sees its own.
/// </summary>
public sealed class ContextStatic<T> where T : class
{
    readonly int _id = ContextSlots.Next();

    public T? Value
    {
        get => ClientContext.CurrentOrNull?.GetSlot(_id) as T;
        set => ClientContext.Current.SetSlot(_id, value);
    }

    public T? In(ClientContext context) => context.GetSlot(_id) as T;
}

/// <summary>A per-client value type, boxed per context.</summary>
public sealed class ContextValue<T> where T : struct
{
    readonly int _id = ContextSlots.Next();
    readonly T _default;

    public ContextValue(T defaultValue = default) => _default = defaultValue;

    public T Value
    {
        get => ClientContext.CurrentOrNull?.GetSlot(_id) is T v ? v : _default;
        set => ClientContext.Current.SetSlot(_id, value);
    }
}

static class ContextSlots
{
    static int s_next = -1;
    public static int Next() => Interlocked.Increment(ref s_next);
}
