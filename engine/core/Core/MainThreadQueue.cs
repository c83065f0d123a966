namespace FishTable.Engine;

/// <summary>
/// Work posted from any thread, run on the main thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add(action);
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Runs everything posted so far. Work posted while draining waits for the next drain.</summary>
    public void Drain(EngineLog log)
    {
        lock (_gate) (_pending, _running) = (_running, _pending);
        for (int i = 0; i < _running.Count; i++)
        {
            try
            {
                _running[i]();
            }
            catch (Exception e)
            {
                log.Error("Main-thread work failed: " + e);
            }
        }
        _running.Clear();
    }
}
