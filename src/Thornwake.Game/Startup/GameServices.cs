using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Startup;

/// <summary>Where the game finds its services: the relay and the backend.</summary>
public static class ServiceSettings
{
    public static readonly Setting<string> Server = Setting.String("net.server", "127.0.0.1", "net",
        "host name or address of the relay and the backend");
    public static readonly Setting<int> RelayPort = Setting.Int("net.relayPort", 7777, "net", 1, 65535,
        "UDP port of the relay");
    public static readonly Setting<int> BackendPort = Setting.Int("net.backendPort", BackendProtocol.DefaultPort, "net", 1, 65535,
        "HTTP port of the backend");
    public static readonly Setting<string> BackendUrl = Setting.String("net.backendUrl", "", "net",
        "full address of the backend (empty: http://SERVER:BACKENDPORT/)");
    public static readonly Setting<string> AppId = Setting.String("net.appId", "thornwake", "net",
        "application identifier the relay serves");
    public static readonly Setting<int> ReconnectSeconds = Setting.Int("net.reconnectSeconds", 20, "net", 0, 600,
        "seconds a client whose link to the relay dropped in a room tries to take its seat back");
    public static readonly Setting<string> TitleId = Setting.String("backend.titleId", BackendProtocol.DefaultTitleId, "net",
        "the game's title on the backend");

    /// <summary>The backend's address from the settings.</summary>
    public static Uri BackendAddress(SettingsStore s)
    {
        string url = s.Get(BackendUrl);
        if (url.Length > 0 && Uri.TryCreate(url, UriKind.Absolute, out var u)) return u;
        return new UriBuilder("http", s.Get(Server), s.Get(BackendPort), "/").Uri;
    }

    /// <summary>The network layer's settings from the game's settings (UDP to the configured relay).</summary>
    public static NetSettings Net(SettingsStore s) => new()
    {
        ServerHost = s.Get(Server),
        ServerPort = s.Get(RelayPort),
        AppId = s.Get(AppId),
        ReconnectWindow = TimeSpan.FromSeconds(s.Get(ReconnectSeconds)),
    };
}

/// <summary>
/// The client's service connections. The executable (or the test harness) installs them
/// when the client starts; game code reaches them here. Without an installed backend
/// client one is made from <see cref="ServiceSettings"/>.
/// </summary>
public static class GameServices
{
    static readonly ContextStatic<BackendClient> s_backend = new();

    public static BackendClient Backend
    {
        get
        {
            var b = s_backend.Value;
            if (b is not null) return b;
            var ctx = ClientContext.Current;
            b = new BackendClient(ServiceSettings.BackendAddress(ctx.Settings), ctx.Loggers.CreateLogger("Thornwake.Backend"));
            s_backend.Value = b;
            return b;
        }
    }

    /// <summary>Installs the client's service connections (inside or outside its context).</summary>
    public static void Install(ClientContext ctx, BackendClient backend, NetSettings net)
    {
        using var _ = ctx.Enter();
        s_backend.Value = backend;
        NetClient.Install(ctx, net);
    }
}
