using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>One choice of the avatar page: a built-in avatar; a click picks it while the lobby is open.</summary>
public sealed class UpdateAvatar : Behaviour
{
    public Image? avatar;
    public Toggle? toggle;
    public int avatarId;

    public void SetInfo(int avatarId)
    {
        this.avatarId = avatarId;
        if (avatar != null) ImageLoader.instance?.LoadAvatarFromUrl(avatar, avatarId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnEnable() => toggle?.OnValueChanged.AddListener(Changed);

    protected override void OnDisable() => toggle?.OnValueChanged.RemoveAllListeners();

    private void Changed(bool on)
    {
        if (on) Click();
    }

    public void Click()
    {
        if (UIController.instance is { LobbyOpen: true } ui) ui.ChooseAvatar(avatarId);
    }
}
