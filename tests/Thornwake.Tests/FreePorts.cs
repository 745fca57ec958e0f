using System.Net;
using System.Net.Sockets;

namespace Thornwake.Tests;

/// <summary>Loopback ports that nothing listens on right now, for services a test starts.</summary>
static class FreePorts
{
    public static int Tcp()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static int Udp()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
