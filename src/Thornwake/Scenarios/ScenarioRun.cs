using System.Collections;
using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Services;

namespace Thornwake.Scenarios;

/// <summary>Where a scenario's private services answer, as its clients reach them.</summary>
public sealed record ScenarioServices(Uri BackendAddress, NetSettings Net, string TitleId, string AppId);

/// <summary>
/// One run of a scenario: private services on free loopback ports with their data in a
/// temporary folder, the main client on a profile in the same folder (so the player's own
/// profile is never touched), the scenario's bots, and its script, stepped with the main
/// client's frames. Disposing stops everything and removes the folder.
/// </summary>
public sealed class ScenarioRun : IDisposable
{
    readonly string _folder;
    readonly ServicesHost _host;
    readonly List<BotPlayer> _bots = new();
    readonly IDisposable _hook;
    readonly ScenarioScript _script;
    readonly ILogger _log;
    bool _disposed;

    ScenarioRun(Scenario scenario, string folder, ClientContext client, ServicesHost host, ScenarioServices services)
    {
        Scenario = scenario;
        _folder = folder;
        Client = client;
        _host = host;
        Services = services;
        _log = client.Loggers.CreateLogger("Thornwake.Scenarios");
        _script = new ScenarioScript(scenario.Script(this));
        _hook = client.Loop.Hook(FramePhase.Network, Tick);
    }

    public Scenario Scenario { get; }
    /// <summary>The client that the window shows.</summary>
    public ClientContext Client { get; }
    public ScenarioServices Services { get; }
    public IReadOnlyList<BotPlayer> Bots => _bots;

    /// <summary>The scenario's screen is ready to be photographed.</summary>
    public bool Ready => _script.Finished;
    /// <summary>Why the scenario could not reach its screen, or null.</summary>
    public string? Failure => _script.Failure;

    /// <summary>
    /// Sets the scenario up before the first frame: services, the main client from
    /// <paramref name="openClient"/> (given the data folder for its profile), its account and
    /// the bots. Waiting on the set-up here blocks no game code; nothing runs yet.
    /// </summary>
    public static ScenarioRun Start(Scenario scenario, Func<string, ClientContext> openClient)
    {
        string folder = Path.Combine(Path.GetTempPath(), "thornwake-scenario-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ClientContext? client = null;
        ServicesHost? host = null;
        bool handedOver = false;
        try
        {
            client = openClient(Path.Combine(folder, "profiles"));
            var settings = client.Settings;
            string appId = settings.Get(ServiceSettings.AppId);
            string titleId = settings.Get(ServiceSettings.TitleId);
            host = ServicesHost.StartAsync(new ServicesHostOptions
            {
                BindAddress = "127.0.0.1",
                RelayPort = 0,
                BackendPort = 0,
                DataDirectory = Path.Combine(folder, "services"),
                AppId = appId,
                // Every bot signs in from this one address within a second.
                ConfigureBackend = b =>
                {
                    b.TitleId = titleId;
                    b.LoginRateLimit = 1000;
                },
            }, client.Loggers).GetAwaiter().GetResult();

            settings.Set(ServiceSettings.Server, "127.0.0.1");
            settings.Set(ServiceSettings.RelayPort, host.RelayPort);
            settings.Set(ServiceSettings.BackendPort, host.BackendAddress.Port);
            settings.Set(ServiceSettings.BackendUrl, host.BackendAddress.ToString());
            var services = new ScenarioServices(host.BackendAddress, Commands.ClientNetwork.Settings(settings), titleId, appId);
            var c = client;
            c.Run(() =>
            {
                GameScenes.RegisterAll(c);
                GameServices.Install(c, new BackendClient(host.BackendAddress, c.Loggers.CreateLogger("Thornwake.Backend")), services.Net);
            });

            var run = new ScenarioRun(scenario, folder, client, host, services);
            // From here on the run owns the client, the services and the folder.
            handedOver = true;
            try
            {
                run.PrepareAsync().GetAwaiter().GetResult();
            }
            catch
            {
                run.Dispose();
                throw;
            }
            return run;
        }
        catch when (!handedOver)
        {
            client?.Dispose();
            host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            DeleteFolder(folder);
            throw;
        }
    }

    async Task PrepareAsync()
    {
        await NamePlayerAsync();
        foreach (string nickname in Scenario.Bots)
            _bots.Add(await BotPlayer.SignInAsync(Services, nickname, Client.Loggers));
    }

    /// <summary>
    /// The player has been here before: the agreement is accepted with a device sign-in
    /// stored, and the account already has its nickname, so the start-up scene goes
    /// straight through sign-in to the main menu.
    /// </summary>
    async Task NamePlayerAsync()
    {
        using var backend = new BackendClient(Services.BackendAddress, Client.Loggers.CreateLogger("Thornwake.Backend"));
        var app = Client.App;
        BotPlayer.Check(await backend.LoginWithDeviceAsync(Services.TitleId, app.DeviceId, app.DeviceModel, app.OperatingSystemDescription, true,
            new ProfileRequest(true, true)), "the player's first login");
        BotPlayer.Check(await backend.UpdateDisplayNameAsync(Scenario.PlayerNickname), "the player's nickname");
        var prefs = Client.Prefs;
        prefs.SetInt(Bootstrap.KeyAcceptedAgreement, 1);
        prefs.SetInt(Bootstrap.KEY_LOGIN_TYPE, (int)Bootstrap.LoginType.Device);
        prefs.Save();
    }

    /// <summary>Opens the first scene (in the window's set-up).</summary>
    public void Begin() => Client.Run(() => Client.Scenes.LoadSceneNow(StartScene.Index));

    void Tick()
    {
        float dt = Client.Time.UnscaledDeltaTime;
        foreach (var bot in _bots) bot.Ctx.Loop.Step(dt);
        bool wasDone = _script.Finished || _script.Failure is not null;
        _script.Tick();
        if (wasDone) return;
        if (_script.Failure is { } why)
        {
            _log.LogError("Scenario {Name} failed: {Why}", Scenario.Name, why);
            Client.App.Quit();
        }
        else if (_script.Finished) _log.LogInformation("Scenario {Name} is ready", Scenario.Name);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _hook.Dispose();
        foreach (var bot in _bots) bot.Dispose();
        Client.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        DeleteFolder(_folder);
    }

    static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A scripted screen of the game: who else plays, the player's nickname, and the script that brings the screen up.</summary>
public sealed record Scenario(string Name, string Summary, string PlayerNickname, IReadOnlyList<string> Bots, Func<ScenarioRun, IEnumerator> Script);
