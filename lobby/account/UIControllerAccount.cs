namespace FishTable.App;

// The account screens' entries of the dialog service: announcements, rankings, profile, nickname, phone
// verification, help and the table history. Until a screen is built its entry says so.
public sealed partial class UIController
{
    public void ShowTop(bool active) => NotBuiltYet(active);
    public void ShowAnnouncement(bool active, bool callData) => NotBuiltYet(active);
    public void ShowPopupPlayerProfile(bool active) => NotBuiltYet(active);
    public void ShowChangeNickName(bool active) => NotBuiltYet(active);
    public void ShowXT(bool active) => NotBuiltYet(active);
    public void ShowHelp(bool active) => NotBuiltYet(active);
    public void ShowGameHistory(bool active) => NotBuiltYet(active);
}
