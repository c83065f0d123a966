/*
 * Accepts WebSocket connections through Kestrel and hands their traffic to the owner in batches.
 * Serve admits a connection, lists it in live and runs its handler; Enqueue decodes messages on
 * the connection's side and queues events; Update takes the queue out and runs the events on the
 * owner's thread. peerMap and allPeers change there without a lock, so Update, the push and
 * disconnect methods and RemoveAllPeers belong on one thread. What both sides touch is guarded by
 * queueLock or by locking live.
 */
using System.Net;
using FishTable.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace FishTable.Net;

/// <summary>
/// Server transport over WebSocket: Kestrel on the configured address (loopback by default) with
/// the WebSocket service at "/bc". It speaks one encoding both ways, chosen at construction:
/// A for clients of the binary form, B for the game's WebSocket client.
/// </summary>
public sealed class BcWebSocketServer : NetworkServer
{
    /// <summary>Received events waiting for Update beyond this are dropped (messages only).</summary>
    public const int MaxQueuedEvents = 65536;

    public WireEncoding Encoding { get; }

    /// <summary>
    /// Peers by handler id, from the moment Update handles their open event; allPeers holds the
    /// same handlers for pushes to everyone, so the two must change together.
    /// </summary>
    readonly Dictionary<string, WebSocketHandler> peerMap = new();
    readonly List<WebSocketHandler> allPeers = new();
    WebApplication? server;
    // Guarded by queueLock (not by the lists themselves: Update swaps them).
    readonly object queueLock = new();
    /// <summary>
    /// Enqueue fills this list while taking is the empty spare; Update exchanges the two, so no new
    /// list is needed per pass.
    /// </summary>
    List<WsEvent> queues = new();
    List<WsEvent> taking = new();
    /// <summary>
    /// Accepted sockets until their handler ends, including those whose open event still waits for
    /// Update. That makes it, not allPeers, the basis for the peer limit, pausing and shutdown.
    /// </summary>
    readonly HashSet<WebSocketHandler> live = new();
    long connectionCounter;
    volatile bool disposed;

