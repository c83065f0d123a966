using FishTable.Engine.Platform;

namespace FishTable.Engine.Hosting;

/// <summary>
/// Runs the engine on a real platform: loads the UI font, then one frame per loop pass, timed by the
/// platform's monotonic clock, until the window closes or the game quits.
/// </summary>
public static class GameHost
{
    /// <summary>
    /// Returns 0 on a normal end; 2 when the UI font cannot be loaded (the message goes to
    /// <paramref name="fatal"/>, which a launcher shows to the player).
    /// </summary>
    public static int Run(IPlatform platform, EngineOptions options, Action<EngineContext> start, Action<string>? fatal = null)
    {
        var context = new EngineContext(platform, options);
        context.Log.Sink ??= e => Console.Error.WriteLine($"[{e.Level}] {e.Message}");
        if (!platform.Fonts.TryLoadUiFont(out var font, out var error))
        {
            (fatal ?? Console.Error.WriteLine)("Không tải được phông chữ tiếng Việt. " + error);
            return 2;
        }
        context.UiFont = font;
        start(context);
        long last = platform.NowMs;
        while (!platform.ShouldClose && !context.QuitRequested)
        {
            long now = platform.NowMs;
            context.RunFrame((now - last) / 1000f);
            last = now;
        }
        context.Routines.StopAll();
        return 0;
    }
}
