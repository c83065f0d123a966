using LiteNetLib;

namespace FishTable.Net;

/// <summary>
/// Polls a reliable-UDP manager for the client and the server. A manager stopped by a handler during
/// the poll is stopped only once the poll has returned.
/// </summary>
internal sealed class LiteNetPump
{
    bool polling;
    NetManager? stopAfterPoll;

    public void Poll(NetManager m)
    {
        polling = true;
        try
        {
            m.PollEvents();
        }
        finally
        {
            polling = false;
            NetManager? late = stopAfterPoll;
            stopAfterPoll = null;
            late?.Stop();
        }
    }

    public void Stop(NetManager m)
    {
        if (polling)
            stopAfterPoll = m;
        else
            m.Stop();
    }
}
