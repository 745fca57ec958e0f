using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>Opens web addresses with the system's handler (bound to interface controls).</summary>
public sealed class OpenURL : Component
{
    /// <summary>Opens an http or https address; anything else is refused and logged by the app services.</summary>
    public void Open(string url)
    {
        if (!string.IsNullOrWhiteSpace(url)) Context.App.OpenUrl(url);
    }
}
