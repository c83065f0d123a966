using System.Diagnostics;

namespace FishTable.Net.Tests;

/// <summary>Drives transports on the test thread until a condition holds or a generous time-out passes.</summary>
static class Pump
{
    public static bool Until(Func<bool> done, int timeoutMs, params Action[] updates)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            foreach (Action u in updates)
                u();
            if (done())
                return true;
            Thread.Sleep(2);
        }
        foreach (Action u in updates)
            u();
        return done();
    }

    /// <summary>Keeps updating for a while (to show that nothing more arrives).</summary>
    public static void For(int ms, params Action[] updates) => Until(() => false, ms, updates);
}
