using System.Collections;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Routines;

/// <summary>One running timed routine. Done when its iterator ends, it throws, or it is stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour? Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal long WaitFrame;
    internal float WaitElapsed;
    internal int WaitFramesLeft;
    private bool _done;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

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
        Stack.Clear();
        Wait = null;
    }
}
