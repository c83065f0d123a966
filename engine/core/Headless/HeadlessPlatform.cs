using FishTable.Engine.Platform;

namespace FishTable.Engine.Headless;

/// <summary>A font source that always succeeds (or fails with a set message, to test the failure path).</summary>
public sealed class HeadlessFonts : IFontSource
{
    public string? FailWith;

    public bool TryLoadUiFont(out FontHandle font, out string error)
    {
        font = new FontHandle(1);
        error = FailWith ?? "";
        return FailWith == null;
    }
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock
{
    public long NowMs;
    public void Advance(long ms) => NowMs += ms;
}

/// <summary>Every seam without a window: recording graphics and audio, scripted input, a manual clock.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public readonly HeadlessGraphics HeadlessGraphics = new();
    public readonly ScriptedInput ScriptedInput = new();
    public readonly RecordingAudio RecordingAudio = new();
    public readonly HeadlessFonts HeadlessFonts = new();
    public readonly ManualClock Clock = new();

    public IGraphics Graphics => HeadlessGraphics;
    public IInput Input => ScriptedInput;
    public IAudio Audio => RecordingAudio;
    public IFontSource Fonts => HeadlessFonts;
    public long NowMs => Clock.NowMs;
    public bool ShouldClose => ScriptedInput.CloseRequested;
}
