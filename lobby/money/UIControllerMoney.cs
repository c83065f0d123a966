using FishTable.AppState;

namespace FishTable.App;

// The payment entries of the dialog service: top-up, prize exchange, free gold and the advertisements'
// per-frame step.
public sealed partial class UIController
{
    public const string NotBuiltText = "Tính năng đang phát triển";

    /// <summary>The one way into the top-up screen (true) and the prize exchange (false).</summary>
    public void ShowAuthen(bool isRecharge)
    {
        bool on = isRecharge ? LobbyConfig.ActiveCashIn : LobbyConfig.ActiveCashOut;
        if (!on)
        {
            Alert(NotBuiltText, true);
            return;
        }
        if (string.IsNullOrEmpty(CPlayer.phoneNumber))
        {
            ShowXT(true);
            return;
        }
        if (isRecharge) ShowRecharge(false);
        else ShowExchange();
    }

    /// <summary>The free-gold popup (true opens it); without a verified phone the phone verification opens instead.</summary>
    public void ShowFree(bool active)
    {
        if (!active)
        {
            Popup.Hide(freePanel);
            return;
        }
        if (string.IsNullOrEmpty(CPlayer.phoneNumber))
        {
            ShowXT(true);
            return;
        }
        OpenFree();
    }

    /// <summary>Opens free gold without the phone check (the launcher's shortcut).</summary>
    public void ShowFreeNow() => OpenFree();

    /// <summary>The advertisements' per-frame step, run at the end of every frame in every scene.</summary>
    public void UpdateAds() => UpdateAds(Time.DeltaTime);

    public void UpdateAds(float dt)
    {
        if (timeReward > 0f) timeReward -= dt;
        if (timeBanner > 0f) timeBanner -= dt;
        WatchMoneyConnection(dt);
    }

    private void NotBuiltYet(bool opening)
    {
        if (opening) Alert(NotBuiltText, true);
    }
}
