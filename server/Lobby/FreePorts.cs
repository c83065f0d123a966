/*
 * Finds ports by letting the system pick a free UDP port, then opening a TCP listener on the same
 * number while the UDP socket still holds it.
 */
using System.Net;
using System.Net.Sockets;

namespace FishTable.LocalServer.Lobby;

/// <summary>Port numbers free for both UDP and TCP on loopback, for game ports of tests and fixed runs.</summary>
public static class FreePorts
{
    public static int[] ForGamePorts(int count)
    {
        var found = new List<int>();
        for (int attempt = 0; found.Count < count; attempt++)
        {
            if (attempt > 1000) throw new InvalidOperationException("No free port numbers for UDP and TCP alike were found; close other servers and try again.");
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)udp.LocalEndPoint!).Port;
            try
            {
                var tcp = new TcpListener(IPAddress.Loopback, port);
                tcp.Start();
                tcp.Stop();
            }
            catch (SocketException)
            {
                // TCP is taken on this number, so another is tried.
                continue;
            }
            // Each probe is closed again, so a number can come up twice, and returned ports are
            // not reserved.
            if (!found.Contains(port)) found.Add(port);
        }
        return found.ToArray();
    }
}
