using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Scenarios;

/// <summary>
/// A player without a window in the scenario's process: a client of its own, signed in at the
/// backend with its own device, its relay token as its network authentication. The scenario
/// steps it with the main client's frames.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    readonly BackendClient _backend;

    BotPlayer(ClientContext ctx, BackendClient backend, string nickname)
    {
        Ctx = ctx;
        _backend = backend;
        Nickname = nickname;
    }

    public ClientContext Ctx { get; }
    public string Nickname { get; }
    public NetClient Net => NetClient.For(Ctx);

    /// <summary>Signs a new device in, names its account <paramref name="nickname"/> and takes a relay token.</summary>
    public static async Task<BotPlayer> SignInAsync(ScenarioServices services, string nickname, ILoggerFactory loggers)
    {
        var ctx = new ClientContext(new ClientOptions { Name = "bot " + nickname, Loggers = loggers });
        var backend = new BackendClient(services.BackendAddress, loggers.CreateLogger("Thornwake.Backend"));
        try
        {
            GameServices.Install(ctx, backend, services.Net);
            var login = Check(await backend.LoginWithDeviceAsync(services.TitleId, ctx.App.DeviceId, "scenario bot", "scenario", true,
                new ProfileRequest(true, true)), "login of " + nickname);
            Check(await backend.UpdateDisplayNameAsync(nickname), "display name of " + nickname);
            var token = Check(await backend.GetNetworkTokenAsync(services.AppId), "relay token of " + nickname);
            ctx.Run(() =>
            {
                var net = NetClient.Current;
                net.AuthValues = new AuthValues(AuthType.Custom)
                    .AddParameter("username", login.AccountId)
                    .AddParameter("token", token.Token);
                net.NickName = nickname;
            });
            return new BotPlayer(ctx, backend, nickname);
        }
        catch
        {
            ctx.Dispose();
            backend.Dispose();
            throw;
        }
    }

    internal static T Check<T>(BackendResult<T> result, string what) where T : class
        => result.IsSuccess ? result.Value! : throw new ScenarioException($"{what} was refused: {result.Error.Message}");

    public void Connect(string version) => Ctx.Run(() => Net.ConnectUsingSettings(version));

    public void Dispose()
    {
        Ctx.Dispose();
        _backend.Dispose();
    }
}

/// <summary>A scenario could not be set up.</summary>
public sealed class ScenarioException(string message) : Exception(message);
