/*
 * Sends counted messages from one LiteNetLib server to many clients in the same process and
 * compares what arrived with what was sent. Run goes through four phases: connect, send for the
 * given time, drain, then count and report. One thread polls the server and all clients, and the
 * event handlers run inside those PollEvents calls, so the shared lists and sets need no lock. A
 * phase that stops polling would stop delivery to the handlers.
 */
using System.Net;
using System.Net.Sockets;
using FishTable.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace FishTable.Soak;

/// <summary>
/// The reliable-UDP library alone, without the game's transports: a server sends numbered reliable
/// messages to a few clients whose sockets drop a share of incoming packets, and each client checks
/// that every number arrived exactly once. Tells a loss in the library from one in the game's code.
/// </summary>
public static class ReliableProbe
{
    /// <summary>
    /// Returns 0 when each client got every number of the tested method once, else 1. With bigEvery
    /// at 0 no message is large.
    /// </summary>
    public static int Run(double loss, int clients, int seconds, DeliveryMethod method, int bigEvery = 0, bool mixed = false)
    {
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { UpdateTime = 15 };
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey("probe");
        var peers = new List<NetPeer>();
        serverListener.PeerConnectedEvent += p => peers.Add(p);
        // Port 0 lets the system pick a free port; the clients read it from LocalPort, so the
        // server has to start before them.
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var received = new HashSet<int>[clients];
        var duplicates = new int[clients];
        var managers = new NetManager[clients];
        for (int i = 0; i < clients; i++)
        {
            // The handler needs its own copy: a captured loop variable is shared, and would equal
            // clients by the time messages arrive.
            int me = i;
            received[i] = new HashSet<int>();
            var l = new EventBasedNetListener();
            l.NetworkReceiveEvent += (peer, reader, channel, m) =>
            {
                // Mixed traffic of the other methods carries -1 instead of a number and is load
                // only; counting it would spoil the set.
                if (m != method)
                {
                    reader.Recycle();
                    return;
                }

                int n = reader.GetInt();
                // Add returns false for a number already held. If 7 arrives twice, the set grows
                // by one and the second arrival counts as a duplicate.
                if (!received[me].Add(n))
                {
                    duplicates[me]++;
                }

                reader.Recycle();
            };
            // A seed per client gives each its own drop pattern. The server gets no such layer, so
            // its incoming packets are not dropped here.
            managers[i] = new NetManager(l, new DroppingPacketLayer(loss, 1000 + i)) { UpdateTime = 15 };
            managers[i].Start();
            managers[i].Connect("127.0.0.1", server.LocalPort, "probe");
        }

        long deadline = Environment.TickCount64 + 10_000;
        // Waits at most 10 seconds. A client that is still not connected is not left out later:
        // the numbers it did not get count as missing.
        while (peers.Count < clients && Environment.TickCount64 < deadline)
        {
            server.PollEvents();
            foreach (NetManager m in managers)
            {
                m.PollEvents();
            }

            Thread.Sleep(5);
        }

        int sent = 0;
        var writer = new NetDataWriter();
        var padding = new byte[200];
        var big = new byte[8000];
        long end = Environment.TickCount64 + seconds * 1000L;
        while (Environment.TickCount64 < end)
        {
            for (int k = 0; k < 1; k++)
            {
                writer.Reset();
                writer.Put(sent);
                // With bigEvery 10, numbers 0, 10, 20 and so on carry 8000 bytes, too much for one
                // ordinary datagram, so the library has to split and rejoin them.
                writer.Put(bigEvery > 0 && sent % bigEvery == 0 ? big : padding);
                foreach (NetPeer p in peers)
                {
                    p.Send(writer, method);
                }

                if (mixed)
                {
                    // Other channels alongside, as the table pushes mix them: sequenced shots and cash, ordered fish.
                    writer.Reset();
                    writer.Put(-1);
                    writer.Put(padding);
                    // Picks the reliable method that is not under test, so the receiver can tell
                    // load from test messages by the method alone.
                    DeliveryMethod other = method == DeliveryMethod.ReliableOrdered ? DeliveryMethod.ReliableUnordered : DeliveryMethod.ReliableOrdered;
                    foreach (NetPeer p in peers)
                    {
                        p.Send(writer, DeliveryMethod.Sequenced);
                        p.Send(writer, DeliveryMethod.Sequenced);
                        p.Send(writer, other);
                    }
                }

                sent++;
            }

            server.PollEvents();
            foreach (NetManager m in managers)
            {
                m.PollEvents();
            }

            Thread.Sleep(25);
        }

        // Keeps polling for 10 more seconds so that resends of the last messages can still arrive
        // before counting.
        long quiet = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < quiet)
        {
            server.PollEvents();
            foreach (NetManager m in managers)
            {
                m.PollEvents();
            }

            Thread.Sleep(5);
        }

        int missing = 0;
        for (int i = 0; i < clients; i++)
        {
            // The set holds distinct numbers, so a doubled message cannot hide a missing one: 100
            // sent and 98 distinct received give 2 missing.
            missing += sent - received[i].Count;
        }

        Console.WriteLine($"probe {method} (a large message every {bigEvery}, mixed {mixed}) at {loss:P0} loss: {clients} clients x {sent} messages, {missing} missing, {duplicates.Sum()} doubled");
        foreach (NetManager m in managers)
        {
            m.Stop();
        }

        server.Stop();
        return missing == 0 && duplicates.Sum() == 0 ? 0 : 1;
    }
}
