using System.Numerics;

namespace FishTable.App;

public static partial class AccountPanels
{
    /// <summary>Where the account popups' buttons sit on the canvas (centre origin, y up), for scripted pointers.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["announcementRow0"] = new(0, 158),
        ["announcementClose"] = new(502, 292),
        ["topRanking"] = new(-140, 205),
        ["topHonor"] = new(140, 205),
        ["topWeek"] = new(-110, 152),
        ["topMonth"] = new(110, 152),
        ["topClose"] = new(502, 292),
        ["profileInfo"] = new(-380, 150),
        ["profilePass"] = new(-380, 70),
        ["profileAvatar"] = new(-380, -10),
        ["profileAvatar5"] = new(55, -40),
        ["profileSaveAvatar"] = new(130, -210),
        ["profileVerify"] = new(130, -180),
        ["profileClose"] = new(502, 292),
        ["xtVerify"] = new(0, -125),
        ["xtClose"] = new(302, 182),
        // The table HUD's side menu, where help and the table history open: its toggle, then its buttons.
        ["tableMenu"] = new(600, 320),
        ["tableHelp"] = new(596, 154),
        ["tableHistory"] = new(596, 86),
        ["helpGun"] = new(-360, 205),
        ["helpFish"] = new(-120, 205),
        ["helpGuide"] = new(120, 205),
        ["helpJackpot"] = new(360, 205),
        ["helpClose"] = new(502, 292),
        ["historyClose"] = new(502, 292),
        ["settingsFeedback"] = new(-120, -160),
        ["feedbackSend"] = new(0, -165),
        ["feedbackClose"] = new(382, 222),
    };
}
