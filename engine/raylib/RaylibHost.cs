using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

/// <summary>
/// Runs the engine's frame pipeline in a Raylib window: loads the UI font, lets the game set itself up,
/// then runs <see cref="EngineContext.RunFrame"/> once per loop pass, timed by the platform's clock.
/// </summary>
public static class RaylibHost
{
    /// <summary>Exit code when no font with the Vietnamese letters can be loaded.</summary>
    public const int NoFontExitCode = 2;

    /// <summary>
    /// Returns 0 on a normal end, <see cref="NoFontExitCode"/> when the UI font cannot be loaded (the
    /// reason goes to <paramref name="fatal"/>).
    /// </summary>
    public static int Run(RaylibPlatform platform, EngineOptions options, WindowLoop loop,
        Action<EngineContext> start, Action<string> fatal, Action<EngineContext>? created = null)
    {
        var context = new EngineContext(platform, options);
        created?.Invoke(context);
        context.Log.Sink ??= e => Console.Error.WriteLine($"[{e.Level}] {e.Message}");
        if (!platform.Fonts.TryLoadUiFont(out FontHandle font, out string error))
        {
            fatal(error);
            return NoFontExitCode;
        }
        context.UiFont = font;
        start(context);
        long last = platform.NowMs;
        void Frame()
        {
            long now = platform.NowMs;
            context.RunFrame((now - last) / 1000f);
            last = now;
        }
        loop.Run(platform, Frame, () => context.QuitRequested);
        context.Routines.StopAll();
        return 0;
    }
}
