namespace FishTable.App;

/// <summary>One purchase as the store hands it over: its product, its order and the receipt text.</summary>
public sealed record StorePurchase(string ProductId, string OrderId, string Receipt);

/// <summary>What the store tells the purchase listener; always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();

    void OnInitializeFailed(string reason);

    /// <summary>A paid purchase to check with the game server; <paramref name="redelivered"/>: one the store held from before.</summary>
    void ProcessPurchase(StorePurchase purchase, bool redelivered);

    /// <summary>The purchase did not happen; <paramref name="reason"/> is the store's name of the failure.</summary>
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// The device's store of consumable products. A purchase stays open until <see cref="Complete"/>; the
/// store delivers the open ones again when asked (<see cref="RedeliverPending"/>).
/// </summary>
public interface IStore
{
    bool IsInitialized { get; }

    void Initialize(IReadOnlyList<string> productIds, IStoreListener listener);

    /// <summary>Whether the store sells a product of that id now.</summary>
    bool IsAvailable(string productId);

    void Purchase(string productId);

    /// <summary>Finishes a purchase: the store will not deliver it again.</summary>
    void Complete(StorePurchase purchase);

    /// <summary>Hands every purchase not completed yet to <paramref name="listener"/> again (the store need not be initialised).</summary>
    void RedeliverPending(IStoreListener listener);
}

/// <summary>The failure reasons a store reports, by their store names.</summary>
public static class StoreFailure
{
    public const string UserCancelled = "UserCancelled";
    public const string PurchasingUnavailable = "PurchasingUnavailable";
    public const string ProductUnavailable = "ProductUnavailable";
    public const string PaymentDeclined = "PaymentDeclined";
}
