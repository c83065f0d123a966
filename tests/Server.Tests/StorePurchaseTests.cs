/*
 * Follows store purchases from a signed receipt to the credited account. StorePurchases makes the
 * receipts itself, Verify reshapes one into the client's request, and the verifyGoogle route
 * checks and credits it. One test takes a good purchase through credit, replay and consumption;
 * the other feeds in bad requests and expects an error code and untouched money.
 */
using FishTable.Json;
using FishTable.LocalServer.Money;

namespace FishTable.Tests;

public class StorePurchaseTests
{
    /// <summary>The request the client makes of a receipt: the payload's "json" and "signature" as texts.</summary>
    static JSONClass Verify(string receipt)
    {
        // Parsed twice, because the receipt's Payload is itself a text holding JSON. The inner
        // "json" stays a text: the signature covers its exact characters, so writing it out again
        // from parsed values could spoil it.
        JSONNode payload = JSONNode.Parse(JSONNode.Parse(receipt)!["Payload"].Value)!;
        return new JSONClass
        {
            ["signedData"] = new JSONData(payload["json"].Value, true),
            ["signature"] = new JSONData(payload["signature"].Value, true),
            ["appId"] = "vn.fishtable.game",
            ["versionCode"] = 1,
            ["receipt"] = new JSONData(receipt, true),
        };
    }

    [Fact]
    public void A_signed_purchase_is_credited_once_and_a_replay_gets_its_own_err_or_a_refusal()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("buyer");
        long other = rig.NewAccount("otherbuyer");
        long start = rig.Cash(id);
        JSONClass items = rig.Ask("getIapItem", id, new JSONClass { ["appId"] = "vn.fishtable.game", ["versionCode"] = 1 });
        var pack = items["data"][1];
        // A bought product stays unconsumed until Consume is called with its order id; crediting
        // is a separate step.
        string receipt = rig.Routes.Purchases.Buy(pack["productId"].Value)!;
        Assert.Single(rig.Routes.Purchases.Unconsumed());

        JSONClass a = rig.Ask("verifyGoogle", id, Verify(receipt));
        Assert.True(a["ok"].AsBool, a.ToString());
        // The answer gives both the sum added and the new balance, so no push is expected for this
        // credit.
        Assert.Equal(pack["cash"].AsLong, a["amount"].AsLong);
        Assert.Equal(start + pack["cash"].AsLong, a["cash"].AsLong);
        Assert.Equal(1, rig.Store.GetProfile(id)!.Iap);
        Assert.Empty(rig.Pushes);

        // The same receipt gives different errors: one for the account already credited, another
        // for a stranger presenting it. Neither may move money.
        Assert.Equal(StorePurchases.ErrAlreadyCredited, rig.Ask("verifyGoogle", id, Verify(receipt))["err"].AsInt);
        Assert.Equal(StorePurchases.ErrOtherAccount, rig.Ask("verifyGoogle", other, Verify(receipt))["err"].AsInt);
        Assert.Equal(start + pack["cash"].AsLong, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));
        Assert.Equal(rig.Cash(other), rig.JournalSum(other));
        Assert.Equal(1, rig.Store.GetProfile(id)!.Iap);
        Assert.Equal(pack["cash"].AsLong, rig.Ask("chargingHistory", id, new JSONClass())["iap"][0]["cash"].AsLong);

        // The order id is read from inside the signed text, where the receipt keeps it.
        string orderId = JSONNode.Parse(Verify(receipt)["signedData"].Value)!["orderId"].Value;
        Assert.True(rig.Routes.Purchases.Consume(orderId));
        Assert.Empty(rig.Routes.Purchases.Unconsumed());
    }

    /// <summary>
    /// Each row holds a function, since a receipt can only be signed by the StorePurchases of the
    /// rig that the test creates later. Rows built with s.Receipt carry a valid signature over
    /// chosen text, so they get past that check and fail on their content: package, product or
    /// order id. The signed list [1, 2] is the exception and counts as a signature error, because
    /// it is no object.
    /// </summary>
    public static TheoryData<string, Func<StorePurchases, JSONClass>, int> Refusals => new()
    {
        { "signed data changed after signing", s =>
            {
                JSONClass v = Verify(s.Buy("goi_20k")!);
                // Swaps the product for a dearer one but keeps the old signature, which no longer
                // fits the text.
                v["signedData"] = v["signedData"].Value.Replace("goi_20k", "goi_200k", StringComparison.Ordinal);
                return v;
            }, StorePurchases.ErrSignature },
        { "signature not base64", s =>
            {
                JSONClass v = Verify(s.Buy("goi_20k")!);
                v["signature"] = "not*base64";
                return v;
            }, StorePurchases.ErrSignature },
        { "signature missing", s =>
            {
                JSONClass v = Verify(s.Buy("goi_20k")!);
                v.Remove("signature");
                return v;
            }, StorePurchases.ErrSignature },
        { "signed data an object", s => new JSONClass { ["signedData"] = new JSONClass(), ["signature"] = "AAAA" }, StorePurchases.ErrSignature },
        { "another package", s => Verify(s.Receipt("""{"orderId":"GPA.1","packageName":"com.other.app","productId":"goi_20k","purchaseState":0}""")), StorePurchases.ErrProduct },
        { "an unknown product", s => Verify(s.Receipt("""{"orderId":"GPA.2","packageName":"vn.fishtable.game","productId":"goi_9999k","purchaseState":0}""")), StorePurchases.ErrProduct },
        { "no order id", s => Verify(s.Receipt("""{"packageName":"vn.fishtable.game","productId":"goi_20k","purchaseState":0}""")), StorePurchases.ErrProduct },
        { "a signed non-object", s => Verify(s.Receipt("[1, 2]")), StorePurchases.ErrSignature },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_receipts_credit_nothing(string why, Func<StorePurchases, JSONClass> make, int err)
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("buyer");
        long start = rig.Cash(id);
        // Makes the request from this rig's own purchases, so that the signing matches the route
        // that checks it.
        JSONClass a = rig.Ask("verifyGoogle", id, make(rig.Routes.Purchases));
        Assert.False(a["ok"].AsBool, why);
        Assert.Equal(err, a["err"].AsInt);
        // Checks the store as well as the answer: a refusal must leave both the balance and the
        // profile's Iap as they were.
        Assert.Equal(start, rig.Cash(id));
        Assert.Equal(0, rig.Store.GetProfile(id)!.Iap);
    }
}
