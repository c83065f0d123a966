using System.Globalization;
using LiteNetLib;

namespace FishTable.Net;

/// <summary>
/// The reliable-UDP library's own log, routed to the game's log at debug level and rate-limited: a flood
/// of malformed datagrams makes the library write a line for each, so at most
/// <see cref="MaxLinesPerSecond"/> lines a second reach <see cref="Sink"/> and the rest are counted, with
/// one line saying how many were left out. The library catches the exceptions of its receive path and
/// logs them; those are counted in <see cref="Exceptions"/>.
/// </summary>
/// <remarks>
/// The library's logger is process-wide, so this is too. The library calls it under its own lock from
/// its socket threads; the counters are atomic and the sink is called outside any lock of ours.
/// </remarks>
public static class LiteNetLog
{
    sealed class Logger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) => Write(level, str, args);
    }

    static readonly Logger Instance = new();
    static volatile Action<string>? sink;
    static long lines;
    static long written;
    static long suppressed;
    static long errors;
    static long exceptions;
    static long windowStart;
    static int inWindow;
    static long suppressedInWindow;

    /// <summary>Lines let through per second; the rest are counted only.</summary>
    public static int MaxLinesPerSecond = 20;

    /// <summary>
    /// Where the library's lines go, at debug level (the host's logger). Null: they are counted and
    /// dropped, never written to the console.
    /// </summary>
    public static Action<string>? Sink
    {
        get => sink;
        set => sink = value;
    }

    /// <summary>Lines the library wrote.</summary>
    public static long Lines => Interlocked.Read(ref lines);

    /// <summary>Lines passed to the sink.</summary>
    public static long Written => Interlocked.Read(ref written);

    /// <summary>Lines left out by the rate limit.</summary>
    public static long Suppressed => Interlocked.Read(ref suppressed);

    /// <summary>Lines at error level.</summary>
    public static long Errors => Interlocked.Read(ref errors);

    /// <summary>Exceptions the library caught and logged (lines that carry one).</summary>
    public static long Exceptions => Interlocked.Read(ref exceptions);

    /// <summary>Makes this the library's logger; called by every reliable-UDP transport.</summary>
    public static void Install()
    {
        if (!ReferenceEquals(NetDebug.Logger, Instance))
            NetDebug.Logger = Instance;
    }

    internal static void Write(NetLogLevel level, string format, object[]? args)
    {
        Interlocked.Increment(ref lines);
        if (level == NetLogLevel.Error)
            Interlocked.Increment(ref errors);
        bool exception = args != null && args.Any(a => a is Exception);
        if (exception || format.Contains("Exception", StringComparison.Ordinal))
            Interlocked.Increment(ref exceptions);

        long now = Environment.TickCount64;
        long left = 0;
        bool pass;
        lock (Instance)
        {
            if (now - windowStart >= 1000)
            {
                left = suppressedInWindow;
                suppressedInWindow = 0;
                windowStart = now;
                inWindow = 0;
            }
            pass = inWindow < MaxLinesPerSecond;
            if (pass)
                inWindow++;
            else
                suppressedInWindow++;
        }
        Action<string>? target = sink;
        if (!pass)
        {
            Interlocked.Increment(ref suppressed);
            return;
        }
        if (target is null)
            return;
        try
        {
            if (left > 0)
                target("reliable UDP: " + left.ToString(CultureInfo.InvariantCulture) + " more library lines left out in the last second");
            string text = args is { Length: > 0 } ? SafeFormat(format, args) : format;
            target("reliable UDP " + level.ToString().ToLowerInvariant() + ": " + text);
            Interlocked.Increment(ref written);
        }
        catch (Exception)
        {
            // A broken log sink must not break the library's socket thread.
        }
    }

    static string SafeFormat(string format, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", args);
        }
    }
}
