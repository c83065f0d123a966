using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Engine.Web;
using FishTable.Json;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// The store on the desktop: a buy-or-cancel dialog drawn over the game, and the local game server's store
/// stand-in ("/store/…") that signs each purchase and holds it until it is completed.
/// </summary>
public sealed class DesktopStore : IStore
{
    public const string TitleText = "Cửa hàng";
    public const string BuyText = "Mua";
    public const string CancelText = "Hủy";

    private readonly IWebClient _web;
    private readonly Func<string> _baseUrl;
    private readonly HashSet<string> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private string _buying = "";

    /// <summary>The dialog (panel with its dialog as first child), made by <see cref="BuildDialog"/>.</summary>
    public Node? panel;
    public Label? text;

    /// <summary>What the dialog says of a product (its Gold and price); by default its id.</summary>
    public Func<string, string> describe = id => id;

    /// <param name="baseUrl">The store stand-in's address ("http://host:port"), asked at each request.</param>
    public DesktopStore(IWebClient web, Func<string> baseUrl)
    {
        _web = web;
        _baseUrl = baseUrl;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The product the dialog offers now ("" while it is closed).</summary>
    public string Offered => _buying;

    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        _listener = listener;
        foreach (string id in productIds) _products.Add(id);
        var request = _web.Get(_baseUrl() + "/store/pending");
        request.Completed += r =>
        {
            if (r.IsSuccess && r.StatusCode == 200)
            {
                IsInitialized = true;
                listener.OnInitialized();
            }
            else listener.OnInitializeFailed(r.Error.Length > 0 ? r.Error : "HTTP " + r.StatusCode);
        };
    }

    public bool IsAvailable(string productId) => IsInitialized && _products.Contains(productId ?? "");

    public void Purchase(string productId)
    {
        _buying = productId;
        if (panel == null)
        {
            Buy();
            return;
        }
        if (text != null) text.Text = describe(productId);
        Popup.Show(panel);
    }

    /// <summary>The dialog's buy button: the stand-in signs the purchase.</summary>
    public void Buy()
    {
        string id = _buying;
        _buying = "";
        Popup.Hide(panel);
        if (id.Length == 0 || _listener is not { } listener) return;
        var request = _web.Post(_baseUrl() + "/store/buy/" + Uri.EscapeDataString(id), [], "application/json");
        request.Completed += r =>
        {
            if (!r.IsSuccess) listener.OnPurchaseFailed(id, StoreFailure.PurchasingUnavailable);
            else if (r.StatusCode != 200 || FromReceipt(r.Text) is not { } purchase) listener.OnPurchaseFailed(id, StoreFailure.ProductUnavailable);
            else listener.ProcessPurchase(purchase, false);
        };
    }

    /// <summary>The dialog's cancel button.</summary>
    public void Cancel()
    {
        string id = _buying;
        _buying = "";
        Popup.Hide(panel);
        if (id.Length > 0) _listener?.OnPurchaseFailed(id, StoreFailure.UserCancelled);
    }

    public void Complete(StorePurchase purchase) =>
        _web.Post(_baseUrl() + "/store/consume/" + Uri.EscapeDataString(purchase.OrderId), [], "application/json");

    public void RedeliverPending(IStoreListener listener)
    {
        var request = _web.Get(_baseUrl() + "/store/pending");
        request.Completed += r =>
        {
            if (!r.IsSuccess || r.StatusCode != 200) return;
            if (Parse(r.Text) is not JSONClass answer || answer["receipts"] is not JSONArray receipts) return;
            foreach (JSONNode receipt in receipts.Childs)
            {
                if (FromReceipt(receipt.Value) is { } purchase) listener.ProcessPurchase(purchase, true);
            }
        };
    }

    /// <summary>The product and order of a receipt as the store delivers it; null when it cannot be read.</summary>
    public static StorePurchase? FromReceipt(string receipt)
    {
        if (!IapPurchase.ReadReceipt(receipt, out string signed, out _)) return null;
        if (Parse(signed) is not JSONClass data) return null;
        string product = data["productId"].Value, order = data["orderId"].Value;
        return product.Length == 0 || order.Length == 0 ? null : new StorePurchase(product, order, receipt);
    }

    private static JSONNode? Parse(string text)
    {
        try
        {
            return JSONNode.Parse(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Draws the buy-or-cancel dialog under <paramref name="root"/>.</summary>
    public void BuildDialog(Node root, Func<string, Sprite?> sprite)
    {
        panel = DimPanel(root, "StorePanel", sprite("shell/white"));
        var d = Place(panel, "Dialog", Vector2.Zero, new Vector2(560, 360));
        Picture(d, sprite("money/store_dialog") ?? sprite("shell/dialog"), raycast: true);
        Text(Place(d, "Title", new Vector2(0, 140), new Vector2(480, 50)), TitleText, 30, TextAnchor.MiddleCenter, new Color(0.3f, 0.15f, 0.02f));
        var art = Place(d, "Bag", new Vector2(-190, 20), new Vector2(110, 110));
        Picture(art, sprite("money/store_bag"));
        text = Text(Place(d, "Text", new Vector2(60, 20), new Vector2(360, 150)), "", 26, TextAnchor.MiddleCenter);
        text.Overflow = TextOverflow.Shrink;
        Button(d, "BtnBuy", new Vector2(-120, -120), new Vector2(200, 64), sprite("shell/button_green"), BuyText, Buy);
        Button(d, "BtnCancel", new Vector2(120, -120), new Vector2(200, 64), sprite("shell/button_red"), CancelText, Cancel);
    }
}
