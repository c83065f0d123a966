namespace FishTable.Launcher.Demo;

/// <summary>
/// Where the dialog-layer demo puts its buttons and pictures, and where the layer's own dialogs put theirs,
/// on the 1280×720 canvas (origin at the centre, y up). The scripted pointer of unattended runs aims at these.
/// </summary>
public static class ShellDemoLayout
{
    public readonly record struct Place(string Key, float X, float Y, float W, float H);

    public const float ButtonW = 210, ButtonH = 56;

    /// <summary>The demo's buttons: key, caption, column and row.</summary>
    public static readonly (string Key, string Caption, int Column, int Row)[] Buttons =
    [
        ("alert", "Thông báo", 0, 0),
        ("sequence", "Chuỗi ba tin", 0, 1),
        ("link", "Liên kết", 0, 2),
        ("toast", "Tin chạy", 0, 3),
        ("loading", "Đang tải", 0, 4),
        ("settings", "Cài đặt", 0, 5),
        ("switchScene", "Đổi cảnh", 0, 6),
        ("quitGame", "Thoát bàn", 1, 0),
        ("outOfMoney", "Hết tiền", 1, 1),
        ("error", "Báo lỗi", 1, 2),
        ("afk", "Treo máy", 1, 3),
        ("exchange", "Đổi thưởng", 1, 4),
        ("deleteAnnounce", "Xóa thư", 1, 5),
        ("invite", "Lời mời solo", 1, 6),
        ("forceQuit", "Đóng game", 2, 0),
        ("outOfMoneyPopup", "Hộp hết tiền", 2, 1),
        ("disconnectIdle", "Loại lạ", 2, 2),
        ("engineDemo", "Cảnh động cơ", 2, 3),
    ];

    public static readonly string[] AvatarTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "-1"];

    public static IEnumerable<Place> Places()
    {
        foreach (var (key, _, col, row) in Buttons)
            yield return new Place(key, -520 + col * 230, 230 - row * 66, ButtonW, ButtonH);
        for (int i = 0; i < AvatarTexts.Length; i++) yield return new Place("avatar" + i, -540 + i * 108, -290, 96, 96);
        yield return new Place("avatarWeb", 470, -170, 160, 160);
        // The dialogs of the layer, at rest in the middle of the canvas.
        yield return new Place("dialogText", 0, 10, 540, 190);
        yield return new Place("alertClose", 0, -130, 200, 64);
        yield return new Place("confirmClose", 302, 182, 56, 56);
        yield return new Place("confirmAction", 0, -130, 200, 64);
        yield return new Place("confirmLeft", -120, -130, 200, 64);
        yield return new Place("confirmRight", 120, -130, 200, 64);
        yield return new Place("settingsMusic", 160, 90, 112, 52);
        yield return new Place("settingsSound", 160, 10, 112, 52);
        yield return new Place("settingsInvite", 160, -70, 112, 52);
        yield return new Place("settingsClose", 262, 202, 56, 56);
        yield return new Place("toastBand", 0, 320, 900, 80);
    }
}
