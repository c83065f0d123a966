using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;
using RequestFields = FishTable.Net.Server.RequestFields;

namespace FishTable.LocalServer.Money;

/// <summary>
/// Store packs and their purchases. The packs come from "iap-packs.json" in the data folder (written
/// with defaults at the first start). The store stand-in, apart from the game routes, signs each
/// purchase's data with RSA-SHA256 under a key pair made at the first start ("store-key.pem", readable by
/// the user alone) and holds the purchase until it is consumed. "verifyGoogle" checks the signature with
/// the public key, the package and the product, and credits each order once. Thread-safe.
/// </summary>
public sealed class StorePurchases
{
    public const string PacksFileName = "iap-packs.json";
    public const string KeyFileName = "store-key.pem";
    public const string PackageName = "vn.fishtable.game";

    public const int ErrSignature = 1;
    public const int ErrProduct = 2;
    /// <summary>The order was credited to this account before: the client completes the purchase quietly.</summary>
    public const int ErrAlreadyCredited = 3;
    /// <summary>The order was credited to another account.</summary>
    public const int ErrOtherAccount = 4;

    readonly AccountStore store;
    readonly IMoneyCredit credit;
    readonly RSA key;
    readonly Dictionary<string, JSONClass> held = new(StringComparer.Ordinal);

