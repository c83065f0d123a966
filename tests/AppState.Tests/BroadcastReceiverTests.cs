/*
 * Pins the contract of the static BroadcastReceiver: one listener per key, delivery by exact key
 * text on the raiser's own call stack, and a log line for a refused call. Its registrations are
 * static, so the constructor and Dispose both reset them around each test. xUnit builds a new
 * instance per test, so _log starts empty and its whole content can be compared.
 */
using FishTable.AppState;

namespace FishTable.Tests;

public sealed class BroadcastReceiverTests : IDisposable
{
    private readonly List<string> _log = new();

    public BroadcastReceiverTests()
    {
        // Reset runs before the sink is attached, so _log holds only lines written by the test
        // body.
        BroadcastReceiver.Reset();
        AppLog.Sink = _log.Add;
    }

    public void Dispose()
    {
        BroadcastReceiver.Reset();
        AppLog.Sink = null;
    }

    [Fact]
    public void Second_register_keeps_the_first_listener()
    {
        var got = new List<string>();
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, v => got.Add("first " + v));
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, v => got.Add("second " + v));
        // A refused Register does not throw; this log line is its only sign.
        Assert.Equal(new[] { "Can't register broadcast." }, _log);

        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, 1500L);
        Assert.Equal(new[] { "first 1500" }, got);

        // Freeing the key lets a new listener take it, so 7 reaches "third" and no longer "first".
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_UPDATE_CASH);
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, v => got.Add("third " + v));
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, 7L);
        Assert.Equal(new[] { "first 1500", "third 7" }, got);
        Assert.Single(_log);
    }

    [Fact]
    public void Broadcast_is_synchronous_and_carries_the_boxed_value()
    {
        // Starts as a non-null text, so Assert.Null proves that the listener was handed null.
        object? seen = "unset";
        int calls = 0;
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_SN, v => { seen = v; calls++; });
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_SN, null);
        Assert.Equal(1, calls);
        Assert.Null(seen);

        long balance = 0;
        // Unboxing needs the exact type: a boxed int would throw here. The value sent is beyond
        // int range, so narrowing would show too.
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH_GAME, v => balance = (long)v!);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_GAME, 123456789012L);
        Assert.Equal(123456789012L, balance);
    }

    [Fact]
    public void No_listener_or_other_letter_case_reaches_nothing()
    {
        int calls = 0;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_RF, null);
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_RF, _ => calls++);
        BroadcastReceiver.Broadcast("action_update_rf", null);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_BOMB, null);
        Assert.Equal(0, calls);
        Assert.Empty(_log);
    }

    [Fact]
    public void Unregister_of_a_free_key_logs()
    {
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_ON_CHAT_TX);
        Assert.Equal(new[] { "Broadcast not exist." }, _log);
    }

    [Fact]
    public void A_throwing_listener_reaches_the_raiser()
    {
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_ON_CHAT_TX, _ => throw new InvalidOperationException("boom"));
        // Assert.Throws wants this exact type, so Broadcast must not wrap the exception. The
        // listener also stays registered after it throws.
        Assert.Throws<InvalidOperationException>(() => BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_ON_CHAT_TX, "hi"));
        Assert.True(BroadcastReceiver.IsRegistered(BroadcastReceiver.ACTION_ON_CHAT_TX));
    }

    [Fact]
    public void Key_texts_are_their_own_names()
    {
        var keys = typeof(BroadcastReceiver).GetFields()
            .Where(f => f.IsLiteral && f.Name.StartsWith("ACTION_", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(12, keys.Count);
        Assert.All(keys, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }
}
