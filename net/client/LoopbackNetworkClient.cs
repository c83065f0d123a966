using FishTable.Json;
using FishTable.Net.Loopback;

namespace FishTable.Net.Client;

/// <summary>
/// A <see cref="NetworkClient"/> over the in-process loopback transport, so the protocol client can
/// talk to a loopback server (tests drive it against a scripted peer). Answers and pushes are run
/// by <see cref="Update"/> on the caller's thread. It counts as connected from construction until
/// <see cref="Dispose"/>.
/// </summary>
public sealed class LoopbackNetworkClient : NetworkClient
{
    readonly Peer peer;
    volatile bool disposed;

    public LoopbackNetworkClient(Transporter transporter)
    {
        ArgumentNullException.ThrowIfNull(transporter);
        peer = new Peer(this);
        peer.OnHandlerError = ReportHandlerError;
        transporter.AddClient(peer);
    }

    /// <summary>The loopback id of this client (the sender id the server sees).</summary>
    public int LocalId => peer.ID;

    /// <summary>Deliveries waiting for <see cref="Update"/>.</summary>
    public int Pending => peer.Pending;

    public override bool Connected => !disposed;

    public override void Update()
    {
        if (!disposed)
        {
            peer.Update();
        }
    }

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb)
    {
        if (disposed)
        {
            return;
        }

        peer.Request(route, msg is null or JSONLazyCreator ? empty : msg, cb == null ? null : answer =>
        {
            if (!disposed)
            {
                cb(answer as JSONClass);
            }
        });
    }

    public override void Notify(string route, JSONNode? msg)
    {
        if (!disposed)
        {
            peer.Notify(route, msg is null or JSONLazyCreator ? empty : msg);
        }
    }

    public override void Dispose() => disposed = true;

    // Answers carry no message id here: the transporter keeps each request's callback itself.
    protected override Action<JSONClass?>? TakeCallback(int msgId) => null;

    void Pushed(string route, JSONNode? msg)
    {
        if (!disposed)
        {
            OnPush?.Invoke(route, msg is JSONClass data ? data : msg is null ? new JSONClass() : null);
        }
    }

    sealed class Peer(LoopbackNetworkClient owner) : LocalClient
    {
        public override void OnPush(string route, JSONNode? msg) => owner.Pushed(route, msg);
    }
}
