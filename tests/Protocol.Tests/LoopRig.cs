using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Net.Loopback;

namespace FishTable.Protocol.Tests;

/// <summary>A loopback server that answers from a script and records what it was sent.</summary>
public sealed class ScriptedPeer : FishTable.Net.Loopback.LocalServer
{
    /// <summary>The answer to a request; null leaves it unanswered.</summary>
    public volatile Func<string, JSONNode?, JSONNode?>? Script;

    public readonly ConcurrentQueue<(string Route, string Text)> Requests = new();
    public readonly ConcurrentQueue<(string Route, string Text)> Notifies = new();

    public override void OnClientNotify(int clientId, string route, JSONNode? msg) => Notifies.Enqueue((route, msg?.ToString() ?? ""));

    public override void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer)
    {
        Requests.Enqueue((route, msg?.ToString() ?? ""));
        if (Script?.Invoke(route, msg) is { } a)
        {
            answer(a);
        }
    }
}

/// <summary>A protocol client over the loopback transport (no lag) to a scripted peer, with every screen present.</summary>
public sealed class LoopRig : IDisposable
{
    public readonly Transporter Transporter = new() { FakeLag = false };
    public readonly ScriptedPeer Peer = new();
    public readonly LoopbackNetworkClient Net;
    public readonly VavIdUdediv Client;
    public readonly ScreenSet Set;

    public LoopRig(Func<string, JSONNode?, JSONNode?>? script = null, bool lag = false)
    {
        Transporter.FakeLag = lag;
        Peer.Script = script;
        Transporter.SetServer(Peer);
        Net = new LoopbackNetworkClient(Transporter);
        VavIdUdediv? self = null;
        Set = new ScreenSet(() => self?.vavidUdediv);
        Client = new VavIdUdediv(Net, screens: Set.Screens);
        self = Client;
    }

    public CallLog Log => Set.Log;

    /// <summary>Waits (without delivering) until something is queued for the client.</summary>
    public bool WaitDelivery(int timeoutMs = 5000) => Wait(() => Net.Pending > 0, timeoutMs, update: false);

    /// <summary>Updates the client until the condition holds.</summary>
    public bool Until(Func<bool> condition, int timeoutMs = 5000) => Wait(condition, timeoutMs, update: true);

    bool Wait(Func<bool> condition, int timeoutMs, bool update)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            if (update)
            {
                Client.Update();
            }

            if (condition())
            {
                return true;
            }

            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Thread.Sleep(2);
        }
    }

    /// <summary>Gives the server a few passes and updates the client, to show nothing (more) arrives.</summary>
    public void Settle(int ms = 120) => Wait(() => false, ms, update: true);

    public void Dispose()
    {
        Client.Dispose();
        Peer.Dispose();
    }
}
