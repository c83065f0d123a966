using System.Collections;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Routines;

/// <summary>One running timed routine. Done when its iterator ends, it throws, or it is stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour? Owner;
    // The body runs on top; the routines it yields are kept below it only when there are any, so a plain
    // routine costs no stack.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    internal object? Wait;
    internal long WaitFrame;
    internal float WaitElapsed;
    internal int WaitFramesLeft;
    private bool _done;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    /// <summary>The iterator that runs now (the innermost nested one), or null when none is left.</summary>
    internal IEnumerator? Top => _top;

    /// <summary>Runs a nested routine until it ends, then its parent again.</summary>
    internal void Push(IEnumerator nested)
    {
        if (_top != null) (_below ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    /// <summary>The innermost iterator ended: its parent runs on.</summary>
    internal void Pop() => _top = _below is { Count: > 0 } b ? b.Pop() : null;

    public bool IsDone => _done;

    /// <summary>True when <see cref="Stop"/> (or the owner's end) cut it short.</summary>
    public bool WasStopped { get; private set; }

    public float Progress => _done ? 1f : 0f;

    public void Stop()
    {
        if (_done) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        _done = true;
        _top = null;
        _below?.Clear();
        Wait = null;
    }
}
