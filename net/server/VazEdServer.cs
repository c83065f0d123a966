using System.Diagnostics;
using System.Globalization;
using FishTable.Rules;

namespace FishTable.Net.Server;

/// <summary>
/// The table server: any number of table worlds behind one server transport. Everything runs on one
/// thread, "server_" + port: each pass polls the transport (every request, one-way message and lost
/// peer is handled there), runs the task-runner completions, steps every world by the time since its
/// previous step and sleeps the rest of <see cref="Config.SERVER_UPDATE_MS"/>. Only the account check
/// and the "bestServer" answer run on pool threads, and saving cash back runs on the ledger's own chain.
/// </summary>
/// <remarks>
/// A pass holds <see cref="Config.SyncRoot"/> from the poll to the last world step, so a configuration
/// applied by the main thread never changes under it.
/// </remarks>
public sealed partial class VazEdServer : IDisposable
{
    /// <summary>How often the statistics are recomputed without an event, in ms.</summary>
    public const long StatsPeriodMs = 180_000;

    /// <summary>Longest wait of an account check for a save of the same account still under way, in ms.</summary>
    public const int SaveWaitMs = 10_000;

    /// <summary>Longest wait of a "quit" answer for the save of the seat it ended, in ms; past it the answer says no cash.</summary>
    public const int QuitSaveWaitMs = 10_000;

    long lastLogCCU;
    volatile int ccu;
    volatile int freeSlot;
    long totalProfit;
    volatile bool started;
    readonly Thread? serverThread;
    volatile bool running;
    readonly VazEdServerOptions options;
    readonly IClock? clock;
    readonly Action<int> sleep;
    readonly IAccountCheck accountCheck;
    readonly CashSaver saver;

    /// <summary>Slow work on pool threads whose completions run on the server thread.</summary>
    public readonly TaskRunner TaskRun = new();

    readonly List<GameVazEd> vazedWorlds = new();
    readonly Dictionary<int, GameVazEd> worldMap = new();
    readonly Dictionary<string, int> peerToWorldMap = new(StringComparer.Ordinal);
    readonly List<ServerStat> stats = new();
    long lastUpdate;
    int updateMs = 33;
    bool opened;
    bool closed;

    public VazEdServer(int port)
        : this(port, 0, null)
    {
    }

    public VazEdServer(int port, int ws_port)
        : this(port, ws_port, null)
    {
    }

    public VazEdServer(int port, VazEdServerOptions? options)
        : this(port, 0, options)
    {
    }

    public VazEdServer(int port, int ws_port, VazEdServerOptions? options)
    {
        this.options = options ?? new VazEdServerOptions();
        clock = this.options.Clock;
        sleep = this.options.Sleep ?? Thread.Sleep;
        accountCheck = this.options.AccountCheck ?? new TavonApi(new TavonApiSettings());
        saver = new CashSaver(this.options.CashLedger, Log);
        TaskRun.OnError = e => Fault("task completion", e);
        Port = port;
        WsPort = ws_port;
        TotalProfit = 0;
        running = true;
        if (!this.options.ManualMode)
        {
            serverThread = new Thread(runner)
            {
                Name = "server_" + port.ToString(CultureInfo.InvariantCulture),
                Priority = ThreadPriority.AboveNormal,
                IsBackground = true,
            };
            serverThread.Start();
        }
    }

    /// <summary>The settings the server was made with.</summary>
    internal VazEdServerOptions Options => options;

    /// <summary>True while the loop runs: from the moment the transport is made and bound until the loop ends.</summary>
    public bool Started
    {
        get => started;
        private set => started = value;
    }

    /// <summary>Players seated in all worlds at the last recomputation of the statistics.</summary>
    public int CCU
    {
        get => ccu;
        set => ccu = value;
    }

    /// <summary>Free seats in all worlds at the last recomputation.</summary>
    public int FreeSlot
    {
        get => freeSlot;
        set => freeSlot = value;
    }