    public BcWebSocketServer(int port, WireEncoding encoding = WireEncoding.A, IPAddress? address = null, ServerLimits? limits = null)
        : base(limits)
    {
        // Checked before anything is bound, so a rejected encoding leaves no listener behind.
        if (encoding is not (WireEncoding.A or WireEncoding.B))
            throw new ArgumentOutOfRangeException(nameof(encoding), "The WebSocket server speaks encoding A or B.");
        Encoding = encoding;
        IPAddress bind = address ?? IPAddress.Loopback;

        // The empty builder brings no server, logging or routing of its own, so what is needed is
        // added by hand below.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.Listen(bind, port);
            o.Limits.MaxRequestBodySize = NetSettings.MaxWebSocketMessage;
        });
        builder.Services.AddLogging(l => l.ClearProviders());
        builder.Services.AddRouting();
        WebApplication app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Run(Serve);
        // Blocks until the listener is bound: a port already in use fails the constructor, and the
        // bound address can be read afterwards.
        app.StartAsync().GetAwaiter().GetResult();
        server = app;

        // With port 0 the system picks a free port, known only after the start; without a reported
        // address the requested number stands.
        string? url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        Port = url != null ? new Uri(url).Port : port;
    }

    /// <summary>Number of known peers.</summary>
    public int PeerCount => allPeers.Count;

    public override WireEncoding EncodingOf(string peerId) => Encoding;

    volatile bool paused;

    /// <summary>
    /// While set, every open connection is dropped and new ones are refused, as if the server were
    /// unreachable (a host's test control); clearing it takes connections again. Any thread.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            // Set before the snapshot, so a request reaching the check in Serve from now on gets
            // 503.
            paused = value;
            if (!value)
                return;
            WebSocketHandler[] open;
            // Copied so that Abort runs outside the lock, which Serve also needs to take an ending
            // handler out.
            lock (live)
                open = live.ToArray();
            foreach (WebSocketHandler h in open)
                h.Abort();
        }
    }

    async Task Serve(HttpContext ctx)
    {
        // Path comparison ignores case, so "/BC" is served too, but "/bc/" is not.
        if (ctx.Request.Path != NetSettings.WebSocketPath || !ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        int open;
        lock (live)
            open = live.Count;
        if (paused || open >= Limits.MaxPeers)
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        System.Net.WebSockets.WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Kestrel's connection id, made unique within this server by a counter.
        string id = ctx.Connection.Id + "-" + Interlocked.Increment(ref connectionCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var handler = new WebSocketHandler(this, id, ws) { RemoteAddress = ctx.Connection.RemoteIpAddress?.ToString() };
        bool stopping;
        // Adding the handler and reading disposed under one lock closes a race with Dispose:
        // either its snapshot contains this handler, or the flag is already seen here and the
        // handler is aborted below.
        lock (live)
        {
            live.Add(handler);
            stopping = disposed;
        }
        if (stopping)
            handler.Abort();
        try
        {
            // Awaited for the whole life of the socket, because the connection ends when this
            // request method returns.
            await handler.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            lock (live)
                live.Remove(handler);
        }
    }

    internal void Enqueue(WsEvent e)
    {
        // Open and close events skip this block and the cap: a lost close would leave a dead peer
        // in peerMap.
        if (e is { Event: WsEventType.OnMessage, Data: { } data })
        {
            // Decoded here, on the connection's own thread and within the peer's budget, so that
            // decoding costs the server thread nothing; the order of one connection's events is kept.
            lock (queueLock)
            {
                // A full queue turns the message away before any decoding work is spent on it.
                if (queues.Count >= MaxQueuedEvents)
                    return;
            }
            FishTable.Json.JSONClass? env = Admit(e.Socket.Id, data, Encoding, out bool disconnect);
            if (disconnect)
                e.Socket.Abort();
            if (env is null)
                return;
            e = new WsEvent(WsEventType.OnMessage, e.Socket, null, env);
        }
        lock (queueLock)
        {
            // Checked again because other connections may have filled the queue while this message
            // was decoded outside the lock.
            if (e.Event == WsEventType.OnMessage && queues.Count >= MaxQueuedEvents)
                return;
            queues.Add(e);
        }
    }

    /// <summary>
    /// Runs the events queued so far; one that arrives while a handler runs goes to the other list
    /// and waits for the next call. Must not be called from within a handler or on two threads at
    /// once, since a second swap would hand the list being walked back to Enqueue.
    /// </summary>
    public override void Update()
    {
        List<WsEvent> batch;
        lock (queueLock)
        {
            if (queues.Count == 0)
                return;
            batch = queues;
            queues = taking;
            taking = batch;
        }
        try
        {
            foreach (WsEvent e in batch)
            {
                // Caught per event, so a failing handler costs only its own event and the rest of
                // the batch still runs.
                try
                {
                    switch (e.Event)
                    {
                        case WsEventType.OnOpen:
                            PeerConnected(e.Socket);
                            break;
                        case WsEventType.OnMessage:
                            // Also from a peer that RemoveAllPeers forgot: it is still connected, like a
                            // forgotten reliable-UDP peer; only sends to it go nowhere.
                            if (e.Envelope != null)
                                Deliver(e.Socket.Id, e.Envelope);
                            else if (e.Data != null)
                                Receive(e.Socket.Id, e.Data, Encoding);
                            break;
                        case WsEventType.OnClose:
                            RemovePeer(e.Socket);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    ReportHandlerError(ex);
                }
            }
        }
        finally
        {
            // This list becomes the queue again at the next swap; events left in it would run
            // twice.
            batch.Clear();
        }
    }

    void PeerConnected(WebSocketHandler handler)
    {
        // An id already present is replaced, keeping one entry per id in both collections.
        if (peerMap.TryGetValue(handler.Id, out WebSocketHandler? old))
        {
            int index = allPeers.IndexOf(old);
            if (index >= 0)
                SwapRemove(allPeers, index);
        }
        peerMap[handler.Id] = handler;
        allPeers.Add(handler);
    }

    void RemovePeer(WebSocketHandler handler)
    {
        // Reached by a close after RemoveAllPeers, or for a handler whose id now belongs to
        // another. Only the budget is dropped, so RemovedPeer does not run a second time for the
        // same peer.
        if (!peerMap.TryGetValue(handler.Id, out WebSocketHandler? known) || !ReferenceEquals(known, handler))
        {
            ForgetBudget(handler.Id);
            return;
        }
        peerMap.Remove(handler.Id);
        int index = allPeers.IndexOf(handler);
        if (index >= 0)
            SwapRemove(allPeers, index);
        RemovedPeer(handler.Id);
    }

    /// <summary>
    /// The mode has no effect, as a WebSocket is reliable and ordered anyway. An unknown or null id
    /// sends nothing, and the buffer stays the caller's to free.
    /// </summary>
    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode)
    {
        if (peerId != null && peerMap.TryGetValue(peerId, out WebSocketHandler? handler))
            handler.Send(buffer.Span);
    }

    /// <summary>
    /// Only aborts the socket; peerMap keeps the peer until RemovePeer runs for it.
    /// </summary>
    public override void DisconnectPeer(string peerId)
    {
        if (peerMap.TryGetValue(peerId, out WebSocketHandler? handler))
            handler.Abort();
    }

    public override string? AddressOf(string peerId) => peerMap.GetValueOrDefault(peerId)?.RemoteAddress;

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode) =>
        PushToOneOrAll(peerId, route, msg, mode, Encoding, allPeers, static (handler, buf, _) => handler.Send(buf.Span));

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg)
    {
        // Looked up first, so no answer is encoded for a peer that has gone.
        if (peerId is null || !peerMap.ContainsKey(peerId))
            return;
        Buffer buf = WireCodec.Encode(Envelope.Answer(msg, msgId), Encoding);
        try
        {
            PushToPeer(peerId, buf, SendMode.ReliableUnordered);
        }
        finally
        {
            buf.Free();
        }
    }


    public override void RemoveAllPeers()
    {
        // Copied because RemovePeer changes allPeers during the loop. The sockets stay open and
        // still count towards the peer limit through live.
        WebSocketHandler[] peers = allPeers.ToArray();
        foreach (WebSocketHandler handler in peers)
            RemovePeer(handler);
    }

    /// <summary>Stops the web server (the port can be bound again) and forgets the peers.</summary>
    public override void Dispose()
    {
        // Cleared first, so a second call skips the shutdown.
        WebApplication? app = server;
        server = null;
        lock (live)
            disposed = true;
        if (app != null)
        {
            WebSocketHandler[] open;
            lock (live)
                open = live.ToArray();
            // Each open socket keeps its Serve call running, which a graceful stop would wait for,
            // so they are aborted first.
            foreach (WebSocketHandler h in open)
                h.Abort();
            try
            {
                // The graceful stop gets two seconds; if it is cancelled, DisposeAsync still tears
                // the server down.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                app.StopAsync(timeout.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        lock (queueLock)
            queues.Clear();
        peerMap.Clear();
        allPeers.Clear();
    }
}
