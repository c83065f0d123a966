namespace FishTable.Engine.Raylib;

/// <summary>
/// Runs frames on a <see cref="RaylibPlatform"/> until the window closes or a frame budget is spent,
/// and saves the last frame as a picture when asked.
/// </summary>
public sealed class WindowLoop
{
    /// <summary>Frames to run; 0 runs until the window closes.</summary>
    public int Frames;

    /// <summary>Where to save the last frame (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath;

    /// <summary>Called before each frame with its number (1-based), e.g. to feed scripted input.</summary>
    public Action<long>? BeforeFrame;

    /// <summary>Runs the loop; <paramref name="frame"/> runs one whole engine frame (input, update, draw).</summary>
    public void Run(RaylibPlatform platform, Action frame, Func<bool>? stop = null)
    {
        while (!platform.ShouldClose && !(stop?.Invoke() ?? false))
        {
            long n = platform.Frames + 1;
            BeforeFrame?.Invoke(n);
            if (ScreenshotPath != null && Frames > 0 && n == Frames) platform.RaylibGraphics.RequestScreenshot(ScreenshotPath);
            frame();
            platform.FrameDone();
            if (Frames > 0 && n >= Frames) break;
        }
    }
}