    public StorePurchases(AccountStore store, IMoneyCredit credit, string dataFolder)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        Packs = LoadPacks(Path.Combine(dataFolder, PacksFileName));
        key = LoadKey(Path.Combine(dataFolder, KeyFileName));
        store.InTransaction((c, tx) =>
        {
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS iap_orders (
                    order_id   TEXT    PRIMARY KEY,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    product_id TEXT    NOT NULL,
                    cash       INTEGER NOT NULL,
                    at_ms      INTEGER NOT NULL
                );
                CREATE INDEX IF NOT EXISTS iap_orders_by_account ON iap_orders(account_id, at_ms);
                """);
            return 0;
        });
    }

    /// <summary>The packs: product id, Gold, price in VNĐ, title, description.</summary>
    public IReadOnlyList<(string ProductId, long Cash, long Price, string Title, string Description)> Packs { get; }

    static IReadOnlyList<(string, long, long, string, string)> LoadPacks(string path)
    {
        if (!File.Exists(path))
        {
            var made = new JSONArray();
            foreach (var (id, cash, price) in new[] { ("goi_20k", 20_000L, 20_000L), ("goi_50k", 52_000L, 50_000L), ("goi_100k", 110_000L, 100_000L), ("goi_200k", 230_000L, 200_000L) })
                made.Add(new JSONClass { ["productId"] = id, ["cash"] = cash, ["price"] = price, ["title"] = "Gói " + cash.ToString(CultureInfo.InvariantCulture) + " Gold", ["description"] = "Nạp Gold" });
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, made.ToString());
        }
        var packs = new List<(string, long, long, string, string)>();
        if (JSONNode.Parse(File.ReadAllText(path)) is not JSONArray list)
            throw new InvalidDataException($"{path} must hold an array of packs {{productId, cash, price, title, description}}; fix it or delete it to get the defaults.");
        foreach (JSONNode p in list.Childs)
        {
            if (p is not JSONClass o || o["productId"].Value.Length == 0 || !long.TryParse(o["cash"].Value, CultureInfo.InvariantCulture, out long cash) || cash <= 0
                || !long.TryParse(o["price"].Value, CultureInfo.InvariantCulture, out long price) || price < 0)
                throw new InvalidDataException($"{path}: every pack needs a productId, a positive cash and a price.");
            packs.Add((o["productId"].Value, cash, price, o["title"].Value, o["description"].Value));
        }
        return packs;
    }

    static RSA LoadKey(string path)
    {
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            try
            {
                rsa.ImportFromPem(File.ReadAllText(path));
                return rsa;
            }
            catch (ArgumentException)
            {
                // Unusable: a new pair is made below.
            }
        }
        rsa.Dispose();
        rsa = RSA.Create(2048);
        MoneyFiles.WriteUserOnly(path, rsa.ExportPkcs8PrivateKeyPem());
        return rsa;
    }

    /// <summary>The store's public key (what the game server verifies with), as PEM.</summary>
    public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>The answer of "getIapItem".</summary>
    public JSONClass Items(JSONClass msg)
    {
        string appId = RequestFields.Text(msg, "appId", 64, required: false) ?? "";
        var data = new JSONArray();
        foreach (var p in Packs)
        {
            data.Add(new JSONClass
            {
                ["appId"] = new JSONData(appId.Length > 0 ? appId : PackageName, true),
                ["cash"] = p.Cash,
                ["price"] = p.Price,
                ["title"] = new JSONData(p.Title, true),
                ["description"] = new JSONData(p.Description, true),
                ["productId"] = new JSONData(p.ProductId, true),
            });
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    // ---- the store stand-in ----------------------------------------------------------------------

    /// <summary>
    /// Buys a product at the stand-in store: the receipt as the store delivers it ({"Payload": text of
    /// {"json", "signature"}}), held until <see cref="Consume"/>. Null for a product the store does not sell.
    /// </summary>
    public string? Buy(string productId, string packageName = PackageName)
    {
        if (!Packs.Any(p => p.ProductId == productId)) return null;
        string orderId = "GPA." + RandomNumberGenerator.GetString("0123456789", 4) + "-" + RandomNumberGenerator.GetString("0123456789", 4) + "-" + RandomNumberGenerator.GetString("0123456789", 12);
        var data = new JSONClass
        {
            ["orderId"] = orderId,
            ["packageName"] = new JSONData(packageName, true),
            ["productId"] = new JSONData(productId, true),
            ["purchaseTime"] = store.NowMs,
            ["purchaseState"] = 0,
            ["purchaseToken"] = new JSONData(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), true),
        };
        string receipt = Receipt(data.ToString());
        lock (held)
            held[orderId] = new JSONClass { ["orderId"] = orderId, ["receipt"] = new JSONData(receipt, true) };
        return receipt;
    }

    /// <summary>A receipt of exactly this purchase data, signed by the store.</summary>
    public string Receipt(string signedData)
    {
        string signature = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(signedData), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var payload = new JSONClass { ["json"] = new JSONData(signedData, true), ["signature"] = new JSONData(signature, true) };
        return new JSONClass { ["Store"] = "GooglePlay", ["TransactionID"] = new JSONData(signedData.Length.ToString(CultureInfo.InvariantCulture), true), ["Payload"] = new JSONData(payload.ToString(), true) }.ToString();
    }

    /// <summary>The purchases not consumed yet (the store delivers them again), oldest first.</summary>
    public IReadOnlyList<string> Unconsumed()
    {
        lock (held)
            return held.Values.Select(h => h["receipt"].Value).ToArray();
    }

    /// <summary>Marks a purchase finished; false when the store holds no such purchase.</summary>
    public bool Consume(string orderId)
    {
        lock (held)
            return held.Remove(orderId);
    }

    // ---- "verifyGoogle" ----------------------------------------------------------------------------

    sealed class Taken(int err) : Exception
    {
        public int Err { get; } = err;
    }

    /// <summary>The answer of "verifyGoogle" for the connection's account (null: not logged in). Reads the database.</summary>
    public JSONClass Verify(long? userId, JSONClass msg)
    {
        if (userId is not long id) return Fail(ErrSignature);
        string? signed = RequestFields.Text(msg, "signedData", 4096);
        string? signature = RequestFields.Text(msg, "signature", 1024);
        if (signed == null || signature == null || !SignatureHolds(signed, signature)) return Fail(ErrSignature);
        if (JSONNode.Parse(signed) is not JSONClass data) return Fail(ErrSignature);
        string orderId = data["orderId"].Value;
        string productId = data["productId"].Value;
        var pack = Packs.FirstOrDefault(p => p.ProductId == productId);
        if (data["packageName"].Value != PackageName || pack.ProductId == null || orderId.Length is 0 or > 128 || data["purchaseState"].Value is not ("" or "0"))
            return Fail(ErrProduct);
        long now = store.NowMs;
        try
        {
            CashChange change = credit.Credit(id, pack.Cash, "Nạp IAP " + productId, push: false, (c, tx, _) =>
            {
                using (var seen = Sql.Command(c, tx, "SELECT account_id FROM iap_orders WHERE order_id = $o"))
                {
                    seen.Parameters.AddWithValue("$o", orderId);
                    if (seen.ExecuteScalar() is object owner)
                        throw new Taken(Convert.ToInt64(owner, CultureInfo.InvariantCulture) == id ? ErrAlreadyCredited : ErrOtherAccount);
                }
                using (var ins = Sql.Command(c, tx, "INSERT INTO iap_orders (order_id, account_id, product_id, cash, at_ms) VALUES ($o, $a, $p, $c, $now)"))
                {
                    ins.Parameters.AddWithValue("$o", orderId);
                    ins.Parameters.AddWithValue("$a", id);
                    ins.Parameters.AddWithValue("$p", productId);
                    ins.Parameters.AddWithValue("$c", pack.Cash);
                    ins.Parameters.AddWithValue("$now", now);
                    ins.ExecuteNonQuery();
                }
                using var count = Sql.Command(c, tx, "UPDATE accounts SET iap_count = iap_count + 1 WHERE id = $a");
                count.Parameters.AddWithValue("$a", id);
                count.ExecuteNonQuery();
            });
            if (!change.Ok) return Fail(ErrProduct);
            return new JSONClass { ["ok"] = true, ["amount"] = pack.Cash, ["cash"] = change.Balance };
        }
        catch (Taken t)
        {
            return Fail(t.Err);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Another request of the same order won the race.
            return Fail(ErrAlreadyCredited);
        }
    }

    bool SignatureHolds(string signed, string signature)
    {
        byte[] sig;
        try
        {
            sig = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        return key.VerifyData(Encoding.UTF8.GetBytes(signed), sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>The account's last purchases, newest first, as "chargingHistory" lists them.</summary>
    public static JSONArray History(SqliteConnection c, SqliteTransaction? tx, long accountId, int count)
    {
        var rows = new JSONArray();
        using var q = Sql.Command(c, tx, "SELECT cash, at_ms FROM iap_orders WHERE account_id = $a ORDER BY at_ms DESC, rowid DESC LIMIT $n");
        q.Parameters.AddWithValue("$a", accountId);
        q.Parameters.AddWithValue("$n", count);
        using var r = q.ExecuteReader();
        while (r.Read())
            rows.Add(new JSONClass { ["use_time"] = new JSONData(MoneyTime.Text(r.GetInt64(1)), true), ["cash"] = r.GetInt64(0) });
        return rows;
    }

    static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };
}
