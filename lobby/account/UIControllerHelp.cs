using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Rules;
using FishType = FishTable.Rules.Config.FishType;

namespace FishTable.App;

// The help popup (gun prices at this table, fish multipliers, the guide and the jackpot page), the table
// history and the feedback popup.
public sealed partial class UIController
{
    public const string FeedbackSentText = "Phản hồi của bạn đã được gửi";
    public const string FeedbackFailedText = "Có lỗi xảy ra, vui lòng thử lại sau";

    /// <summary>The fish kind of each multiplier row of the help.</summary>
    public static readonly FishType[] HelpFishRows =
    [
        FishType.PufferFish, FishType.Turtle, FishType.SeaFish, FishType.FlyingFish, FishType.Shark, FishType.Mermaid,
        FishType.Stringray, FishType.LightenFish, FishType.CaThanTai, FishType.MermaidSmall, FishType.MermaidBig, FishType.MerMan,
    ];

    public Toggle? toggleHsSung, toggleHsCa, toggleHuongDan, toggleJackpot;
    public Node? hsSung, hsCa, huongdan, jackpot;
    public Image?[] helpGunImage = [];
    public Label?[] helpGunPrice = [];
    public Label?[] hsFish = [];
    public Node? gameHistoryParent, gameHistoryPrefab;
    public InputField? feedbackText;

    /// <summary>The help's four tabs (gun prices first).</summary>
    public ExclusiveTabs? helpTabs;

    private RowList<GameHistory>? _historyRows;

    public void ShowHsSung()
    {
        ShowHelpPage(hsSung);
        var hud = GamePlayController.instance.IsAlive() ? GamePlayController.instance : null;
        int tableIndex = CPlayer.tableIndex;
        int startGun = hud?.startGun ?? 4 * tableIndex - 4;
        var sprites = hud?.listGunSprite ?? [];
        for (int k = 0; k < helpGunPrice.Length; k++)
        {
            if (k < helpGunImage.Length && helpGunImage[k] is { } image)
            {
                // The stake may be unknown (0) and a further row has no gun of its own: such a row shows none.
                int picture = startGun + k;
                bool has = picture >= 0 && picture < sprites.Length;
                image.Sprite = has ? sprites[picture] : null;
                image.Enabled = has;
            }
            var gun = k < 4 ? Config.BulletType.Bullet1 + k : Config.BulletType.Bullet1;
            if (helpGunPrice[k] is { } price) price.Text = Config.GetBulletValue(tableIndex, gun).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The multiplier of a help row: the kind's Health / 100; 0 for a row without a kind.</summary>
    public static float FishMultiplier(int row)
    {
        if ((uint)row >= (uint)HelpFishRows.Length) return 0f;
        return Config.FishPhysicalData.TryGetValue(HelpFishRows[row], out var info) ? info.Health / 100f : 0f;
    }

    public void ShowHsCa()
    {
        ShowHelpPage(hsCa);
        for (int k = 0; k < hsFish.Length; k++)
            if (hsFish[k] is { } text) text.Text = "X" + FishMultiplier(k).ToString(CultureInfo.CurrentCulture);
    }

    public void ShowHuongDan() => ShowHelpPage(huongdan);

    public void ShowJackPot() => ShowHelpPage(jackpot);

    private void ShowHelpPage(Node? page)
    {
        hsSung?.SetActive(page == hsSung);
        hsCa?.SetActive(page == hsCa);
        huongdan?.SetActive(page == huongdan);
        jackpot?.SetActive(page == jackpot);
    }

    private void OpenGameHistory()
    {
        Popup.Show(gameHistoryPanel);
        ShowLoading();
        if (_historyRows == null && gameHistoryPrefab != null && gameHistoryParent != null)
            _historyRows = new RowList<GameHistory>(gameHistoryPrefab, gameHistoryParent);
        _historyRows?.Clear();
        var client = AccountClient;
        if (client == null)
        {
            HideLoading();
            return;
        }
        client.GetHistory(ShowGameHistoryAnswer);
    }

    /// <summary>Rows of the history (the last 50 games).</summary>
    public const int HistoryRows = 50;

    public void ShowGameHistoryAnswer(JSONNode answer)
    {
        HideLoading();
        if (!JsonRead.Bool(answer, "ok") || _historyRows == null) return;
        var games = (JsonRead.Member(answer, "data") as JSONArray)?.Childs.Take(HistoryRows).ToList() ?? [];
        _historyRows.Fill(games, (row, e, _) =>
            row.SetInfor(JsonRead.String(e, "Time"), JsonRead.Int(e, "Type"), JsonRead.Int(e, "TableBlind"), JsonRead.Long(e, "Cash")));
    }

    public void ShowFeedBack(bool active) => Popup.Set(feedbackPanel, active);

    /// <summary>The settings' feedback button: the settings make way for the feedback popup.</summary>
    public void FeedbackFromSettings()
    {
        ShowSetting(false);
        ShowFeedBack(true);
    }

    /// <summary>
    /// The send button. The text goes once the server has it; a refused one stays in the field to be sent again.
    /// </summary>
    public void SendFeedback()
    {
        string text = feedbackText?.Text ?? "";
        if (text.Length == 0) return;
        var client = AccountClient;
        if (client == null)
        {
            ShowToast(FeedbackFailedText, 3f);
            return;
        }
        client.SendFeedback(text, answer =>
        {
            if (!JsonRead.Bool(answer, "ok"))
            {
                ShowToast(FeedbackFailedText, 3f);
                return;
            }
            feedbackText?.SetTextWithoutNotify("");
            ShowToast(FeedbackSentText, 3f);
        });
    }
}
