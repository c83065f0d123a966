using FishTable.Json;
using FishTable.LocalServer.Lobby;
using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer.Money;

/// <summary>
/// The money routes of the game ports: card top-up, gift codes and their history, the prize exchange and
/// its history, rewarded advertisements and the daily check-in. Each request's database work runs
/// on a pool thread and its answer goes back through the port's task runner. A failing database refuses
/// the request ("ok" false) and books nothing.
/// </summary>
public sealed class MoneyRoutes : IDisposable
{
    /// <summary>Rows of each kind a history lists.</summary>
    public const int HistoryRows = 50;

    readonly AccountStore store;
    Timer? settleTimer;

    public MoneyRoutes(AccountStore store, LobbySettings lobby, IMoneyCredit credit, string dataFolder)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        ArgumentNullException.ThrowIfNull(dataFolder);
        Credit = credit ?? throw new ArgumentNullException(nameof(credit));
        Cards = new CardIn(store, lobby, credit, MoneyFiles.LoadOrCreateCardKey(dataFolder));
        TestCardsPath = Path.Combine(dataFolder, MoneyFiles.TestCardsFileName);
        Cards.MakeTestCards(TestCardsPath);
        Gifts = new GiftCodes(store, credit);
        Gifts.SeedOnce();
        Exchange = new CashOut(store, lobby, credit);
        Exchange.FillStock();
        Ads = new Ads(store, credit);
        Daily = new DailyCheckIn(store, credit, dataFolder);
        Purchases = new StorePurchases(store, credit, dataFolder);
    }

    public static readonly string[] Routes = ["cardIn", "chargingHistory", "giftCode", "cashOut", "cashOutHistory",
        "lastTimeViewAds", "viewAds", "getDailyStatus", "getFreeGoldList", "getDailyItems", "getIapItem", "verifyGoogle"];

    public IMoneyCredit Credit { get; }

    public CardIn Cards { get; }

    public GiftCodes Gifts { get; }

    public CashOut Exchange { get; }

    public Ads Ads { get; }

    public DailyCheckIn Daily { get; }

    /// <summary>The store packs, the store stand-in and "verifyGoogle".</summary>
    public StorePurchases Purchases { get; }

    /// <summary>The file with the test cards in clear (readable by the user alone).</summary>
    public string TestCardsPath { get; }

    /// <summary>Where failures go (never a serial, PIN or code).</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Adds the routes to the lobby router.</summary>
    public void Map(LobbyRouter router)
    {
        ArgumentNullException.ThrowIfNull(router);
        foreach (string route in Routes)
        {
            string r = route;
            router.Map(r, req =>
            {
                _ = Task.Run(() =>
                {
                    JSONClass answer = Answer(r, req.UserId, req.Msg);
                    req.Server.TaskRun.QueueAction(() => answer, _ => req.Server.Respond(req.PeerId, req.MsgId, answer));
                });
                return true;
            });
        }
    }

    /// <summary>Checks the cards whose time has come every <paramref name="periodMs"/> ms, on a pool thread.</summary>
    public void StartSettling(int periodMs = 500)
    {
        settleTimer ??= new Timer(_ =>
        {
            try
            {
                Cards.SettleDue();
                Exchange.DeliverDue();
            }
            catch (Exception e)
            {
                Logger.LogError("Settling cards failed: {Error}", e.ToString());
            }
        }, null, periodMs, periodMs);
    }

    /// <summary>The answer of one route for the connection's account (null: not logged in). Reads the database.</summary>
    public JSONClass Answer(string route, long? userId, JSONClass msg)
    {
        try
        {
            return route switch
            {
                "cardIn" => Cards.Submit(userId, msg),
                "chargingHistory" => ChargingHistory(userId),
                "giftCode" => Gifts.Redeem(userId, msg),
                "cashOut" => Exchange.Exchange(userId, msg),
                "cashOutHistory" => Exchange.History(userId, HistoryRows),
                "lastTimeViewAds" => Ads.LastViews(userId),
                "viewAds" => Ads.Viewed(userId, msg),
                "getDailyStatus" => Daily.Status(userId),
                "getFreeGoldList" => Daily.FreeGoldList(),
                "getDailyItems" => Daily.CheckIn(userId),
                "getIapItem" => Purchases.Items(msg),
                "verifyGoogle" => Purchases.Verify(userId, msg),
                _ => new JSONClass { ["ok"] = false },
            };
        }
        catch (Exception e)
        {
            Logger.LogError("\"{Route}\" failed: {Error}", route, e.GetType().Name + ": " + e.Message);
            return new JSONClass { ["ok"] = false, ["err"] = 0 };
        }
    }

    JSONClass ChargingHistory(long? userId)
    {
        if (userId is not long id) return new JSONClass { ["ok"] = false };
        return store.InTransaction((c, tx) => new JSONClass
        {
            ["ok"] = true,
            ["cardsIn"] = Cards.History(c, tx, id, HistoryRows),
            ["giftCode"] = GiftCodes.History(c, tx, id, HistoryRows),
            ["iap"] = StorePurchases.History(c, tx, id, HistoryRows),
        });
    }

    public void Dispose()
    {
        settleTimer?.Dispose();
        settleTimer = null;
    }
}
