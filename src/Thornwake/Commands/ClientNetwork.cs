using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Services.Solo;

namespace Thornwake.Commands;

/// <summary>The network settings every client of the executable runs with: the relay the <c>net.*</c> settings name, and solo play's in-process relay.</summary>
public static class ClientNetwork
{
    public static NetSettings Settings(SettingsStore settings)
    {
        var net = ServiceSettings.Net(settings);
        net.SoloRelay = new SoloRelayFactory();
        return net;
    }
}
