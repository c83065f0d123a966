using System.Runtime.InteropServices;

namespace FishTable.LocalServer;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into an orderly stop: the first one is held back from ending the
/// process and calls the stop action instead, so the host can close its window and save every seated
/// player's cash on its way out; a second one, while that stop is still under way, ends the process
/// at once as usual.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    readonly Action onStop;
    readonly List<IDisposable> registrations = [];
    int signals;

    /// <param name="onStop">Called once, on the signal's thread, by the first signal.</param>
    /// <param name="register">Registers a handler for one signal; the system's by default. Tests pass their own.</param>
    public ShutdownSignals(Action onStop, Func<PosixSignal, Action<PosixSignalContext>, IDisposable>? register = null)
    {
        ArgumentNullException.ThrowIfNull(onStop);
        this.onStop = onStop;
        register ??= PosixSignalRegistration.Create;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(register(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // The platform has no such signal: its default stays.
            }
        }
    }

    /// <summary>True once a signal asked for the stop.</summary>
    public bool Requested => Volatile.Read(ref signals) > 0;

    /// <summary>Which signal asked first; meaningful once <see cref="Requested"/>.</summary>
    public PosixSignal Signal { get; private set; }

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref signals) > 1)
        {
            // Asked again while stopping: let the system end the process.
            return;
        }

        Signal = context.Signal;
        context.Cancel = true;
        onStop();
    }

    public void Dispose()
    {
        foreach (IDisposable r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
    }
}
