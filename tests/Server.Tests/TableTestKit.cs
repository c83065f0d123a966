using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Tests;

/// <summary>
/// Tests that change process-wide tuning (maintenance, configuration) run one at a time, after the others.
/// Tests outside it leave the tuning at its defaults (rigs made with <c>resetsTuning: false</c>) and run
/// in parallel, each server with its own clock.
/// </summary>
[CollectionDefinition("TableServer", DisableParallelization = true)]
public sealed class TableServerCollection
{
}

/// <summary>A transport without sockets: the test queues what peers send, the server's answers and pushes are recorded.</summary>
public sealed class FakeTransport : NetworkServer
{
    public sealed record Sent(string Peer, int MsgId, string Text, JSONNode Tree);

    public sealed record Pushed(string[] Peers, string Route, string Text, SendMode Mode);

    readonly Queue<Action> inbox = new();

    public readonly List<Sent> Answers = new();
    public readonly List<Pushed> Pushes = new();

    /// <summary>Runs at the start of every poll (tests advance a clock here).</summary>
    public Action? OnUpdate;

    /// <summary>Answers to this peer fail, as an encoding failure would.</summary>
    public string? FailAnswersTo;

    public Thread? PolledOn;
    public bool Disposed;

    public FakeTransport(int port = 7001) => Port = port;

    /// <summary>Every peer that has sent something and has not been lost.</summary>
    public readonly List<string> Connected = new();

    /// <summary>The threads <see cref="RemoveAllPeers"/> ran on, one entry per call.</summary>
    public readonly ConcurrentQueue<Thread> RemovedAllOn = new();

    public void Request(string peer, int msgId, string route, JSONClass? data) =>
        inbox.Enqueue(() =>
        {
            Connect(peer);
            OnClientRequest?.Invoke(peer, msgId, route, data);
        });

    void Connect(string peer)
    {
        if (!Connected.Contains(peer))
        {
            Connected.Add(peer);
        }
    }

    public void Notify(string peer, string route, JSONClass? data) =>
        inbox.Enqueue(() => OnClientNotify?.Invoke(peer, route, data));

    public void Lose(string peer) => inbox.Enqueue(() =>
    {
        Connected.Remove(peer);
        OnRemovePeer?.Invoke(peer);
    });

    public override void Update()
    {
        PolledOn = Thread.CurrentThread;
        OnUpdate?.Invoke();
        while (inbox.Count > 0)
        {
            Action a = inbox.Dequeue();
            try
            {
                a();
            }
            catch (Exception e)
            {
                OnHandlerError?.Invoke(e);
            }
        }
    }

    public override void Dispose() => Disposed = true;

    public override void PushToClientsInWorld(ReadOnlySpan<string?> peerIds, string route, JSONNode? msg, SendMode mode)
    {
        var peers = new List<string>();
        foreach (string? p in peerIds)
        {
            if (!string.IsNullOrEmpty(p))
            {
                peers.Add(p);
            }
        }

        if (peers.Count > 0)
        {
            Pushes.Add(new Pushed(peers.ToArray(), route, msg?.ToString() ?? "", mode));
        }
    }

    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode)
    {
    }

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode)
    {
        if (!string.IsNullOrEmpty(peerId))
        {
            Pushes.Add(new Pushed([peerId], route, msg?.ToString() ?? "", mode));
        }
    }

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg)
    {
        if (peerId != null && peerId == FailAnswersTo)
        {
            throw new InvalidOperationException("answer could not be encoded");
        }

        string text = msg?.ToString() ?? "";
        Answers.Add(new Sent(peerId ?? "", msgId, text, JSONNode.Parse(text) ?? new JSONClass()));
    }

    public override void RemoveAllPeers()
    {
        // Like a real transport: every connection is dropped and each is reported as a lost peer.
        RemovedAllOn.Enqueue(Thread.CurrentThread);
        foreach (string peer in Connected.ToArray())
        {
            Connected.Remove(peer);
            OnRemovePeer?.Invoke(peer);
        }
    }

    public Sent? AnswerTo(string peer, int msgId) => Answers.LastOrDefault(a => a.Peer == peer && a.MsgId == msgId);

    public List<Pushed> PushesOf(string route) => Pushes.Where(p => p.Route == route).ToList();
}

/// <summary>An account check from a table of accounts; a gate holds answers back until the test opens it.</summary>
public sealed class StubAccounts : IAccountCheck
{
    public readonly ConcurrentDictionary<string, AccountResult> Accounts = new();
    public readonly ConcurrentQueue<string> Asked = new();
    public volatile ManualResetEventSlim? Gate;

    public StubAccounts Add(string name, long userId, long cash, string nickname = "")
    {
        Accounts[name] = AccountResult.Valid(userId, cash, nickname == "" ? "Nick " + name : nickname, "3");
        return this;
    }

