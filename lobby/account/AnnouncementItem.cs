using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>
/// One row of the announcements: the author, the first 50 characters, the time and the unread mark. A press
/// reads it (the whole text in an alert), its delete button asks first.
/// </summary>
public sealed class AnnouncementItem : Behaviour
{
    /// <summary>Characters of the text shown in the row before "...".</summary>
    public const int ShortLength = 50;

    public Image? avatarImage;
    public Label? nameText, shortDescText, timeText;
    public Button? btnDel;

    /// <summary>The row's own button: a press reads the announcement.</summary>
    public Button? btnRead;
    public Node? iconNew;
    public Color colorRead = new(0.62f, 0.7f, 0.8f);
    public Sprite? sysAvatar;

    public int id, isAll, type, status;
    public string desc = "";

    public void SetInfo(int id, int type, int status, int isAll, string avatar, string name, string desc, string time)
    {
        this.id = id;
        this.type = type;
        this.status = status;
        this.isAll = isAll;
        this.desc = desc ?? "";
        if (avatarImage != null) avatarImage.Sprite = sysAvatar;
        var colour = status != 0 ? colorRead : Color.White;
        SetText(nameText, RichText.Escape(name ?? ""), colour);
        SetText(shortDescText, RichText.Escape(Shorten(this.desc)), colour);
        SetText(timeText, StringUtil.FormatDateTime(time), colour);
        iconNew?.SetActive(status == 0);
    }

    /// <summary>The text when it has at most 50 characters, else its first 50 and "...".</summary>
    public static string Shorten(string text) => text.Length <= ShortLength ? text : text[..ShortLength] + "...";

    private static void SetText(Label? label, string text, Color colour)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = colour;
    }

    protected override void OnEnable()
    {
        btnDel?.OnClick.AddListener(ConfirmDelete);
        btnRead?.OnClick.AddListener(Press);
    }

    protected override void OnDisable()
    {
        btnDel?.OnClick.RemoveAllListeners();
        btnRead?.OnClick.RemoveAllListeners();
    }

    public void ConfirmDelete()
    {
        var ui = UIController.instance;
        var gm = GM.instance;
        if (ui == null || gm == null) return;
        ui.ShowConfirm(gm.DELETE_ANNOUNCE, UIController.DeleteAnnounceQuestion + ";" + Inv(id) + ";" + Inv(isAll));
    }

    /// <summary>A press on the row: the unread mark goes at once, the text shows once the server has it read.</summary>
    public void Press()
    {
        iconNew?.SetActive(false);
        UIController.instance?.ReadAnnounce(id, isAll, ReadDone);
    }

    private void ReadDone()
    {
        var ui = UIController.instance;
        ui?.Alert(RichText.Escape(desc), false);
        if (status != 0) return;
        status = 1;
        CPlayer.announcesCount--;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, CPlayer.announcesCount);
    }

    private static string Inv(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