    /// <summary>What the tables took in shots minus what they paid out, over every world this server ran.</summary>
    public long TotalProfit
    {
        get => Interlocked.Read(ref totalProfit);
        set => Interlocked.Exchange(ref totalProfit, value);
    }

    /// <summary>Reliable-UDP port; also the server id of every world made here. Read back from the transport once open.</summary>
    public int Port { get; private set; }

    /// <summary>WebSocket port; 0 when none.</summary>
    public int WsPort { get; set; }

    /// <summary>Test seats ("fake_" ids seated without an account check); a host setting, off by default.</summary>
    public bool AllowTestSeats => options.AllowTestSeats;

    /// <summary>The transport; null before the server opens and after it closes.</summary>
    public NetworkServer? NetworkServer { get; private set; }

    /// <summary>Why the server thread could not open its transport, when it could not.</summary>
    public Exception? StartError { get; private set; }

    /// <summary>Counters of the loop, the handlers and the money; safe to read from any thread.</summary>
    public readonly ServerCounters Counters = new();

    /// <summary>Ends the loop after its current pass.</summary>
    public void Stop() => running = false;

    /// <summary>
    /// Ends the loop and releases the transport. While the server thread may still use the transport the
    /// thread disposes it itself when its loop ends; otherwise it is released here.
    /// </summary>
    public void Dispose()
    {
        running = false;
        if (serverThread == null || !serverThread.IsAlive)
        {
            Close();
        }
    }

    public bool IsDead() => serverThread != null ? !serverThread.IsAlive : closed;

    /// <summary>Restarting an ended server is not provided; this only asks <see cref="IsDead"/>.</summary>
    public void Revive() => IsDead();

    /// <summary>Waits for the server thread to end; true when it has (or there is none).</summary>
    public bool Join(int timeoutMs) => serverThread == null || serverThread.Join(timeoutMs);

    /// <summary>Waits until every cash change handed to the ledger has been applied; true when none is left.</summary>
    public bool FlushSaves(int timeoutMs) => saver.Flush(timeoutMs);

    // Set by RemoveAllPlayers from another thread; the next pass drops the peers.
    volatile bool removeAllPeers;

    /// <summary>
    /// Drops every peer; each one leaves its world through the lost-peer path. The transport is only ever
    /// touched by the server thread, so from any other thread (a host, or any caller in manual mode) the
    /// peers are dropped at the start of the next pass.
    /// </summary>
    public void RemoveAllPlayers()
    {
        if (serverThread != null && Thread.CurrentThread == serverThread)
        {
            NetworkServer?.RemoveAllPeers();
            return;
        }

        removeAllPeers = true;
    }

    long Now => clock != null ? clock.NowMs : TimeUtil.TimeStamp;

