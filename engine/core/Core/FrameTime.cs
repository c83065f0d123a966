namespace FishTable.Engine;

/// <summary>Clock of the frame loop. Only the loop advances it.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the last frame, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the last frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Multiplies every scaled delta; 0 pauses scaled time. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames completed before the current one; 0 during the first frame.</summary>
    public long FrameCount { get; private set; } = -1;

    /// <summary>Frames per second measured over the last second of unscaled time.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = float.IsFinite(value) && value > 0.0005f ? value : 0.02f;
    }

    /// <summary>A frame never counts more than this many seconds (a stall does not fling the game forward).</summary>
    public float MaximumDeltaTime = 0.25f;

    private float _timeScale = 1f;
    private float _fixedDelta = 0.02f;
    private float _fpsWindow;
    private int _fpsFrames;

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += realDelta;
        FrameCount++;
        _fpsFrames++;
        _fpsWindow += realDelta;
        if (_fpsWindow >= 1f)
        {
            FramesPerSecond = _fpsFrames / _fpsWindow;
            _fpsFrames = 0;
            _fpsWindow = 0f;
        }
    }
}
