namespace FishTable.Engine.Platform;

/// <summary>
/// Everything a backend gives the engine. The engine's <c>GameHost</c> drives it: per frame it reads
/// <see cref="NowMs"/>, polls <see cref="Input"/>, runs the game, updates <see cref="Audio"/> and draws
/// through <see cref="Graphics"/>.
/// </summary>
public interface IPlatform
{
    IGraphics Graphics { get; }
    IInput Input { get; }
    IAudio Audio { get; }
    IFontSource Fonts { get; }

    /// <summary>Monotonic time in milliseconds; only differences matter.</summary>
    long NowMs { get; }

    /// <summary>True once the window was closed (or the backend otherwise wants to stop).</summary>
    bool ShouldClose { get; }
}
