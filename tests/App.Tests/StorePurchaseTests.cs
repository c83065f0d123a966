/*
 * Follows a store purchase from the tap on a pack to its completion. OpenStore loads the packs,
 * Buy taps one, FakeStore.Pay delivers the receipt, and the purchase code sends it to
 * verifyGoogle, whose verdict decides whether the purchase is completed or stays open to be sent
 * again. MoneyRig answers requests by name and records them, while FakeStore records what was
 * started and completed. A verdict has to be queued before the request that should receive it, and
 * _m.Run gives the requests time to finish.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class StorePurchaseTests : IDisposable
{
    /// <summary>A store that sells what it was set up with and hands purchases over when told.</summary>
    private sealed class FakeStore : IStore
    {
        public IStoreListener? Listener;
        /// <summary>
        /// When false, Initialize still takes the ids and the listener but does not report
        /// readiness. It is read only inside Initialize, so a test must set it before opening the
        /// store.
        /// </summary>
        public bool Answers = true;
        public readonly List<string> Started = new(), Completed = new();
        public readonly List<StorePurchase> Open = new();
        private readonly HashSet<string> _ids = new();

        public bool IsInitialized { get; private set; }

        public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
        {
            Listener = listener;
            foreach (var id in productIds) _ids.Add(id);
            if (!Answers) return;
            IsInitialized = true;
            listener.OnInitialized();
        }

        public bool IsAvailable(string productId) => _ids.Contains(productId);

        public void Purchase(string productId) => Started.Add(productId);

        public void Complete(StorePurchase purchase)
        {
            Completed.Add(purchase.OrderId);
            // Completing is the one way out of Open, so a purchase that is not completed will be
            // delivered again by RedeliverPending.
            Open.RemoveAll(p => p.OrderId == purchase.OrderId);
        }

        public void RedeliverPending(IStoreListener listener)
        {
            // Loops over a copy, because the listener may call Complete, and removing from Open
            // during the loop would throw. The true marks a redelivery, where Pay passes false.
            foreach (var p in Open.ToArray()) listener.ProcessPurchase(p, true);
        }

        /// <summary>The store's answer to a started purchase.</summary>
        public StorePurchase Pay(string productId, string order, bool withSignature = true)
        {
            var p = new StorePurchase(productId, order, Receipt(productId, order, withSignature));
            // Opened before the listener hears of it, so that a completion made during the call
            // finds the purchase to remove.
            Open.Add(p);
            Listener!.ProcessPurchase(p, false);
            return p;
        }
    }

    /// <summary>
    /// The receipt is JSON nested as text: the purchase data is a string inside the payload, and
    /// the payload is a string inside the receipt, so a reader has to parse level by level. Without
    /// a signature the key is left out altogether, not set to empty.
    /// </summary>
    private static string Receipt(string productId, string order, bool withSignature)
    {
        string data = new JSONClass { ["orderId"] = order, ["productId"] = productId, ["packageName"] = "vn.fishtable.game" }.ToString();
        var payload = new JSONClass { ["json"] = new JSONData(data, true) };
        if (withSignature) payload["signature"] = new JSONData("c2lnbmVk", true);
        return new JSONClass { ["Store"] = "GooglePlay", ["Payload"] = new JSONData(payload.ToString(), true) }.ToString();
    }

    private readonly MoneyRig _m = new();
    private readonly FakeStore _store = new();
    private readonly Queue<JSONNode?> _verdicts = new();

    public StorePurchaseTests()
    {
        // The fake store has to be in place before OpenStore, as loading the packs leads to its
        // Initialize.
        Ui.iapPurchase!.store = _store;
        _m.Answers["getIapItem"] = _ => MoneyRig.Json("""{"ok":true,"data":[{"productId":"goi_20k","cash":20000,"price":20000},{"productId":"goi_50k","cash":52000,"price":50000}]}""");
        // Each queued verdict serves one request. An empty queue answers null, which the tests use
        // for a lost answer.
        _m.Answers["verifyGoogle"] = _ => _verdicts.Count > 0 ? _verdicts.Dequeue() : null;
    }

    public void Dispose() => _m.Dispose();

    private UIController Ui => _m.Ui;

    private void OpenStore()
    {
        Ui.ShowRecharge(false);
        Ui.toggleIap!.IsOn = true;
        // Gives getIapItem time to answer and fill the slots whose buttons Buy looks up.
        _m.Run(0.2f);
    }

    /// <summary>
    /// The slot is the pack's position in the getIapItem answer: 0 is goi_20k and 1 is goi_50k.
    /// </summary>
    private void Buy(int slot)
    {
        _m.R.Shell.Host.Click(Ui.iapParent!.GetChild(slot).FindDeep("BtnBuy")!);
        _m.Run(0.1f);
    }

    [Fact]
    public void ABoughtPackIsCreditedOnceAndCompletedOnlyWhenTheServerSaysSo()
    {
        OpenStore();
        Assert.True(Ui.iapPurchase!.IsInitialized());
        Buy(1);
        Assert.Equal(["goi_50k"], _store.Started);
        _store.Pay("goi_50k", "GPA.1");
        _m.Run(0.2f);
        var sent = _m.Last("verifyGoogle");
        Assert.Equal("c2lnbmVk", sent["signature"].Value);
        Assert.Contains("GPA.1", sent["signedData"].Value);
        Assert.Equal(CPlayer.GetAppId(), sent["appId"].Value);
        Assert.Empty(_store.Completed); // no answer yet: the purchase stays open

        // The answer was lost; after the next login the open purchase goes again and is credited.
        _verdicts.Enqueue(MoneyRig.Json("""{"ok":true,"amount":52000,"cash":202000}"""));
        Ui.iapPurchase.SendPending();
        _m.Run(0.2f);
        Assert.Equal(["GPA.1"], _store.Completed);
        // The balance is taken from cash in the verdict, while the alert below shows its amount,
        // 52,000.
        Assert.Equal(202000, CPlayer.balance);
        Assert.Equal(1, CPlayer.totalIap);
        Assert.True(_m.AlertShows("Bạn được cộng 52,000 Gold vào tài khoản"));
        Assert.Contains((BroadcastReceiver.ACTION_UPDATE_CASH_TX, 202000L), _m.Events);

        // The store has nothing open any more: nothing is sent again.
        int sends = _m.Count("verifyGoogle");
        Ui.iapPurchase.SendPending();
        _m.Run(0.2f);
        Assert.Equal(sends, _m.Count("verifyGoogle"));
    }

    /// <summary>
    /// Each row holds the verdict, whether the purchase is completed, and whether the failure alert
    /// shows. In the last row ok is not a boolean and amount is not a number, and the purchase is
    /// still completed without an alert.
    /// </summary>
    public static TheoryData<string, bool, bool> Verdicts => new()
    {
        { """{"ok":false,"err":3}""", true, false },  // credited to this account before: completed quietly
        { """{"ok":false,"err":4}""", true, true },   // another account's order: completed, refused
        { """{"ok":false,"err":1}""", false, true },  // a receipt the server does not trust: kept
        { """{"ok":false}""", false, true },          // not checked now: kept for the next login
        { """{"ok":"x","amount":"y"}""", true, false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void ARefusalCompletesThePurchaseOnlyWhenItIsFinal(string verdict, bool completed, bool alert)
    {
        OpenStore();
        Buy(0);
        _verdicts.Enqueue(MoneyRig.Json(verdict));
        _store.Pay("goi_20k", "GPA.2");
        _m.Run(0.2f);
        Assert.Equal(completed, _store.Completed.Contains("GPA.2"));
        Assert.Equal(alert, _m.AlertShows(IapPurchase.FailedText));
        // The loading icon must be hidden or have at most one second left, so a refusal does not
        // leave the player waiting.
        Assert.False(Ui.loadingIcon!.ActiveSelf && Ui.loadingIcon.GetChild(0).Get<LoadingIcon>()!.timeOut > 1f);
    }

    [Fact]
    public void AnOpenPurchaseIsSentAgainAfterTheNextLogin()
    {
        OpenStore();
        Buy(0);
        _store.Pay("goi_20k", "GPA.3");
        _m.Run(0.2f);
        Assert.Equal(1, _m.Count("verifyGoogle"));

        // The test does not call SendPending itself, so the second request has to come out of the
        // login.
        _verdicts.Enqueue(MoneyRig.Json("""{"ok":true,"amount":20000,"cash":170000}"""));
        _m.R.Open("Login");
        _m.R.Controller<LoginController>().PlayNow();
        _m.Run(1.5f);
        Assert.Equal(2, _m.Count("verifyGoogle"));
        Assert.Equal(["GPA.3"], _store.Completed);
        Assert.Equal(170000, CPlayer.balance);
    }

    [Fact]
    public void APurchaseForAnotherPackThanTheOneTappedIsLeftOpen()
    {
        OpenStore();
        Buy(0);
        // The tap was on goi_20k, so this receipt for goi_50k must stop before any request. As it
        // is not completed either, the store still holds it.
        _store.Pay("goi_50k", "GPA.4");
        _m.Run(0.2f);
        Assert.Equal(0, _m.Count("verifyGoogle"));
        Assert.Single(_store.Open);
    }

    [Fact]
    public void AReceiptWithoutSignatureSendsAnEmptyOneAndAnUnreadableReceiptNothing()
    {
        OpenStore();
        Buy(0);
        _store.Pay("goi_20k", "GPA.5", withSignature: false);
        _m.Run(0.2f);
        Assert.Equal("", _m.Last("verifyGoogle")["signature"].Value);

        Buy(0);
        // Bypasses Pay, which can only build readable receipts. The count of 1 below is the
        // request from GPA.5, so this receipt added none.
        _store.Listener!.ProcessPurchase(new StorePurchase("goi_20k", "GPA.6", "{not json"), false);
        _m.Run(0.2f);
        Assert.Equal(1, _m.Count("verifyGoogle"));
    }

    [Fact]
    public void ATapBeforeTheStoreIsReadyStartsNothingAndACancelSaysWhy()
    {
        _store.Answers = false;
        OpenStore();
        Buy(0);
        Assert.Empty(_store.Started);
        Assert.False(Ui.iapPurchase!.IsInitialized());

        // Reported directly to the handler, since no purchase was started. The alert ends with the
        // name of the failure, and the loading icon has at most 0.1 seconds left.
        Ui.iapPurchase.OnPurchaseFailed("goi_20k", StoreFailure.UserCancelled);
        Assert.True(_m.AlertShows(IapPurchase.StoreFailedText + "UserCancelled"));
        Assert.True(Ui.loadingIcon!.GetChild(0).Get<LoadingIcon>()!.timeOut <= 0.1f);
    }
}
