namespace FishTable.App;

// The payment entries of the dialog service: top-up, prize exchange, free gold and the advertisements.
// Until a screen is built its entry says so.
public sealed partial class UIController
{
    public const string NotBuiltText = "Tính năng đang phát triển";

    public void ShowAuthen(bool isRecharge) => NotBuiltYet(true);
    public void ShowFree(bool active) => NotBuiltYet(active);

    /// <summary>The advertisements' per-frame step, run at the end of every frame in every scene.</summary>
    public void UpdateAds() { }

    private void NotBuiltYet(bool opening)
    {
        if (opening) Alert(NotBuiltText, true);
    }
}
