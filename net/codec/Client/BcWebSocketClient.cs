/*
 * Runs one WebSocket connection for its whole life, without reconnecting. The constructor starts
 * RunAsync, which connects, joins fragments into whole messages and queues them; Update must be
 * called regularly, because it decodes them, passes them to Receive and reports a lost connection,
 * all on the caller's thread. In the other direction Request and Notify go through Enqueue to
 * SendLoop, and an answer finds its callback by message id. Three locks divide the state: cbLock
 * covers the callbacks and the handover of the socket to Dispose, queueLock the received frames,
 * and pending the send queue with its flag.
 */
using System.Globalization;
using System.Net.WebSockets;
using FishTable.Json;

namespace FishTable.Net;

/// <summary>
/// Client transport over WebSocket, encoding B both ways. It connects on a pool thread; received
/// messages are queued under a lock and handed over in <see cref="Update"/>. Requests and one-way
/// messages go through one ordered send queue: encoded on a pool thread, sent one at a time, and
/// each pooled buffer is freed only after its send has completed.
/// </summary>
public sealed class BcWebSocketClient : NetworkClient
{
    /// <summary>Messages waiting to be sent beyond this are dropped (a request's callback with it).</summary>
    public const int MaxPendingSends = 4096;

    /// <summary>Received messages waiting for Update beyond this are dropped.</summary>
    public const int MaxQueuedFrames = 65536;

    /// <summary>
    /// Static, so clients in one process draw from the same sequence; it starts at 1 because Notify
    /// uses 0 for messages without an answer.
    /// </summary>
    static int msgIdCount = 1;

    readonly record struct Outgoing(string Route, JSONNode? Msg, int MsgId);

    readonly object cbLock = new();
    /// <summary>
    /// The value is null for a request made without a callback.
    /// </summary>
    readonly Dictionary<int, Action<JSONClass?>?> cbMap = new();
    ClientWebSocket? socket;
    // Guarded by queueLock (not by the lists themselves: Update swaps them).
    readonly object queueLock = new();
    List<byte[]> queues = new();
    /// <summary>
    /// The spare list: Update swaps it with queues, so the two are reused instead of allocated per
    /// call.
    /// </summary>
    List<byte[]> taking = new();
    readonly Queue<Outgoing> pending = new();
    /// <summary>
    /// True while a SendLoop is running or about to run; read and written only under the pending
    /// lock.
    /// </summary>
    bool sending;
    volatile bool connected;
    /// <summary>
    /// Set by RunAsync and cleared by Update, which moves the disconnect report to the caller's
    /// thread.
    /// </summary>
    volatile bool disconnecting;
    volatile bool disposed;
    readonly CancellationTokenSource cts = new();

    public string Url { get; }

