using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.App;

// The account screens' entries of the dialog service: announcements, rankings, profile, nickname, phone
// verification, help and the table history. Their panels are built by AccountPanels; each screen's work is
// in its own file beside this one.
public sealed partial class UIController
{
    /// <summary>
    /// The wall clock the account screens' held answers age by, in milliseconds (time in other scenes and with
    /// a screen closed counts too). Tests set their own.
    /// </summary>
    public Func<long> accountClockMs = () => Environment.TickCount64;

    /// <summary>The live protocol client of the logged-in player, or null.</summary>
    private VavIdUdediv? AccountClient => GM.instance.IsAlive() ? GM.instance.vavidUdediv : null;

    public void ShowTop(bool active)
    {
        if (topPanel == null) return;
        if (active)
        {
            Popup.Show(topPanel);
            if (toggleTop != null) toggleTop.IsOn = true;
        }
        else Popup.Hide(topPanel);
    }

    public void ShowAnnouncement(bool active, bool callData) => ShowAnnouncementPanel(active, callData);

    public void ShowPopupPlayerProfile(bool active)
    {
        if (infoPanel == null) return;
        if (active) ShowProfile();
        else Popup.Hide(infoPanel);
    }

    public void ShowChangeNickName(bool active) => Popup.Set(changeNickNamePanel, active);

    public void ShowXT(bool active)
    {
        if (xtPanel == null) return;
        if (active)
        {
            if (txtXacthuc != null) txtXacthuc.Text = VerifyRewardsText();
            Popup.Show(xtPanel);
        }
        else Popup.Hide(xtPanel);
    }

    public void ShowHelp(bool active)
    {
        if (helpPanel == null) return;
        if (active) Popup.Show(helpPanel, () => helpTabs?.Select(0));
        else Popup.Hide(helpPanel);
    }

    public void ShowGameHistory(bool active)
    {
        if (gameHistoryPanel == null) return;
        if (active) OpenGameHistory();
        else Popup.Hide(gameHistoryPanel);
    }

    /// <summary>Turns a toggle on so that its handler runs, also when it already was on.</summary>
    private static void SwitchOn(Toggle? toggle)
    {
        if (toggle == null) return;
        if (toggle.IsOn) toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = true;
    }
}
