using System.Diagnostics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title = "Bàn bắn cá";
    public int Width = 1280;
    public int Height = 720;
    public bool Resizable = true;
    public bool VSync = true;

    /// <summary>Frames a second the loop is held to; 0 runs as fast as it can.</summary>
    public int TargetFps = 60;

    /// <summary>A font file to use instead of the one fontconfig finds.</summary>
    public string? FontPath;

    /// <summary>Where diagnostic lines go.</summary>
    public Action<string>? Log;

    /// <summary>
    /// When above 0, the clock the engine reads advances by exactly this many milliseconds a frame
    /// instead of following the wall clock, so scripted runs see the same animation at every frame.
    /// </summary>
    public int FixedStepMs;

    /// <summary>Shows Raylib's own information lines (otherwise only its warnings and errors).</summary>
    public bool VerboseRaylib;
}

/// <summary>
/// The engine's platform on a real window: opens it, owns the graphics, input, audio and font
/// source, and closes everything on dispose.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _disposed;

    public RaylibGraphics RaylibGraphics { get; }
    public RaylibInput RaylibInput { get; }
    public RaylibAudio RaylibAudio { get; }
    public RaylibFontSource FontSource { get; }

    public IGraphics Graphics => RaylibGraphics;
    public IInput Input => RaylibInput;
    public IAudio Audio => RaylibAudio;
    public IFontSource Fonts => FontSource;

    private readonly int _fixedStepMs;
    private long _frames;

    public long NowMs => _fixedStepMs > 0 ? _frames * _fixedStepMs : _clock.ElapsedMilliseconds;

    /// <summary>Frames finished so far (the loop calls <see cref="FrameDone"/>).</summary>
    public long Frames => _frames;

    /// <summary>Marks the end of a frame (moves the fixed clock on).</summary>
    public void FrameDone() => _frames++;

    /// <summary>Set by the host (for example after a fixed number of frames) to end the loop.</summary>
    public bool StopRequested;

    public bool ShouldClose => StopRequested || RL.WindowShouldClose();

    public RaylibPlatform(WindowOptions options)
    {
        _fixedStepMs = Math.Max(0, options.FixedStepMs);
        var traceLevel = options.VerboseRaylib ? TraceLogLevel.Info : TraceLogLevel.Warning;
        RL.SetTraceLogLevel(traceLevel);
        ConfigFlags flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened (is a display available?).");
        RL.SetWindowMinSize(320, 180);
        // Escape belongs to the game (closing dialogs), not to Raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        RaylibGraphics = new RaylibGraphics();
        RaylibInput = new RaylibInput();
        RaylibAudio = new RaylibAudio(options.Log, traceLevel);
        FontSource = new RaylibFontSource(RaylibGraphics, options.FontPath);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RaylibAudio.Dispose();
        RaylibInput.Dispose();
        RaylibGraphics.Dispose();
        RL.CloseWindow();
    }
}
