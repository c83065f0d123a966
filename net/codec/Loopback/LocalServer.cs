using System.Diagnostics;
using FishTable.Json;

namespace FishTable.Net.Loopback;

/// <summary>An in-process server of the loopback transport, passing its transporter every 33 ms on its own thread.</summary>
public abstract class LocalServer : IDisposable
{
    public const int PassSleepMs = 33;

    public readonly int ID = LocalIds.Next();
    public Transporter? Transport;
    volatile bool running = true;
    Thread? thread;

    public bool Running => running;

    /// <summary>Called once per server pass, after the transporter's pass.</summary>
    public virtual void update() { }

    public abstract void OnClientNotify(int clientId, string route, JSONNode? msg);

    public abstract void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer);

    public void PushToClient(int clientId, string route, JSONNode? msg) => Transport?.PushClient(clientId, route, msg);

    public void startServer()
    {
        thread = new Thread(runner) { IsBackground = true, Name = "loopback_server_" + ID };
        thread.Start();
        Trace.WriteLine("Start server thread");
    }

    void runner()
    {
        while (running)
        {
            try
            {
                Transport?.Update();
                update();
            }
            catch (Exception e)
            {
                Trace.WriteLine("loopback server pass failed: " + e);
            }
            Thread.Sleep(PassSleepMs);
        }
    }

    /// <summary>Ends the loop after its current pass.</summary>
    public void Dispose() => running = false;

    /// <summary>Waits for the server thread to end (tests).</summary>
    public bool Join(int timeoutMs) => thread is null || thread.Join(timeoutMs);
}