    public Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default)
    {
        Asked.Enqueue(userName);
        Gate?.Wait(TimeSpan.FromSeconds(10));
        if (password != "secret" || !Accounts.TryGetValue(userName, out AccountResult? a))
        {
            return Task.FromResult(AccountResult.Failed);
        }

        return Task.FromResult(a);
    }
}

/// <summary>A ledger that keeps the balances the accounts above would have and every change booked.</summary>
public sealed class StubLedger : ICashLedger
{
    public readonly ConcurrentQueue<(long UserId, long Delta)> Changes = new();
    public volatile ManualResetEventSlim? Gate;
    public Action<long, long>? Applied;

    public CashChange ApplyCashDelta(long userId, long delta, string reason, bool allowNegative = false)
    {
        Gate?.Wait(TimeSpan.FromSeconds(10));
        Changes.Enqueue((userId, delta));
        Applied?.Invoke(userId, delta);
        return CashChange.Applied(0);
    }

    /// <summary>The number of changes of every batch (checkpoint) applied.</summary>
    public readonly ConcurrentQueue<int> Batches = new();

    public IReadOnlyList<CashChange> ApplyCashDeltas(IReadOnlyList<CashDelta> changes, string reason, bool allowNegative = false)
    {
        Batches.Enqueue(changes.Count);
        return changes.Select(c => ApplyCashDelta(c.UserId, c.Delta, reason, allowNegative)).ToList();
    }

    public long Sum(long userId) => Changes.Where(c => c.UserId == userId).Sum(c => c.Delta);
}

/// <summary>A table server in manual mode over a <see cref="FakeTransport"/>, with a manual clock, driven pass by pass.</summary>
public sealed class TableRig : IDisposable
{
    public readonly ManualClock Clock = new(1_000_000);
    public readonly FakeTransport Transport = new();
    public readonly StubAccounts Accounts = new();
    public readonly StubLedger Ledger = new();
    public readonly VazEdServer Server;
    int nextMsgId = 1000;

    readonly bool resetsTuning;

    /// <param name="resetsTuning">Puts the tuning back to its defaults before and after: only in the tuning collection.</param>
    public TableRig(bool allowTestSeats = true, int wsPort = 0, Action<VazEdServerOptions>? adjust = null, bool resetsTuning = true)
    {
        this.resetsTuning = resetsTuning;
        if (resetsTuning)
        {
            Config.ResetToDefaults();
        }

        var options = new VazEdServerOptions
        {
            ManualMode = true,
            AllowTestSeats = allowTestSeats,
            AccountCheck = Accounts,
            CashLedger = Ledger,
            Clock = Clock,
            TransportFactory = (_, _) => Transport,
            Log = _ => { },
        };
        adjust?.Invoke(options);
        Server = new VazEdServer(Transport.Port, wsPort, options);
        Server.Open();
    }

    public GameVazEd? WorldOf(string peer) => Server.Worlds.FirstOrDefault(w => w.getPlayerByPeerId(peer) != null);

    /// <summary>Sends a request and runs passes until it is answered (or the wait runs out); null when unanswered.</summary>
    public JSONNode? Ask(string peer, string route, JSONClass? data = null, int passesWithoutAnswer = 3) =>
        AwaitAnswer(peer, Send(peer, route, data), passesWithoutAnswer);

    public int Send(string peer, string route, JSONClass? data = null)
    {
        int id = nextMsgId++;
        Transport.Request(peer, id, route, data ?? new JSONClass());
        return id;
    }

    public JSONNode? AwaitAnswer(string peer, int id, int passesWithoutAnswer = 3)
    {
        // Answers computed on pool threads (account checks) arrive a few passes later; others in the first.
        long deadline = Environment.TickCount64 + 5_000;
        int passes = 0;
        while (true)
        {
            Server.Pass();
            passes++;
            FakeTransport.Sent? a = Transport.AnswerTo(peer, id);
            if (a != null)
            {
                return a.Tree;
            }

            if (Server.WorkInFlight == 0 && passes >= passesWithoutAnswer)
            {
                return null;
            }

            if (Environment.TickCount64 > deadline)
            {
                return null;
            }

            Thread.Sleep(1);
        }
    }

    public JSONNode? PlayTest(string peer, string name, long cash, int? index = null) =>
        Play(peer, name, cash.ToString(System.Globalization.CultureInfo.InvariantCulture), index);

    public JSONNode? PlayAccount(string peer, string name, int? index = null) => Play(peer, name, "secret", index);

    JSONNode? Play(string peer, string name, string password, int? index)
    {
        var data = new JSONClass { ["playerId"] = name, ["password"] = password };
        if (index != null)
        {
            data["index"] = index.Value;
        }

        return Ask(peer, "play", data);
    }

    public void Dispose()
    {
        Server.Dispose();
        if (resetsTuning)
        {
            Config.ResetToDefaults();
        }
    }
}
