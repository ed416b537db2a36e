using System.Net;
using System.Net.Sockets;

namespace Empinada.TestSupport;

/// <summary>Loopback ports nobody on this machine uses at the moment: each test opens its own, never a fixed one.</summary>
public static class FreePorts
{
    public static ushort Udp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public static int Tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
