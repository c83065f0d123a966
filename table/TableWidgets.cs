using System.Collections;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

/// <summary>The table background: a press shoots while it is held.</summary>
public sealed class BGClick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (WorldLiteNet.instance.IsAlive())
        {
            WorldLiteNet.instance.isShoot = true;
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (WorldLiteNet.instance.IsAlive())
        {
            WorldLiteNet.instance.isShoot = false;
        }
    }

    // Hidden under a held finger (a snipe starting): the press ends here.
    protected override void OnDisable()
    {
        if (WorldLiteNet.instance.IsAlive())
        {
            WorldLiteNet.instance.isShoot = false;
        }
    }
}

/// <summary>A HUD button's touch script: a press never fires the gun.</summary>
public sealed class Btn : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The click sound; the shell's sound manager.</summary>
    public static Action? Click;

    bool held;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        Click?.Invoke();
        held = true;
        if (GamePlayController.instance.IsAlive())
        {
            GamePlayController.instance.canShoot = false;
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => Release();

    protected override void OnDisable()
    {
        if (held) Release();
    }

    void Release()
    {
        held = false;
        if (GamePlayController.instance.IsAlive())
        {
            GamePlayController.instance.canShoot = true;
        }
    }

    protected override void OnCloned(Behaviour original) => held = false;
}

/// <summary>One other player's line on the summary panel.</summary>
public sealed class PlayerInfor(string tavonId, string username, string avatar, long cashGain, long expGain)
{
    public readonly string tavonId = tavonId;
    public readonly string username = username;
    public readonly string avatar = avatar;
    public readonly long cashGain = cashGain;
    public readonly long expGain = expGain;

    public string getTavonId() => tavonId;
    public string getUsername() => username;
    public string getAvatar() => avatar;
    public long getCashGain() => cashGain;
    public long getExpGain() => expGain;
}

/// <summary>A row of an end panel: nickname, cash gain, and optionally the result marks and the prize.</summary>
public sealed class PlayerEnd : Behaviour
{
    public Label?[] playerInfoText = new Label?[3];
    public Node? winText, loseText, drawText;
    public Image? avatarImage;

    public void Show(string nickname, string avatar, long cashGain, bool isWin, long prize, bool isDraw)
    {
        if (playerInfoText[0] is { } n)
        {
            // Names are players' own texts: never read as markup.
            n.RichText = false;
            n.Text = nickname ?? "";
        }

        if (playerInfoText[1] is { } c) c.Text = StringUtil.FormatNumber(cashGain);
        if (winText != null && loseText != null && drawText != null)
        {
            winText.SetActive(isWin);
            drawText.SetActive(!isWin && isDraw);
            loseText.SetActive(!isWin && !isDraw);
        }

        if (playerInfoText[2] is { } p)
        {
            p.Text = (isWin ? "+" : "-") + prize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        TableArt.LoadAvatar(avatarImage, avatar);
    }
}

/// <summary>The loading bar, the quit confirm and the way back to the lobby.</summary>
public static class TableWidgets
{
    public const string QuitGame = "QuitGame";

    /// <summary>Every frame until time seconds have passed the bar shows from + (to − from) × elapsed / time; it ends on to.</summary>
    public static IEnumerator TweenLoadingValue(Slider slider, float from, float to, float time)
    {
        float t = 0f;
        while (time > 0 && t < time && slider.IsAlive())
        {
            slider.Value = from + (to - from) * Math.Min(1f, t / time);
            yield return null;
            t += slider.Time.DeltaTime;
        }

        if (slider.IsAlive())
        {
            slider.Value = to;
        }
    }

    /// <summary>The "QuitGame" confirm; its quit button leaves through the table's quit.</summary>
    public static void ShowConfirmQuit(ClientScreens screens) => screens.UI?.ShowConfirm(QuitGame, "");

    /// <summary>The lobby, 0.5 s later.</summary>
    public static void BackToLobby(TableLink link) => link.LoadScene?.Invoke(CPlayer.SCENE_LOBBY, 0.5f);
}

/// <summary>A scene object the protocol client shows and hides.</summary>
public sealed class ActiveNode(Node node) : IActiveObject
{
    public readonly Node Node = node;

    public bool Shown => Node.ActiveSelf;

    public void SetActive(bool value) => Node.SetActive(value);
}
