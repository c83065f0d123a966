using System.Numerics;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// Buttons that open the money screens straight away, past the payment entry's phone check: the launcher
/// puts them in the lobby in fixed runs only, so the window checks reach the screens with a fresh account.
/// </summary>
public static class MoneyShortcuts
{
    public const string TopUpText = "Nạp Gold", ExchangeText = "Đổi thưởng", FreeText = "Quà miễn phí";

    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        ["lobbyMoneyTopUp"] = new(310, -232),
        ["lobbyMoneyExchange"] = new(430, -232),
        ["lobbyMoneyFree"] = new(550, -232),
    };

    public static void Add(Node lobby, Sprite? button)
    {
        var size = new Vector2(116, 48);
        Button(lobby, "BtnMoneyTopUp", Places["lobbyMoneyTopUp"], size, button, TopUpText, () => UIController.instance?.ShowRecharge(false), 17);
        Button(lobby, "BtnMoneyExchange", Places["lobbyMoneyExchange"], size, button, ExchangeText, () => UIController.instance?.ShowExchange(), 17);
        Button(lobby, "BtnMoneyFree", Places["lobbyMoneyFree"], size, button, FreeText, () => UIController.instance?.ShowFreeNow(), 17);
    }
}
