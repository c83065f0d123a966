/*
 * Runs the card top-up and the store purchase end to end: a real server started by GamePortKit, a
 * client on a game port and, for the store, plain HTTP beside it. Each test logs in with a device
 * of its own, takes the cash of the login answer as its baseline and compares later balances with
 * it. The card's credit arrives as a push after the answer, whereas the purchase is credited in
 * the answer to verifyGoogle.
 */
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, so the servers of these two classes are
/// not started side by side.
/// </summary>
[Collection("TableServer")]
public class CardInPortTests
{
    [Fact]
    public async Task A_test_card_over_a_game_port_brings_reloadCash_and_a_higher_balance()
    {
        // With no check delay the card falls due at once, and the wait for the push below stays
        // short.
        await using var kit = await GamePortKit.StartAsync(s => s.CardCheckDelayMs = 0);
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-card"))!;
        long id = login["userId"].AsLong;
        long before = login["cash"].AsLong;
        // A line of the test-card file is split at spaces into telco, value, serial and PIN, hence
        // the indexes 2 and 3 below.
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
        // The answer only says that the card was accepted; the credit follows on its own, so the
        // push must be awaited before it is read.
        Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "reloadCash")), "no reloadCash");
        JSONClass push = c.Pushes.First(p => p.Route == "reloadCash").Data;
        long gold = 101000; // the default rate 1 and bonus 1 %
        Assert.Equal(id, push["userid"].AsLong);
        Assert.Equal(before + gold, push["newCash"].AsLong);
        Assert.Equal(before + gold, kit.Server.Store.GetAccount(id)!.Cash);
        JSONClass h = c.Ask("chargingHistory", new JSONClass())!;
        Assert.Equal(1, h["cardsIn"][0]["status"].AsInt);
        // Neither the serial nor the PIN may turn up in a log line, whatever route the request
        // took through the server.
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Contains(card[2], StringComparison.Ordinal) || l.Contains(card[3], StringComparison.Ordinal));
    }
}

[Collection("TableServer")]
public class MoneyHttpTests
{
    [Fact]
    public async Task The_install_list_and_the_store_stand_in_answer_on_Kestrel_and_a_bought_pack_is_credited_over_a_game_port()
    {
        await using var kit = await GamePortKit.StartAsync();
        JSONClass apps = await kit.GetJson(FishTable.LocalServer.Money.InstallRoutes.ListPath);
        Assert.True(apps["ok"].AsBool);
        Assert.True(apps["data"].Count >= 3);
        // The icon address comes from the list itself, so this proves that the listed link can be
        // fetched and not just that it is present.
        using (var icon = await kit.Http.GetAsync(new Uri(apps["data"][0]["imageUrl"].Value)))
        {
            Assert.True(icon.IsSuccessStatusCode);
            Assert.Equal("image/png", icon.Content.Headers.ContentType!.MediaType);
        }

        ClientDriver c = kit.Connect("ws", kit.Ports[2]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-buyer"))!;
        JSONClass items = c.Ask("getIapItem", new JSONClass { ["appId"] = "vn.fishtable.game", ["versionCode"] = 1 })!;
        string productId = items["data"][0]["productId"].Value;
        // The body of the answer is the receipt, and the same text must be listed as pending until
        // its order is consumed.
        using var bought = await kit.Http.PostAsync("/store/buy/" + productId, null);
        string receipt = await bought.Content.ReadAsStringAsync();
        Assert.Contains(receipt, (await kit.GetJson("/store/pending"))["receipts"].Childs.Select(r => r.Value));

        // The receipt nests JSON as text: its Payload is a string holding json and signature, and
        // json is again a string, parsed below for the orderId. The inner text is passed on
        // unparsed because the signature goes with that exact string.
        JSONNode payload = JSONNode.Parse(JSONNode.Parse(receipt)!["Payload"].Value)!;
        JSONClass a = c.Ask("verifyGoogle", new JSONClass { ["signedData"] = payload["json"].Value, ["signature"] = payload["signature"].Value, ["receipt"] = receipt })!;
        Assert.True(a["ok"].AsBool, a.ToString());
        Assert.Equal(login["cash"].AsLong + items["data"][0]["cash"].AsLong, a["cash"].AsLong);
        string orderId = JSONNode.Parse(payload["json"].Value)!["orderId"].Value;
        using (var consumed = await kit.Http.PostAsync("/store/consume/" + orderId, null))
            Assert.Equal(System.Net.HttpStatusCode.NoContent, consumed.StatusCode);
        // Consuming the order takes the receipt off the pending list; crediting it did not require
        // that.
        Assert.Equal(0, (await kit.GetJson("/store/pending"))["receipts"].Count);
        using (var unknown = await kit.Http.PostAsync("/store/buy/no_such_pack", null))
            Assert.Equal(System.Net.HttpStatusCode.NotFound, unknown.StatusCode);
    }
}