    void runner()
    {
        try
        {
            Open();
        }
        catch (Exception e)
        {
            StartError = e;
            Fault("opening the transport", e);
            running = false;
            Started = false;
            return;
        }

        try
        {
            RunLoop();
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Makes the transport, binds its hooks and starts the clock of the world steps.</summary>
    public void Open()
    {
        if (opened)
        {
            return;
        }

        opened = true;
        NetworkServer transport = MakeTransport();
        if (transport.Port > 0)
        {
            Port = transport.Port;
        }

        transport.OnClientNotify = onClientNotify;
        transport.OnClientRequest = onClientRequest;
        transport.OnRemovePeer = onRemovePeer;
        transport.OnHandlerError = e => Fault("message handler", e);
        NetworkServer = transport;
        lastUpdate = Now;
        lastCheckpoint = lastUpdate;
        lastReport = lastUpdate;
        Started = true;
    }

    NetworkServer MakeTransport()
    {
        if (options.TransportFactory != null)
        {
            return options.TransportFactory(Port, WsPort);
        }

        return WsPort <= 0
            ? new LiteNetServer(Port, limits: options.Limits)
            : new CombinedServer(Port, WsPort, options.WebSocketEncoding, limits: options.Limits);
    }

    /// <summary>Passes until <see cref="Stop"/>: each pass's own time is taken off the sleep that follows it.</summary>
    public void RunLoop()
    {
        while (running)
        {
            long start = Now;
            Pass();
            long end = Now;
            long wait = updateMs - (end - start);
            if (wait >= 1 && running)
            {
                sleep((int)wait);
            }
        }

        running = false;
    }

    /// <summary>One pass: the transport's poll, then the engine. A failure is counted and the next pass goes on.</summary>
    public void Pass()
    {
        long t0 = Stopwatch.GetTimestamp();
        lock (Config.SyncRoot)
        {
            updateMs = Config.SERVER_UPDATE_MS is > 0 and <= 1000 ? Config.SERVER_UPDATE_MS : 33;
            try
            {
                if (removeAllPeers)
                {
                    removeAllPeers = false;
                    NetworkServer?.RemoveAllPeers();
                }

                CloseRequestedPeers();
                SendQueuedPushes();

                NetworkServer?.Update();
            }
            catch (Exception e)
            {
                Fault("transport poll", e);
            }

            try
            {
                _updateEngine();
            }
            catch (Exception e)
            {
                Fault("engine pass", e);
            }
        }

        Counters.AddPass(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>Seats every player out (saving their cash), releases the transport and ends <see cref="Started"/>.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        running = false;
        try
        {
            lock (Config.SyncRoot)
            {
                TaskRun.Update();
                for (int i = vazedWorlds.Count - 1; i >= 0; i--)
                {
                    GameVazEd world = vazedWorlds[i];
                    foreach (Player? p in world.players)
                    {
                        if (p != null)
                        {
                            world.RemovePlayer(p.PlayerId, Config.QuitReason.Disconnect);
                        }
                    }

                    removeWorld(world);
                }

                pendingJoins.Clear();
                ReportWhenDue(Now, force: true);
                updateCCU();
            }
        }
        catch (Exception e)
        {
            Fault("closing the tables", e);
        }
        finally
        {
            Started = false;
            NetworkServer? transport = NetworkServer;
            NetworkServer = null;
            try
            {
                transport?.Dispose();
            }
            catch (Exception e)
            {
                Fault("disposing the transport", e);
            }
        }
    }

    /// <summary>One pass of the engine: completions, then every world stepped by the time since the last step.</summary>
    void _updateEngine()
    {
        TaskRun.Update();
        long now = Now;
        long elapsed = now - lastUpdate;
        StepDuels(now, beforeWorlds: true);
        if (elapsed >= 1)
        {
            float delta = (float)elapsed / 1000f;
            for (int i = 0; i < vazedWorlds.Count; i++)
            {
                try
                {
                    vazedWorlds[i].Update(delta);
                }
                catch (Exception e)
                {
                    Fault("world step", e);
                }
            }

            lastUpdate = now;
            StepDuels(now, beforeWorlds: false);
            RemoveEmptyWorlds();
        }
        else if (elapsed < 0)
        {
            // The clock went back: start counting again from now instead of freezing every table
            // until the clock has caught up with the last step.
            lastUpdate = now;
        }

        if (checkpointDue || (options.CheckpointMs > 0 && now - lastCheckpoint >= options.CheckpointMs))
        {
            Checkpoint();
            lastCheckpoint = now;
        }

        ReportWhenDue(now);

        if (now - lastLogCCU > StatsPeriodMs)
        {
            updateCCU();
            lastLogCCU = now;
        }
    }

    void Fault(string where, Exception e)
    {
        Counters.AddFault();
        // The whole exception: type, message, stack trace and inner exceptions.
        Log("table server: " + where + " failed: " + e);
    }

    void Log(string line)
    {
        try
        {
            if (options.Log != null)
            {
                options.Log(line);
            }
            else
            {
                RulesLog.Write(line);
            }
        }
        catch (Exception)
        {
            // A broken log sink must not take the server down.
        }
    }
}
