using FishTable.Engine.Scenes;

namespace FishTable.Engine.Tweens;

/// <summary>
/// Steps every live tween once a frame (after routines). Tweens made during the step start next frame;
/// finished and killed tweens are dropped at the end of the step. Destroying a node kills its tweens.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineContext _context;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(EngineContext context)
    {
        _context = context;
    }

    public int Count => _tweens.Count;

    /// <summary>Schedules a tween made elsewhere (the factory methods call this).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Target != null && tween.Target.IsDestroyed) tween.Kill();
        else _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (not its children). Returns how many.</summary>
    public int KillAll(Node target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Target == target && t.IsActive)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    internal void KillTarget(Node target) => KillAll(target);

    public void KillEverything()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    internal void Update()
    {
        var time = _context.Time;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            try
            {
                t.Step(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                t.Kill();
                _context.Log.Error($"Tween on \"{t.Target?.Path}\" failed: {e}");
                if (_context.Options.RethrowErrors) throw;
            }
        }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
