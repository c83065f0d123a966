using FishTable.Json;

namespace FishTable.Tests;

[Collection("TableServer")]
public class CardInPortTests
{
    [Fact]
    public async Task A_test_card_over_a_game_port_brings_reloadCash_and_a_higher_balance()
    {
        await using var kit = await GamePortKit.StartAsync(s => s.CardCheckDelayMs = 0);
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-card"))!;
        long id = login["userId"].AsLong;
        long before = login["cash"].AsLong;
        string[] card = File.ReadAllLines(kit.Server.Money.TestCardsPath).First(l => l.StartsWith("mobifone 100000 ", StringComparison.Ordinal)).Split(' ');

        JSONClass? a = c.Ask("cardIn", new JSONClass
        {
            ["seri"] = card[2],
            ["number"] = card[3],
            ["telco"] = "mobifone",
            ["cash"] = 100000,
            ["provider"] = "",
            ["platform"] = "desktop",
        });
        Assert.True(a!["ok"].AsBool, a.ToString());
        Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "reloadCash")), "no reloadCash");
        JSONClass push = c.Pushes.First(p => p.Route == "reloadCash").Data;
        long gold = 101000; // the default rate 1 and bonus 1 %
        Assert.Equal(id, push["userid"].AsLong);
        Assert.Equal(before + gold, push["newCash"].AsLong);
        Assert.Equal(before + gold, kit.Server.Store.GetAccount(id)!.Cash);
        JSONClass h = c.Ask("chargingHistory", new JSONClass())!;
        Assert.Equal(1, h["cardsIn"][0]["status"].AsInt);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Contains(card[2], StringComparison.Ordinal) || l.Contains(card[3], StringComparison.Ordinal));
    }
}
