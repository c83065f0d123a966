using FishTable.Json;

namespace FishTable.Net;

/// <summary>
/// A server transport: accepts peers, turns each received envelope into a request or one-way
/// callback carrying the sender's peer id, and sends answers and pushes by peer id. Every callback
/// runs inside <see cref="Update"/> on the owner's thread.
/// </summary>
public abstract class NetworkServer : IDisposable
{
    readonly PeerIntake intake;

    protected NetworkServer()
        : this(null)
    {
    }

    /// <summary>limits: what the peers may cost this transport; null: the defaults.</summary>
    protected NetworkServer(ServerLimits? limits)
    {
        Limits = limits ?? new ServerLimits();
        intake = new PeerIntake(Limits, Intake);
    }

    public int Port { get; protected set; }

    /// <summary>The bounds of connections and messages this transport applies.</summary>
    public ServerLimits Limits { get; }

    /// <summary>What this transport refused: messages over budget, undecodable ones, offenders, connection requests.</summary>
    public IntakeCounters Intake { get; } = new();

    /// <summary>A one-way message: peer id, route, data object (null when data is not an object).</summary>
    public Action<string, string?, JSONClass?>? OnClientNotify;

    /// <summary>A request: peer id, msgId, route, data object (null when data is not an object).</summary>
    public Action<string, int, string?, JSONClass?>? OnClientRequest;

    /// <summary>A peer went away.</summary>
    public Action<string>? OnRemovePeer;

    /// <summary>One of the callbacks above failed; the rest of the messages are still handled.</summary>
    public Action<Exception>? OnHandlerError;

    public abstract void Update();

    public abstract void Dispose();

    /// <summary>
    /// One push to every seat's peer (empty and null ids are free seats), in seat order.
    /// The push is encoded once per encoding in use among those peers.
    /// </summary>
    public virtual void PushToClientsInWorld(ReadOnlySpan<string?> peerIds, string route, JSONNode? msg, SendMode mode)
    {
        JSONClass? env = null;
        Buffer a = default, b = default;
        bool hasA = false, hasB = false;
        try
        {
            foreach (string? peerId in peerIds)
            {
                if (string.IsNullOrEmpty(peerId))
                    continue;
                env ??= pushEnvelope.For(route, msg);
                if (EncodingOf(peerId) == WireEncoding.B)
                {
                    if (!hasB)
                    {
                        b = WireCodec.EncodeB(env);
                        hasB = true;
                    }
                    PushToPeer(peerId, b, mode);
                }
                else
                {
                    if (!hasA)
                    {
                        a = WireCodec.EncodeA(env);
                        hasA = true;
                    }
                    PushToPeer(peerId, a, mode);
                }
            }
        }
        finally
        {
            if (env != null)
                pushEnvelope.Release();
            if (hasA)
                a.Free();
            if (hasB)
                b.Free();
        }
    }

    // The envelope of world pushes, rewritten for each (the owner's thread only): a push is encoded
    // before it returns, so one object serves them all.
    readonly ReusedPush pushEnvelope = new();

    /// <summary>Sends already encoded bytes to one peer; an unknown id is skipped.</summary>
    public abstract void PushToPeer(string? peerId, Buffer buffer, SendMode mode);

