/*
 * Checks the two-step shutdown: the first signal asks for an orderly stop, a second lets the
 * process end. FakeSignals takes the place of the system's registration, so the test calls the
 * handlers itself and no real signal is sent.
 */
using System.Runtime.InteropServices;
using FishTable.LocalServer;

namespace FishTable.Tests;

public class ShutdownSignalsTests
{
    sealed class FakeSignals
    {
        public readonly Dictionary<PosixSignal, Action<PosixSignalContext>> Handlers = new();

        public IDisposable Register(PosixSignal signal, Action<PosixSignalContext> handler)
        {
            Handlers[signal] = handler;
            // Disposing removes the handler, so an empty dictionary shows that it was
            // unregistered.
            return new Unregister(() => Handlers.Remove(signal));
        }

        sealed class Unregister(Action a) : IDisposable
        {
            public void Dispose() => a();
        }
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public void The_first_signal_asks_for_the_stop_and_a_second_one_ends_the_process(PosixSignal signal)
    {
        var fake = new FakeSignals();
        int stops = 0;
        using var signals = new ShutdownSignals(() => stops++, fake.Register);
        // Sorted by enum value, where SIGTERM (-4) comes before SIGINT (-2).
        Assert.Equal([PosixSignal.SIGTERM, PosixSignal.SIGINT], fake.Handlers.Keys.Order());
        Assert.False(signals.Requested);

        var first = new PosixSignalContext(signal);
        fake.Handlers[signal](first);
        // Cancel set to true holds back the system's default action, which would end the process
        // before the stop could finish.
        Assert.True(first.Cancel);
        Assert.True(signals.Requested);
        Assert.Equal(signal, signals.Signal);
        Assert.Equal(1, stops);

        var second = new PosixSignalContext(PosixSignal.SIGINT);
        fake.Handlers[PosixSignal.SIGINT](second);
        // Left false, so the default action goes ahead. The stop is not asked for twice.
        Assert.False(second.Cancel);
        Assert.Equal(1, stops);

        signals.Dispose();
        Assert.Empty(fake.Handlers);
    }
}