    public BcWebSocketClient(string ip, int port)
    {
        // Has to be set before the task starts, since RunAsync reads it.
        Url = string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1}{2}", ip, port, NetSettings.WebSocketPath);
        _ = Task.Run(RunAsync);
    }

    public override bool Connected => connected;

    async Task RunAsync()
    {
        var ws = new ClientWebSocket();
        byte[]? assembly = null;
        try
        {
            // Checking disposed and publishing the socket under one lock leaves no gap: either
            // Dispose finds the socket and closes it, or this code sees the flag and disposes of
            // it here.
            lock (cbLock)
            {
                if (disposed)
                {
                    ws.Dispose();
                    return;
                }
                socket = ws;
            }
            await ws.ConnectAsync(new Uri(Url), cts.Token).ConfigureAwait(false);
            connected = ws.State == WebSocketState.Open && !disposed;
            assembly = BufferPool.Obtain();
            int filled = 0;
            while (ws.State == WebSocketState.Open)
            {
                // Reached only by an unfinished message that has filled the buffer, since a
                // complete one resets filled to 0, even at exactly the cap.
                if (filled >= NetSettings.MaxWebSocketMessage)
                {
                    // Past the size cap: not a message of ours; close the connection.
                    ws.Abort();
                    break;
                }
                ValueWebSocketReceiveResult r = await ws.ReceiveAsync(
                    new Memory<byte>(assembly, filled, NetSettings.MaxWebSocketMessage - filled), cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                    break;
                filled += r.Count;
                // Fragments of 1000 and 500 bytes: the first leaves filled at 1000, the second
                // lands behind it, and the frame is 1500 bytes long.
                if (!r.EndOfMessage)
                    continue;
                // A copy is needed because the next receive overwrites the assembly buffer.
                byte[] frame = assembly.AsSpan(0, filled).ToArray();
                filled = 0;
                lock (queueLock)
                {
                    if (queues.Count < MaxQueuedFrames)
                        queues.Add(frame);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or UriFormatException or InvalidOperationException or System.Net.Http.HttpRequestException)
        {
            // A failed connect or a lost connection: reported below.
        }
        finally
        {
            if (assembly != null)
                BufferPool.Free(assembly);
            connected = false;
            // A failed connect is reported like a lost connection; the client's own Dispose is not
            // reported.
            if (!disposed)
                disconnecting = true;
        }
    }

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb)
    {
        if (!connected)
            return;
        int id = NextId(ref msgIdCount);
        // Registered before the message is queued, because the answer may arrive before Enqueue
        // returns.
        lock (cbLock)
            cbMap[id] = cb;
        if (!Enqueue(new Outgoing(route, msg, id)))
        {
            lock (cbLock)
                cbMap.Remove(id);
        }
    }

    public override void Notify(string route, JSONNode? msg)
    {
        if (!connected)
            return;
        Enqueue(new Outgoing(route, msg, 0));
    }

    bool Enqueue(Outgoing o)
    {
        bool start = false;
        lock (pending)
        {
            if (pending.Count >= MaxPendingSends)
                return false;
            pending.Enqueue(o);
            // Only the call that finds no loop running starts one, so a single loop sends and the
            // order is kept.
            if (!sending)
            {
                sending = true;
                start = true;
            }
        }
        if (start)
            _ = Task.Run(SendLoop);
        return true;
    }

    async Task SendLoop()
    {
        while (true)
        {
            Outgoing o;
            lock (pending)
            {
                // The empty check and the reset of sending share one lock; otherwise a message
                // added between them would find sending still true and wait without a loop.
                if (pending.Count == 0 || disposed)
                {
                    pending.Clear();
                    sending = false;
                    return;
                }
                o = pending.Dequeue();
            }
            ClientWebSocket? ws = socket;
            Buffer buf = default;
            bool encoded = false;
            try
            {
                // Encoding happens after Request or Notify has returned, so the caller must not
                // change msg afterwards.
                buf = WireCodec.EncodeB(Envelope.Request(o.Route, o.Msg, o.MsgId, empty));
                encoded = true;
                if (ws != null)
                {
                    await ws.SendAsync(new ReadOnlyMemory<byte>(buf.ByteBuffer, buf.Start, buf.Length),
                        WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is CodecException or WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                // Too large to encode, or the connection closed meanwhile: this message is lost.
            }
            finally
            {
                // Without a successful encode, buf is still the default value and there is nothing
                // to give back.
                if (encoded)
                    buf.Free();
            }
        }
    }

    public override void Update()
    {
        List<byte[]> batch;
        // The lock covers only the swap, so frames can keep arriving while handlers run.
        lock (queueLock)
        {
            batch = queues;
            queues = taking;
            taking = batch;
        }
        try
        {
            foreach (byte[] frame in batch)
            {
                // A handler may dispose the client; the rest of the batch is then skipped.
                if (disposed)
                    break;
                Receive(WireCodec.TryDecodeB(frame));
            }
        }
        finally
        {
            // This list receives frames again after the next swap, so leftovers would be delivered
            // twice, even after an exception.
            batch.Clear();
        }
        // Comes after the batch, so frames already taken are handled before the disconnect is
        // reported.
        if (disconnecting)
        {
            disconnecting = false;
            try
            {
                OnDisconnect?.Invoke();
            }
            catch (Exception e)
            {
                ReportHandlerError(e);
            }
        }
    }

    protected override Action<JSONClass?>? TakeCallback(int msgId)
    {
        // Removing the entry while reading it means a second answer with the same id finds no
        // callback.
        lock (cbLock)
            return cbMap.Remove(msgId, out Action<JSONClass?>? cb) ? cb : null;
    }

    public override void Dispose()
    {
        ClientWebSocket? ws;
        lock (cbLock)
        {
            if (disposed)
                return;
            disposed = true;
            ws = socket;
            socket = null;
        }
        connected = false;
        lock (queueLock)
            queues.Clear();
        // No socket was published, so cancelling is enough; RunAsync disposes of its own when it
        // sees the flag.
        if (ws is null)
        {
            cts.Cancel();
            return;
        }
        // Say goodbye if the connection allows it quickly, then drop it.
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(1000);
                if (ws.State == WebSocketState.Open)
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
            {
            }
            finally
            {
                // Cancelled only after the close attempt, since cancelling a pending receive
                // aborts the socket and would prevent the goodbye.
                cts.Cancel();
                ws.Abort();
                ws.Dispose();
            }
        });
    }
}
