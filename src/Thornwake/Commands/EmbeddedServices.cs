using System.Net;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Services;

namespace Thornwake.Commands;

/// <summary>
/// One command gives a playable game: when nothing answers at the configured server and that
/// server is this machine, the client starts the relay and the backend inside its own process
/// on the configured ports, with their data in the profile folder. A second instance (another
/// profile) then finds them answering and joins.
/// </summary>
public static class EmbeddedServices
{
    public static readonly Setting<bool> Enabled = Setting.Bool("net.embedded", true, "net",
        "start the services inside the game when none answer on this machine");

    /// <summary>Starts the services when needed; null when they already answer, are elsewhere, or are turned off.</summary>
    public static async Task<ServicesHost?> StartIfNeededAsync(ClientContext ctx, CancellationToken cancel = default)
    {
        var s = ctx.Settings;
        if (!s.Get(Enabled)) return null;
        string server = s.Get(ServiceSettings.Server);
        if (!IsThisMachine(server)) return null;
        var backend = ServiceSettings.BackendAddress(s);
        if (await AnswersAsync(backend, cancel)) return null;

        string data = Path.Combine(ctx.Profile?.Folder ?? Path.GetTempPath(), "services");
        try
        {
            var host = await ServicesHost.StartAsync(new ServicesHostOptions
            {
                BindAddress = "127.0.0.1",
                RelayPort = s.Get(ServiceSettings.RelayPort),
                BackendPort = backend.Port,
                DataDirectory = data,
                AppId = s.Get(ServiceSettings.AppId),
            }, ctx.Loggers, cancel);
            ctx.Log.LogInformation("Started the embedded services: relay on port {Relay}, backend at {Backend}", host.RelayPort, host.BackendAddress);
            return host;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
        {
            // Another instance may have won the race for the ports; it serves us then.
            ctx.Log.LogWarning("Could not start the embedded services: {Message}", e.Message);
            return null;
        }
    }

    static bool IsThisMachine(string host)
        => host is "localhost" || (IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a));

    static async Task<bool> AnswersAsync(Uri backend, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        try
        {
            using var answer = await http.GetAsync(new Uri(backend, "v1/health"), cancel);
            return answer.IsSuccessStatusCode;
        }
        catch (HttpRequestException) { return false; }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { return false; }
    }
}
