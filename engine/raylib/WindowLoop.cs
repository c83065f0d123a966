using System.Diagnostics;

namespace FishTable.Engine.Raylib;

/// <summary>
/// Runs frames on a <see cref="RaylibPlatform"/> until the window closes or a frame budget is spent,
/// and saves the last frame as a picture when asked. With <see cref="Ready"/> set, the budget (and
/// <see cref="Frame"/>) count only frames after it first holds, e.g. once the first real scene is open.
/// </summary>
public sealed class WindowLoop
{
    /// <summary>Frames to run; 0 runs until the window closes.</summary>
    public int Frames;

    /// <summary>Where to save the last frame (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath;

    /// <summary>The frame the screenshot is taken at; 0 takes the last one.</summary>
    public int ScreenshotFrame;

    /// <summary>When set, frames are counted from the first frame this holds.</summary>
    public Func<bool>? Ready;

    /// <summary>Runs once, on the first frame <see cref="Ready"/> holds (a check driving the window from outside waits for it).</summary>
    public Action? BecameReady;

    /// <summary>Gives up on <see cref="Ready"/> after this long (wall clock).</summary>
    public TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The number of the frame being run, counted from readiness (0 while not ready).</summary>
    public long Frame { get; private set; }

    /// <summary>True when the loop stopped because <see cref="Ready"/> never held.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Runs the loop; <paramref name="frame"/> runs one whole engine frame (input, update, draw).</summary>
    public void Run(RaylibPlatform platform, Action frame, Func<bool>? stop = null)
    {
        var waited = Stopwatch.StartNew();
        bool ready = Ready == null;
        while (!platform.ShouldClose && !(stop?.Invoke() ?? false))
        {
            if (!ready && Ready!())
            {
                ready = true;
                BecameReady?.Invoke();
            }
            if (!ready && waited.Elapsed > ReadyTimeout)
            {
                TimedOut = true;
                break;
            }
            Frame = ready ? Frame + 1 : 0;
            if (ScreenshotPath != null && Frames > 0 && Frame == (ScreenshotFrame is > 0 and var at && at <= Frames ? at : Frames)) platform.RaylibGraphics.RequestScreenshot(ScreenshotPath);
            frame();
            platform.FrameDone();
            if (Frames > 0 && Frame >= Frames) break;
        }
    }
}
