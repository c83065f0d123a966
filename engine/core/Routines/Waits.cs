namespace FishTable.Engine.Routines;

// Values a routine may yield. Yielding null waits one frame; yielding an IEnumerator runs it as a nested
// routine; yielding a Routine or an IAsyncOperation waits until it is done. Wait objects hold no running
// state, so one instance may be yielded again and again.

/// <summary>Waits this many seconds of scaled time (a time scale of 0 holds the routine).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Waits this many frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames
{
    public readonly int Frames;
    public WaitForFrames(int frames) => Frames = Math.Max(1, frames);
}

/// <summary>Waits until the condition is true; checked once a frame, from the next frame on.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
}
