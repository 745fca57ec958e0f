using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Startup;

/// <summary>Counts the backend requests that go through it, by path.</summary>
sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    readonly Lock _lock = new();
    readonly List<string> _paths = new();

    public int Count(string pathEnd)
    {
        lock (_lock) return _paths.Count(p => p.EndsWith(pathEnd, StringComparison.Ordinal));
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (_lock) _paths.Add(request.RequestUri?.AbsolutePath ?? "");
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>The start-up scene's parts in one client, found after the scene is loaded.</summary>
sealed class StartScreen(ClientContext ctx)
{
    public ClientContext Context { get; } = ctx;

    T Find<T>() where T : class => Context.Run(() => GameObject.FindObjectOfType<T>(includeInactive: true))
        ?? throw new InvalidOperationException($"The start scene has no {typeof(T).Name}");

    public Bootstrap Bootstrap => Find<Bootstrap>();
    public MenuManager Menu => Find<MenuManager>();
    public NicknamePanel Nickname => Find<NicknamePanel>();

    public bool Agreement => Bootstrap.privacyTermsPanel!.ActiveSelf;
    public bool Loading => Bootstrap.loadingUI!.ActiveSelf;
    public bool Error => Bootstrap.errorPanel!.ActiveSelf;
    public bool NicknameShown => Bootstrap.nicknamePanel!.ActiveInHierarchy;
    public bool MenuShown => Bootstrap.menuUI!.ActiveSelf;
    public bool UpdateWindowShown => Context.Run(() => EngineUI.engineUI?.updateWindow?.ActiveSelf ?? false);

    /// <summary>Which of the start-up screens show, in a fixed order, for one-line checks.</summary>
    public string Showing()
    {
        var on = new List<string>();
        if (Agreement) on.Add("agreement");
        if (Loading) on.Add("loading");
        if (Error) on.Add("error");
        if (NicknameShown) on.Add("nickname");
        if (MenuShown) on.Add("menu");
        return string.Join(",", on);
    }

    public Button ButtonNamed(string name) => Context.Run(() =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).First(b => b.GameObject.Name == name));

    /// <summary>Presses a button inside the client, as a click would.</summary>
    public void Press(Button b) => Context.Run(b.Press);

    public void Press(string buttonName) => Press(ButtonNamed(buttonName));

    public IReadOnlyList<(string Title, string Text)> Popups => Context.Run(() =>
        MessageManager.Instance!.Popups.Select(p => p.GetComponent<MessageTemplate>()!)
            .Select(m => (m.title!.Value, m.description!.Value)).ToList());

    public int ActiveScene => Context.Scenes.ActiveScene.BuildIndex;
    public NetClient Net => Context.Run(() => NetClient.Current);
    public Client? Client => Context.Run(() => Thornwake.Game.Startup.Client.Instance);
}

/// <summary>
/// A harness with the real backend and relay, and helpers to start clients as devices: a
/// device is a device id and a preference store that later clients of the same device share.
/// </summary>
sealed class StartupFixture : IDisposable
{
    public const string Title = BackendProtocol.DefaultTitleId;

    StartupFixture(TestHarness h) => H = h;

    public TestHarness H { get; }
    public HarnessServices Services => H.Services!;
    public long Logins => Services.Host.Backend.Statistics.Logins;

    public static async Task<StartupFixture> StartAsync()
    {
        var h = new TestHarness();
        await h.StartServicesAsync();
        return new StartupFixture(h);
    }

    /// <summary>A client of the device <paramref name="deviceId"/> on <paramref name="prefs"/>, its settings set by <paramref name="settings"/>.</summary>
    public ClientContext AddDevice(string deviceId, IPreferenceStore prefs, Action<SettingsStore>? settings = null, string? name = null, IWebOpener? webOpener = null)
        => H.AddClient(name, o =>
        {
            var store = new SettingsStore();
            settings?.Invoke(store);
            return new ClientOptions
            {
                Name = o.Name,
                Seed = o.Seed,
                Loggers = o.Loggers,
                OwnsLoggers = o.OwnsLoggers,
                Prefs = prefs,
                Settings = store,
                App = new AppServices(store, webOpener: webOpener ?? new RecordingWebOpener(), deviceId: deviceId),
            };
        });

    /// <summary>Gives the client a backend client that counts its requests.</summary>
    public CountingHandler CountRequests(ClientContext ctx)
    {
        var handler = new CountingHandler();
        GameServices.Install(ctx, new BackendClient(Services.Host.BackendAddress, null, handler), Services.NetSettings());
        return handler;
    }

    /// <summary>Registers the game's scenes and opens the start-up scene.</summary>
    public StartScreen Open(ClientContext ctx)
    {
        ctx.Run(() =>
        {
            if (!ctx.Scenes.IsRegistered(StartScene.Index)) GameScenes.RegisterAll(ctx);
            ctx.Scenes.LoadSceneNow(StartScene.Index);
        });
        H.Step();
        return new StartScreen(ctx);
    }

    /// <summary>Creates the device's account on the backend, with a display name when one is given; answers the account id.</summary>
    public async Task<string> CreateAccountAsync(string deviceId, string? displayName = null)
    {
        using var raw = new BackendClient(Services.Host.BackendAddress);
        var login = await raw.LoginWithDeviceAsync(Title, deviceId, "test", "test", createAccount: true, profile: null);
        Assert.True(login.IsSuccess, login.ToString());
        if (displayName is not null)
        {
            var named = await raw.UpdateDisplayNameAsync(displayName);
            Assert.True(named.IsSuccess, named.ToString());
        }
        return login.Value.AccountId;
    }

    /// <summary>A store as a device leaves it after an accepted agreement and a device sign-in.</summary>
    public static MemoryPreferenceStore SignedInBefore()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Bootstrap.KeyAcceptedAgreement, 1);
        prefs.SetInt(Bootstrap.KEY_LOGIN_TYPE, (int)Bootstrap.LoginType.Device);
        return prefs;
    }

    public void WaitForUpdateCheck(StartScreen s)
    {
        H.WaitFor(() => s.Bootstrap.updateCheck is { IsCompleted: true }, "the update check");
        H.Step();
    }

    public void Dispose() => H.Dispose();
}
