namespace FishTable.App;

/// <summary>How a showing of an advertisement ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>A service of full-screen video advertisements, by placement; it calls back on the main thread.</summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement has an advertisement that can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement's advertisement; <paramref name="finished"/> tells how it ended.</summary>
    void Show(string placementId, Action<ShowResult> finished);
}
