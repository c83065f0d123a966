using System.Diagnostics;

namespace FishTable.Net;

/// <summary>Where a failing message handler of a client or server transport is reported.</summary>
internal static class HandlerErrors
{
    /// <summary>To the hook when there is one, else to the trace; a failing hook is swallowed.</summary>
    public static void Report(Action<Exception>? hook, Exception e, string side)
    {
        try
        {
            if (hook != null)
                hook(e);
            else
                Trace.WriteLine("network " + side + " handler failed: " + e);
        }
        catch (Exception)
        {
            // The error hook itself failed; nothing more to do for this message.
        }
    }
}
