namespace FishTable.LocalServer.Dice;

/// <summary>The dice table's own thread: it moves the table on to the clock every few ms until disposed.</summary>
public sealed class DiceLoop : IDisposable
{
    readonly DiceTable table;
    readonly Thread thread;
    readonly ManualResetEventSlim stop = new();

    public DiceLoop(DiceTable table)
    {
        this.table = table ?? throw new ArgumentNullException(nameof(table));
        thread = new Thread(Run) { Name = "dice", IsBackground = true };
    }

    /// <summary>Starts the table (the refunds of periods cut off first), then the thread.</summary>
    public void Start()
    {
        table.Start();
        thread.Start();
    }

    void Run()
    {
        int wait = Math.Clamp(table.Settings.TickMs, 1, 1000);
        while (!stop.Wait(wait))
        {
            try
            {
                table.Tick();
            }
            catch (Exception e)
            {
                table.Log?.Invoke("dice: a tick failed: " + e);
            }
        }
    }

    public void Dispose()
    {
        stop.Set();
        if (thread.IsAlive) thread.Join(2_000);
        stop.Dispose();
    }
}
