using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>Opens web addresses with the system's handler (bound to interface controls).</summary>
public sealed class OpenURL : Component
{
    public void Open(string url) => WebAddress.Open(url);
}

/// <summary>
/// Where the game hands web addresses. The engine's app services open them; this client layer
/// goes through <see cref="Handler"/>, which a client (or a test) sets, until the app services'
/// opener is wired here.
/// </summary>
internal static class WebAddress
{
    static readonly ContextStatic<Func<string, bool>> s_handler = new();

    /// <summary>The client's opener; when none is set the address is logged and not opened.</summary>
    internal static Func<string, bool>? Handler
    {
        get => s_handler.Value;
        set => s_handler.Value = value;
    }

    internal static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        var handler = Handler;
        if (handler is not null)
        {
            try { return handler(url); }
            catch (Exception e)
            {
                ClientContext.Current.Log.LogWarning("Could not open the web address: {Message}", e.Message);
                return false;
            }
        }
        ClientContext.Current.Log.LogInformation("No web address handler: {Url} not opened", url);
        return false;
    }
}
