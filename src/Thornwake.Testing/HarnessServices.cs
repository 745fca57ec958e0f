using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services;
using Thornwake.Services.Solo;

namespace Thornwake.Testing;

/// <summary>How the harness's clients reach its relay.</summary>
public enum Link
{
    /// <summary>The in-memory network: every message still goes through the wire encoding, delivered as the harness steps.</summary>
    Memory,
    /// <summary>Real UDP sockets on loopback.</summary>
    Udp,
}

/// <summary>A clock that moves only when the harness steps.</summary>
public sealed class ManualTime : TimeProvider
{
    long _ticks;
    readonly DateTimeOffset _start;

    public ManualTime(DateTimeOffset? start = null) => _start = start ?? DateTimeOffset.UtcNow;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromTicks(Interlocked.Read(ref _ticks));
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The real relay and backend of a harness, in the test process on free loopback ports.</summary>
public sealed class HarnessServices : IAsyncDisposable
{
    readonly string _dataDir;

    HarnessServices(ServicesHost host, Link link, InMemoryNetwork? memory, ManualTime? relayTime, string dataDir)
    {
        Host = host;
        Link = link;
        Memory = memory;
        RelayTime = relayTime;
        _dataDir = dataDir;
    }

    public ServicesHost Host { get; }
    public Link Link { get; }
    public InMemoryNetwork? Memory { get; }
    /// <summary>The relay's clock on the in-memory link (it follows the harness's frames).</summary>
    public ManualTime? RelayTime { get; }
    public const string AppId = "thornwake";

    internal static async Task<HarnessServices> StartAsync(Link link, Action<ServicesHostOptions>? configure)
    {
        string dir = Path.Combine(Path.GetTempPath(), "thornwake-harness-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        InMemoryNetwork? memory = link == Link.Memory ? new InMemoryNetwork() : null;
        ManualTime? time = link == Link.Memory ? new ManualTime() : null;
        if (memory is not null) memory.Time = time;
        var options = new ServicesHostOptions
        {
            BindAddress = "127.0.0.1",
            RelayPort = 0,
            BackendPort = 0,
            DataDirectory = dir,
            AppId = AppId,
            RelayTransport = memory?.CreateServer("relay"),
            ConfigureRelay = r => { if (time is not null) r.Time = time; },
        };
        configure?.Invoke(options);
        var host = await ServicesHost.StartAsync(options);
        return new HarnessServices(host, link, memory, time, dir);
    }

    /// <summary>The network settings a client of this harness uses.</summary>
    public NetSettings NetSettings() => new()
    {
        ServerHost = Link == Link.Memory ? "relay" : "127.0.0.1",
        ServerPort = Host.RelayPort,
        AppId = AppId,
        Transport = Link == Link.Memory ? Memory! : new UdpClientTransportFactory(),
        StreamSendRate = 20,
        SoloRelay = new SoloRelayFactory(),
    };

    internal void Connect(ClientContext ctx)
    {
        var backend = new BackendClient(Host.BackendAddress, null);
        GameServices.Install(ctx, backend, NetSettings());
    }

    internal void Pump(float frameSeconds)
    {
        if (Link != Link.Memory) return;
        Host.Relay.Pump();
        RelayTime!.Advance(TimeSpan.FromSeconds(frameSeconds));
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
