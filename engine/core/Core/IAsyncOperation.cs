namespace FishTable.Engine;

/// <summary>Something that finishes later: a download, a scene load, a file read. Polled on the main thread.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>A plain operation whoever runs the work finishes by hand.</summary>
public class AsyncOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public float Progress { get; set; }

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";

    public event Action<AsyncOperation>? Completed;

    public void Finish(string error = "")
    {
        if (IsDone) return;
        Error = error ?? "";
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
