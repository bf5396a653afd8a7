using System.Net;
using System.Net.Sockets;

namespace Zub.RoomService.Hosting;

/// <summary>Picks loopback ports for a room service.</summary>
public static class FreePorts
{
    /// <summary>A free port P on 127.0.0.1 whose P + 2000 (the relay) and P + 1000 (the voice relay) are free too.</summary>
    public static int PickPair()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Ephemeral();
            if (port + 2000 > 65535) continue;
            if (IsFree(port + 2000) && IsFree(port + 1000)) return port;
        }
        throw new InvalidOperationException("no free pair of loopback ports P and P + 2000");
    }

    private static int Ephemeral()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool IsFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
