using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>
/// The store listener on the top-up screen's store page: it registers the server's packs with the store,
/// starts the purchase of the pack the player taps and has the game server check every paid purchase's
/// receipt ("verifyGoogle"). A purchase stays open at the store until the server has credited it or
/// refused it for good, so a purchase whose answer was lost is sent again after the next login.
/// </summary>
public sealed class IapPurchase : Behaviour, IStoreListener
{
    public const string FailedText = "Nạp thất bại, vui lòng thử lại";
    public const string StoreFailedText = "Nạp thất bại vui lòng thử lại: ";

    // "verifyGoogle" errs: a receipt the server cannot trust, an unknown product or package, an order this
    // account was credited for before (completed quietly) and an order of another account.
    public const int ErrSignature = 1, ErrProduct = 2, ErrAlreadyCredited = 3, ErrOtherAccount = 4;

    /// <summary>The device's store; the shell gives the desktop one.</summary>
    public IStore? store;

    /// <summary>The store once it has answered its set-up (then purchases can start).</summary>
    public IStore? m_StoreController;

    /// <summary>The product id of the pack tapped last.</summary>
    public string productId = "";

    /// <summary>Packs to register, read when the store is set up.</summary>
    public Func<IReadOnlyList<IAPItem>> packs = () => UIController.instance?.listIapItem ?? [];

    /// <summary>Sends "verifyGoogle"; by default over the logged-in player's connection.</summary>
    public Func<Action<string, string, string, long, string, Action<JSONNode>>?> verify = () =>
        GM.instance?.vavidUdediv is { } v ? v.iapGoogle : null;

    private readonly HashSet<string> _sent = new(StringComparer.Ordinal);
    private bool _initializing;

    public bool IsInitialized() => m_StoreController is { IsInitialized: true };

    /// <summary>Orders sent to the server and not answered yet.</summary>
    public IReadOnlyCollection<string> Sent => _sent;

    protected override void Start()
    {
        if (m_StoreController == null) InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized() || _initializing || store == null) return;
        _initializing = true;
        UIController.instance?.ShowLoading();
        var ids = packs().Select(p => p.GetProductId()).Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        store.Initialize(ids, this);
    }

    public void OnInitialized()
    {
        _initializing = false;
        m_StoreController = store;
        UIController.instance?.HideLoading();
    }

    public void OnInitializeFailed(string reason)
    {
        _initializing = false;
        UIController.instance?.HideLoading();
        Log("the store could not be set up: " + reason);
    }

    /// <summary>A pack row's buy button.</summary>
    public void BuyConsumable(string id)
    {
        UIController.instance?.ShowLoading();
        productId = id ?? "";
        BuyProductID(productId);
    }

    public void BuyProductID(string id)
    {
        if (IsInitialized() && m_StoreController!.IsAvailable(id)) m_StoreController.Purchase(id);
        else UIController.instance?.HideLoading();
    }

    public void ProcessPurchase(StorePurchase purchase, bool redelivered)
    {
        // A live purchase is sent only for the pack tapped; others stay open at the store until the next login.
        if (!redelivered && !string.Equals(purchase.ProductId, productId, StringComparison.Ordinal)) return;
        if (!_sent.Add(purchase.OrderId)) return;
        if (!ReadReceipt(purchase.Receipt, out string signedData, out string signature))
        {
            _sent.Remove(purchase.OrderId);
            Log("a receipt that cannot be read is kept at the store (order " + purchase.OrderId + ")");
            if (!redelivered) UIController.instance?.HideLoading();
            return;
        }
        var send = verify();
        if (send == null)
        {
            _sent.Remove(purchase.OrderId);
            if (!redelivered) UIController.instance?.HideLoading();
            return;
        }
        if (!redelivered) UIController.instance?.ShowLoading();
        send(signedData, signature, CPlayer.GetAppId(), CPlayer.VERSION_CODE, purchase.Receipt, answer => Verified(purchase, redelivered, answer));
    }

    /// <summary>The receipt's "Payload" holds "json" (the signed data) and "signature"; a missing one reads as empty.</summary>
    public static bool ReadReceipt(string receipt, out string signedData, out string signature)
    {
        signedData = signature = "";
        try
        {
            if (JSONNode.Parse(receipt ?? "") is not JSONClass outer || !outer.HasKey("Payload")) return false;
            if (JSONNode.Parse(outer["Payload"].Value) is not JSONClass payload) return false;
            signedData = payload.HasKey("json") ? payload["json"].Value : "";
            signature = payload.HasKey("signature") ? payload["signature"].Value : "";
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private void Verified(StorePurchase purchase, bool redelivered, JSONNode answer)
    {
        _sent.Remove(purchase.OrderId);
        var ui = UIController.instance;
        ui?.HideLoading();
        if (JsonRead.Bool(answer, "ok"))
        {
            long amount = JsonRead.Long(answer, "amount");
            if (MoneyAnswers.TryCash(answer, out long cash)) PlayerBalance.Set(cash);
            CPlayer.totalIap += 1;
            Finish(purchase);
            ui?.Alert("Bạn được cộng " + StringUtil.FormatNumber(amount) + " " + CPlayer.MONEY + " vào tài khoản", true);
            return;
        }
        int err = JsonRead.Int(answer, "err");
        if (err is ErrAlreadyCredited or ErrOtherAccount)
        {
            // Settled for good: credited before (nothing to say) or never this account's.
            Finish(purchase);
            if (err == ErrOtherAccount) ui?.Alert(FailedText, true);
            return;
        }
        // A receipt the server refuses, or one it could not check now: kept at the store for the next login.
        Log($"the server did not credit order {purchase.OrderId} (err {err}); it stays open at the store");
        if (!redelivered) ui?.Alert(FailedText, true);
    }

    private void Finish(StorePurchase purchase) => (m_StoreController ?? store)?.Complete(purchase);

    /// <summary>
    /// After each login: the purchases still open at the store are sent again. Answers awaited over the
    /// last connection will not come; the server credits each order once, so sending twice is harmless.
    /// </summary>
    public void SendPending()
    {
        _sent.Clear();
        store?.RedeliverPending(this);
    }

    public void OnPurchaseFailed(string id, string reason)
    {
        var ui = UIController.instance;
        ui?.HideLoading();
        ui?.Alert(StoreFailedText + reason, true);
    }

    public void BuyNonConsumable() => BuyProductID("nonconsumable");

    public void BuySubscription() => BuyProductID("subscription");

    public void RestorePurchases() => Log("restoring purchases is not supported on this platform");

    private void Log(string line)
    {
        if (Node.Context != null) Context.Log.Warning("Store: " + line);
        else AppLog.Write("Store: " + line);
    }
}

/// <summary>One store pack of the last pack list: its product id.</summary>
public sealed class IAPItem(string productId)
{
    public readonly string productId = productId ?? "";

    public string GetProductId() => productId;
}
