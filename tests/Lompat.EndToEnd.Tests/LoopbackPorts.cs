using System.Net;
using System.Net.Sockets;

namespace Lompat.EndToEnd.Tests;

/// <summary>
/// Ports of a test's own: the defaults are shared by every program on the machine, so a test that
/// opens the versus scene or a service must not use them.
/// </summary>
public static class LoopbackPorts
{
    /// <summary>A loopback UDP port that was free a moment ago, for the versus scene to host or join on.</summary>
    public static int Udp()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