    /// <summary>One push to the peer, or to every peer when peerId is null or "".</summary>
    public abstract void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode);

    /// <summary>The answer {data, msgId} to the peer, reliable unordered.</summary>
    public abstract void ResponseToClient(string? peerId, int msgId, JSONNode? msg);

    /// <summary>Forgets every peer, reporting each once through <see cref="OnRemovePeer"/>.</summary>
    public abstract void RemoveAllPeers();

    /// <summary>The peer's remote address as text, or null when unknown.</summary>
    public virtual string? AddressOf(string peerId) => null;

    /// <summary>
    /// <see cref="PushToClient"/> for a transport whose peers all speak one encoding: the push is encoded
    /// once and sent with send to every peer when peerId is null or "", else through <see cref="PushToPeer"/>.
    /// </summary>
    private protected void PushToOneOrAll<TPeer>(string? peerId, string route, JSONNode? msg, SendMode mode,
        WireEncoding encoding, List<TPeer> everyone, Action<TPeer, Buffer, SendMode> send)
    {
        Buffer buf = WireCodec.Encode(Envelope.Push(route, msg), encoding);
        try
        {
            if (string.IsNullOrEmpty(peerId))
            {
                foreach (TPeer peer in everyone)
                    send(peer, buf, mode);
            }
            else
            {
                PushToPeer(peerId, buf, mode);
            }
        }
        finally
        {
            buf.Free();
        }
    }

    /// <summary>The encoding a peer speaks.</summary>
    public virtual WireEncoding EncodingOf(string peerId) => WireEncoding.A;

    /// <summary>Closes the peer's connection; its removal is reported as for any lost peer. An unknown id is skipped.</summary>
    public virtual void DisconnectPeer(string peerId)
    {
    }

    /// <summary>
    /// Decodes one received message within the peer's budget and hands it to the owner. Messages over the
    /// budget, undecodable ones and non-object trees are dropped; a peer that keeps sending them is
    /// disconnected. True when the message reached the owner.
    /// </summary>
    protected bool Receive(string peerId, ReadOnlySpan<byte> bytes, WireEncoding encoding)
    {
        JSONClass? env = Admit(peerId, bytes, encoding, out bool disconnect);
        if (disconnect)
            DisconnectPeer(peerId);
        if (env is null)
            return false;
        Deliver(peerId, env);
        return true;
    }

    /// <summary>
    /// The decoding half of <see cref="Receive"/>: the envelope when the message is within the peer's budget
    /// and decodes to an object, else null; disconnect says the peer has offended once too often. Safe on
    /// any thread (a transport may decode where its messages arrive and deliver on the owner's thread).
    /// </summary>
    protected JSONClass? Admit(string peerId, ReadOnlySpan<byte> bytes, WireEncoding encoding, out bool disconnect)
    {
        long now = Limits.Now();
        PeerIntake.Verdict verdict = intake.Admit(peerId, bytes.Length, now, out DecodeBudget budget);
        JSONNode? node = null;
        if (verdict == PeerIntake.Verdict.Decode)
        {
            node = WireCodec.TryDecode(bytes, encoding, budget, out int decoded, out _);
            verdict = intake.Decoded(peerId, bytes.Length, decoded, node is JSONClass, now);
        }
        disconnect = verdict == PeerIntake.Verdict.Disconnect;
        return verdict == PeerIntake.Verdict.Decode ? node as JSONClass : null;
    }

    /// <summary>Hands a decoded envelope to the owner's request or one-way callback.</summary>
    protected void Deliver(string peerId, JSONClass env)
    {
        int msgId = Envelope.MsgId(env);
        string? route = Envelope.Route(env);
        JSONClass? data = Envelope.Data(env);
        try
        {
            if (msgId != 0)
                OnClientRequest?.Invoke(peerId, msgId, route, data);
            else
                OnClientNotify?.Invoke(peerId, route, data);
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
    }

    /// <summary>Drops the message budget of a peer that is gone without a report.</summary>
    protected void ForgetBudget(string peerId) => intake.Forget(peerId);

    protected void RemovedPeer(string peerId)
    {
        intake.Forget(peerId);
        try
        {
            OnRemovePeer?.Invoke(peerId);
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
    }

    protected void ReportHandlerError(Exception e) => HandlerErrors.Report(OnHandlerError, e, "server");

    /// <summary>Removes list[index] by moving the last entry into its place.</summary>
    protected static void SwapRemove<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }
}

/// <summary>
/// A push envelope {data, msgId 0, route} rewritten for every push: the same members in the same order,
/// the route's quoting guessed as a new text value's would be. Used on one thread.
/// </summary>
internal sealed class ReusedPush
{
    readonly JSONClass empty = new();
    JSONClass? env;
    JSONData? routeLeaf;
    string? routeText;

    public JSONClass For(string? route, JSONNode? msg)
    {
        if (env == null || routeLeaf == null)
        {
            env = Envelope.Push(route, msg);
            routeLeaf = (JSONData)env[Envelope.RouteKey];
            routeText = route;
            return env;
        }
        env[Envelope.DataKey] = msg is null || msg is JSONLazyCreator ? empty : msg;
        if (!ReferenceEquals(route, routeText))
        {
            string text = route ?? "";
            routeLeaf.Value = text;
            routeLeaf.IsString = JSONNumber.GuessIsString(text);
            routeText = route;
        }
        return env;
    }

    /// <summary>Lets go of the message just sent.</summary>
    public void Release()
    {
        if (env != null)
            env[Envelope.DataKey] = empty;
    }
}
