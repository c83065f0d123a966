using System.Collections;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Routines;

/// <summary>
/// Runs timed routines: C# iterators that yield wait objects. A routine runs to its first yield when
/// started, then resumes in the frame's routine step once its wait is over. New routines are added to
/// the list at once; finished ones are removed at the end of the step.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineContext _context;
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineRunner(EngineContext context)
    {
        _context = context;
    }

    public int Count => _routines.Count;

    /// <summary>Starts a routine. With an owner it stops when the owner's node is deactivated or destroyed.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner != null)
        {
            if (owner.IsDestroyed || owner._node is not { _activeInHierarchy: true })
            {
                _context.Log.Warning($"Routine not started: {owner.GetType().Name} on \"{owner._node?.Path}\" is inactive.");
                r.Stop();
                return r;
            }
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Routine>();
            list.Add(r);
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    /// <summary>Stops every routine (used by tests and shutdown).</summary>
    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _byOwner.Clear();
    }

    internal void Update()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (IsReady(r)) Advance(r);
        }
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                // An owner's list stays while the owner lives (it is dropped when the owner stops), so a
                // behaviour that starts a routine now and then does not make a new list each time.
                if (r.Owner != null && _byOwner.TryGetValue(r.Owner, out var list)) list.Remove(r);
                continue;
            }
            _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    private bool IsReady(Routine r)
    {
        var time = _context.Time;
        if (time.FrameCount <= r.WaitFrame) return false; // never resume in the frame that yielded
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds s:
                r.WaitElapsed += time.DeltaTime;
                return r.WaitElapsed >= s.Seconds;
            case WaitForSecondsRealtime s:
                r.WaitElapsed += time.UnscaledDeltaTime;
                return r.WaitElapsed >= s.Seconds;
            case WaitForFrames:
                return --r.WaitFramesLeft <= 0;
            case WaitUntil u:
                return Check(r, u.Condition, true);
            case WaitWhile ww:
                return Check(r, ww.Condition, false);
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private bool Check(Routine r, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone && r.Top is { } top)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.Pop();
                continue; // resume the parent at once
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }
            r.Wait = yielded;
            r.WaitFrame = _context.Time.FrameCount;
            r.WaitElapsed = 0f;
            r.WaitFramesLeft = yielded is WaitForFrames f ? f.Frames : 0;
            // A zero-length wait still lasts until the next frame.
            return;
        }
        if (!r.IsDone) r.Finish();
    }

    private void Fail(Routine r, Exception e)
    {
        _context.Log.Error($"Routine of {r.Owner?.GetType().Name ?? "(no owner)"} on \"{r.Owner?._node?.Path}\" failed: {e}");
        r.Stop();
        if (_context.Options.RethrowErrors) throw new InvalidOperationException("A routine failed; see the inner exception.", e);
    }
}
