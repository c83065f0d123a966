/*
 * Shows what the free-gold screens hand over and passes presses on. A calendar day gets its number
 * through SetInfo and then one of three looks, and the look call also records itself in a field
 * that others can read. An install row takes its texts and link in one call and opens the link
 * later, when its button is pressed. The card dropdown keeps its option texts apart from the
 * option nodes: setting the value clamps it and writes the caption, while nodes are made or
 * relabelled as the list opens. Labels and images left null are skipped.
 */
using System.Globalization;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>How a day of the attendance calendar looks.</summary>
public enum DayLook
{
    /// <summary>
    /// The enum's default, so a day that has had no look call yet reads as None.
    /// </summary>
    None,
    Attended,
    Missed,
    Future,
}

/// <summary>A day of the attendance calendar: attended, missed or still to come.</summary>
public sealed class ButtonDaily : Behaviour
{
    public Image? checkedImage, chestImage, img;
    public Label? dayText;
    /// <summary>
    /// Index meanings differ by array: calendaSprite 0 serves attended and future days and 1 missed
    /// ones; checkSprite is 0 attended, 1 missed; chestSprite is 0 attended, 1 future.
    /// </summary>
    public Sprite?[] calendaSprite = new Sprite?[2], checkSprite = new Sprite?[2], chestSprite = new Sprite?[2];
    public Button? btn;
    public int day;

    /// <summary>The look shown last (for the screens and the tests).</summary>
    public DayLook look;

    protected override void OnCreate()
    {
        btn ??= Node.Get<Button>();
        img ??= Node.Get<Image>();
    }

    public void SetInfo(int day)
    {
        this.day = day;
        if (dayText != null) dayText.Text = MoneyTexts.DayFormat + day.ToString(CultureInfo.InvariantCulture);
    }

    public void Checked()
    {
        look = DayLook.Attended;
        if (img != null) img.Sprite = calendaSprite[0];
        if (chestImage != null)
        {
            chestImage.Node.SetActive(true);
            chestImage.Sprite = chestSprite[0];
            // An alpha of 128/255, about half, fades the chest of a day already attended; Future
            // puts it back to opaque white.
            chestImage.Color = new Color(1f, 1f, 1f, 128f / 255f);
        }
        if (checkedImage != null)
        {
            checkedImage.Node.SetActive(true);
            checkedImage.Sprite = checkSprite[0];
        }
    }

    public void Miss()
    {
        look = DayLook.Missed;
        if (img != null) img.Sprite = calendaSprite[1];
        chestImage?.Node.SetActive(false);
        if (checkedImage != null)
        {
            checkedImage.Node.SetActive(true);
            checkedImage.Sprite = checkSprite[1];
        }
    }

    public void Future()
    {
        look = DayLook.Future;
        if (img != null) img.Sprite = calendaSprite[0];
        if (chestImage != null)
        {
            chestImage.Node.SetActive(true);
            chestImage.Sprite = chestSprite[1];
            chestImage.Color = Color.White;
        }
    }
}

/// <summary>A row of the install offers: the app's name, slogan, picture and link.</summary>
public sealed class InstallAppItem : Behaviour
{
    public Label? appNametext, sloganText;
    public Image? avatarImage;
    public string downloadUrl = "";

    public void SetInfor(string appname, string slogan, string avatarUrl, string link)
    {
        if (appNametext != null) appNametext.Text = appname ?? "";
        if (sloganText != null) sloganText.Text = slogan ?? "";
        downloadUrl = link ?? "";
        if (avatarImage != null && ImageLoader.instance is { } loader && !string.IsNullOrEmpty(avatarUrl))
            StartRoutine(loader.LoadImageFromUrl(avatarImage, avatarUrl));
    }

    /// <summary>The row's button: the link in the browser.</summary>
    public void GoTo()
    {
        if (downloadUrl.Length > 0) UIController.instance?.device.OpenUrl(downloadUrl);
    }
}

/// <summary>A list of choices shown as one button: a press opens the options below it, a pick closes them.</summary>
public sealed class CardDropdown : Behaviour
{
    public Label? caption;
    public Node? list;
    public Func<int, string, Node>? makeOption;
    public readonly List<string> options = new();
    private readonly List<Node> _made = new();
    private int _value;

    /// <summary>
    /// Setting clamps to the options: with three of them, 7 becomes 2 and -1 becomes 0, while an
    /// empty list gives 0 and a blank caption. It also closes the list and raises no event, so the
    /// code that sets it must act on the choice itself.
    /// </summary>
    public int value
    {
        get => _value;
        set
        {
            _value = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (caption != null) caption.Text = options.Count == 0 ? "" : options[_value];
            list?.SetActive(false);
        }
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        // Setting the value to itself clamps it against the longer list and refreshes the caption,
        // so the first texts added after ClearOptions bring up option 0. It closes an open list
        // too.
        value = _value;
    }

    /// <summary>The dropdown's own button: shows or hides the options.</summary>
    public void Toggle()
    {
        if (list == null) return;
        if (list.ActiveSelf)
        {
            list.SetActive(false);
            return;
        }
        for (int i = 0; i < options.Count; i++)
        {
            // Nodes are kept between openings, and one is made just when i reaches the end of
            // those kept: with two kept and three options, only the third is new. Without
            // makeOption the loop stops at the kept ones.
            if (i == _made.Count && makeOption != null) _made.Add(makeOption(i, options[i]));
            if (i >= _made.Count) break;
            _made[i].SetActive(true);
            if (_made[i].GetInChildren<Label>(true) is { } l) l.Text = options[i];
        }
        // Nodes left over from a longer set of options are hidden, not destroyed, ready for the
        // next long set.
        for (int i = options.Count; i < _made.Count; i++) _made[i].SetActive(false);
        list.SetActive(true);
        list.SetAsLastSibling();
    }
}
