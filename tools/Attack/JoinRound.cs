using System.Diagnostics;
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Attack;

/// <summary>
/// A round of joining bots: each connects at once, asks "play" for a test seat and counts as joined when
/// seated within the time limit; then every bot quits and closes. The figures are the share joined and
/// the join times (connect to seat).
/// </summary>
public static class JoinRound
{
    public sealed record Result(int Bots, int Joined, IReadOnlyList<double> JoinMs);

    public static Result Run(int port, int bots, string name, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        var clients = new List<LiteNetClient>();
        var asked = new bool[bots];
        var joinMs = new double?[bots];
        for (int i = 0; i < bots; i++)
            clients.Add(new LiteNetClient("127.0.0.1", port));
        while (clock.ElapsedMilliseconds < timeoutMs && joinMs.Any(j => j is null))
        {
            for (int i = 0; i < bots; i++)
            {
                LiteNetClient c = clients[i];
                c.Update();
                if (!asked[i] && c.Connected)
                {
                    asked[i] = true;
                    int bot = i;
                    var play = new JSONClass { ["playerId"] = "fake_" + name + "_" + i, ["password"] = "100000" };
                    c.Request("play", play, answer =>
                    {
                        if (answer != null && answer["ok"].AsBool)
                            joinMs[bot] = clock.Elapsed.TotalMilliseconds;
                    });
                }
            }
            Thread.Sleep(1);
        }
        // Leave: quit where seated, then close.
        for (int i = 0; i < bots; i++)
        {
            if (joinMs[i] != null)
                clients[i].Request("quit", new JSONClass(), null);
        }
        long until = clock.ElapsedMilliseconds + 300;
        while (clock.ElapsedMilliseconds < until)
        {
            foreach (LiteNetClient c in clients)
                c.Update();
            Thread.Sleep(5);
        }
        foreach (LiteNetClient c in clients)
            c.Dispose();
        double[] times = joinMs.Where(j => j != null).Select(j => j!.Value).ToArray();
        return new Result(bots, times.Length, times);
    }
}
