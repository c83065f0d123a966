using System.Buffers;
using System.Net.WebSockets;

namespace FishTable.Net;

/// <summary>
/// One WebSocket connection of <see cref="BcWebSocketServer"/>. Its receive loop runs on the web
/// server's threads and only queues events; its sends leave one at a time, in the order they were
/// made, each from its own copy (rented to the message's size) that goes back once the send has completed.
/// </summary>
public sealed class WebSocketHandler
{
    /// <summary>Sends waiting beyond this mean the peer does not read: the connection is closed.</summary>
    public const int MaxPendingSends = 4096;

    /// <summary>Bytes waiting beyond this mean the same.</summary>
    public const int MaxPendingBytes = 4 << 20;

    public readonly BcWebSocketServer Server;
    public readonly string Id;

    /// <summary>The peer's remote address as text, when known.</summary>
    public string? RemoteAddress { get; init; }

    readonly WebSocket socket;
    readonly Queue<(byte[] bytes, int length)> sendQueue = new();
    int pendingBytes;
    bool sending;
    bool closed;
    readonly CancellationTokenSource cts = new();

    internal WebSocketHandler(BcWebSocketServer server, string id, WebSocket socket)
    {
        Server = server;
        Id = id;
        this.socket = socket;
    }

    /// <summary>Queues a copy of bytes as one binary message. Returns false when the connection is closed.</summary>
    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > BufferPool.BUFFER_SIZE)
            return false;
        bool start = false;
        bool overflow = false;
        lock (sendQueue)
        {
            if (closed)
                return false;
            if (sendQueue.Count >= MaxPendingSends || pendingBytes + bytes.Length > MaxPendingBytes)
            {
                // The peer does not read its messages: give up on it rather than grow without end.
                overflow = true;
            }
            else
            {
                byte[] copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
                bytes.CopyTo(copy);
                sendQueue.Enqueue((copy, bytes.Length));
                pendingBytes += bytes.Length;
                if (!sending)
                {
                    sending = true;
                    start = true;
                }
            }
        }
        if (overflow)
        {
            Abort();
            return false;
        }
        if (start)
            _ = Task.Run(SendLoop);
        return true;
    }

    async Task SendLoop()
    {
        while (true)
        {
            (byte[] bytes, int length) next;
            lock (sendQueue)
            {
                if (closed || sendQueue.Count == 0)
                {
                    sending = false;
                    DrainLocked();
                    return;
                }
                next = sendQueue.Dequeue();
                pendingBytes -= next.length;
            }
            try
            {
                await socket.SendAsync(new ReadOnlyMemory<byte>(next.bytes, 0, next.length),
                    WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The connection has gone; its close event removes the peer.
                Abort();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(next.bytes);
            }
        }
    }

    void DrainLocked()
    {
        if (!closed)
            return;
        while (sendQueue.Count > 0)
            ArrayPool<byte>.Shared.Return(sendQueue.Dequeue().bytes);
        pendingBytes = 0;
    }

    /// <summary>Runs the connection until it closes; each complete message is queued on the server.</summary>
    internal async Task RunAsync()
    {
        Server.Enqueue(new WsEvent(WsEventType.OnOpen, this, null));
        byte[] assembly = BufferPool.Obtain();
        try
        {
            int filled = 0;
            while (socket.State == WebSocketState.Open)
            {
                if (filled >= NetSettings.MaxWebSocketMessage)
                {
                    // A message past the cap: the peer is not one of ours.
                    await CloseQuietly(WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                    break;
                }
                ValueWebSocketReceiveResult r = await socket.ReceiveAsync(
                    new Memory<byte>(assembly, filled, NetSettings.MaxWebSocketMessage - filled), cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await CloseQuietly(WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                    break;
                }
                filled += r.Count;
                if (!r.EndOfMessage)
                    continue;
                Server.Enqueue(new WsEvent(WsEventType.OnMessage, this, assembly.AsSpan(0, filled).ToArray()));
                filled = 0;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // Lost connection: reported as a close below.
        }
        finally
        {
            BufferPool.Free(assembly);
            lock (sendQueue)
            {
                closed = true;
                if (!sending)
                    DrainLocked();
            }
            Server.Enqueue(new WsEvent(WsEventType.OnClose, this, null));
        }
    }

    async Task CloseQuietly(WebSocketCloseStatus status)
    {
        try
        {
            using var timeout = new CancellationTokenSource(1000);
            await socket.CloseOutputAsync(status, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    /// <summary>Ends the connection at once; its receive loop then reports the close.</summary>
    public void Abort()
    {
        lock (sendQueue)
            closed = true;
        try
        {
            cts.Cancel();
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
