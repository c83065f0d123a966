using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Accounts;

/// <summary>What became of a request for a verification code.</summary>
public enum CodeSend
{
    Sent,
    NoAccount,

    /// <summary>The account has no logged-in game connection to take the code.</summary>
    Offline,
    BadPhone,
    AlreadyVerified,
    PhoneTaken,

    /// <summary>A code went to the account less than the gap ago.</summary>
    TooSoon,

    /// <summary>The account had its codes of the day (Vietnam time).</summary>
    TooManyToday,
}

/// <summary>What became of an entered code.</summary>
public enum CodeCheck
{
    Verified,
    NoAccount,
    BadCode,

    /// <summary>No code is waiting: none was asked for, or it was used or made void.</summary>
    NoCode,
    Expired,
    Wrong,

    /// <summary>The last of its tries was wrong: the code is void.</summary>
    TooManyTries,
    AlreadyVerified,
    PhoneTaken,
}

/// <summary>
/// Phone verification for the verification page: a code (6 digits) goes only to the account's own logged-in
/// game connection, as "onAlert", never by SMS, so a page opened for somebody else's id cannot bind a phone
/// to that account. A code is good for one use, for the lifetime, for a number of tries; one code per gap per
/// account, a few a day. The right code stores the phone (one account per phone) and credits the gift once, through the
/// credit call. Codes live in memory only. Thread-safe.
/// </summary>
public sealed class PhoneVerification(AccountStore store, CashCredit credit, LobbySettings lobby, Connections connections,
    Func<long> nowMs, AccountScreenSettings settings)
{
    public const string AlertRoute = "onAlert";
    public const string GiftReason = "phone verified";

    sealed class Waiting(string phone, byte[] code, long issuedMs)
    {
        public readonly string Phone = phone;
        public readonly byte[] Code = code;
        public readonly long IssuedMs = issuedMs;
        public int Wrong;
    }

    readonly object gate = new();
    readonly Dictionary<long, Waiting> waiting = new();
    readonly Dictionary<long, long> lastSentMs = new();
    readonly Dictionary<long, (long Day, int Count)> sentToday = new();

    /// <summary>A Vietnamese mobile number as the page takes it: 10 digits, the first 0.</summary>
    public static bool IsPhone(string? text) => text is { Length: 10 } && text[0] == '0' && text.All(char.IsAsciiDigit);

    /// <summary>The Gold a verification gives.</summary>
    public long Gift => Math.Max(0, lobby.VerifyGiftCash);

    /// <summary>The account's verified phone ("" when none), or null for no such account.</summary>
    public string? StoredPhone(long userId) => store.PhoneOf(userId);

    /// <summary>Whether the account has a logged-in game connection.</summary>
    public bool IsOnline(long userId) => connections.CountOf(userId) > 0;

    /// <summary>Sends a new code for the phone to the account's game connection.</summary>
    public CodeSend SendCode(long userId, string phone)
    {
        string? stored = store.PhoneOf(userId);
        if (stored == null) return CodeSend.NoAccount;
        if (stored.Length > 0) return CodeSend.AlreadyVerified;
        if (!IsPhone(phone)) return CodeSend.BadPhone;
        if (!IsOnline(userId)) return CodeSend.Offline;
        if (store.PhoneHeldByOther(userId, phone)) return CodeSend.PhoneTaken;
        string code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        lock (gate)
        {
            long now = nowMs();
            if (lastSentMs.TryGetValue(userId, out long last) && now - last < settings.CodeGapMs && now >= last) return CodeSend.TooSoon;
            long day = LobbyRouter.VietnamDay(now);
            int today = sentToday.TryGetValue(userId, out var d) && d.Day == day ? d.Count : 0;
            if (today >= settings.CodesPerDay) return CodeSend.TooManyToday;
            if (lastSentMs.Count >= PruneAt) Prune(now);
            lastSentMs[userId] = now;
            sentToday[userId] = (day, today + 1);
            waiting[userId] = new Waiting(phone, Encoding.ASCII.GetBytes(code), now);
        }
        credit.Pushes?.ToAccount(userId, AlertRoute, new JSONClass
        {
            ["userId"] = userId,
            ["title"] = new JSONData("Xác thực số điện thoại", true),
            ["content"] = new JSONData("Mã xác thực số điện thoại " + phone + " của bạn là " + code
                + ". Mã dùng một lần, có hiệu lực trong " + settings.CodeLifetimeMs / 60_000 + " phút.", true),
        });
        return CodeSend.Sent;
    }

    const int PruneAt = 10_000;

    // Forgets codes past their lifetime and send times past the gap, so the maps stay as small as the live codes.
    void Prune(long now)
    {
        foreach (long id in waiting.Where(kv => now - kv.Value.IssuedMs >= settings.CodeLifetimeMs).Select(kv => kv.Key).ToList())
            waiting.Remove(id);
        foreach (long id in lastSentMs.Where(kv => now - kv.Value >= settings.CodeGapMs).Select(kv => kv.Key).ToList())
            lastSentMs.Remove(id);
        long day = LobbyRouter.VietnamDay(now);
        foreach (long id in sentToday.Where(kv => kv.Value.Day != day).Select(kv => kv.Key).ToList())
            sentToday.Remove(id);
    }

    /// <summary>The phone a code is waiting for, or null.</summary>
    public string? WaitingPhone(long userId)
    {
        lock (gate)
            return waiting.TryGetValue(userId, out Waiting? w) ? w.Phone : null;
    }

    /// <summary>Checks an entered code; the right one stores the phone and credits the gift. <paramref name="triesLeft"/> after a wrong one.</summary>
    public CodeCheck CheckCode(long userId, string code, out int triesLeft)
    {
        triesLeft = 0;
        string? stored = store.PhoneOf(userId);
        if (stored == null) return CodeCheck.NoAccount;
        if (stored.Length > 0) return CodeCheck.AlreadyVerified;
        if (code is not { Length: 6 } || !code.All(char.IsAsciiDigit)) return CodeCheck.BadCode;
        string phone;
        lock (gate)
        {
            if (!waiting.TryGetValue(userId, out Waiting? w)) return CodeCheck.NoCode;
            long now = nowMs();
            if (now - w.IssuedMs >= settings.CodeLifetimeMs)
            {
                waiting.Remove(userId);
                return CodeCheck.Expired;
            }
            if (!CryptographicOperations.FixedTimeEquals(w.Code, Encoding.ASCII.GetBytes(code)))
            {
                w.Wrong++;
                triesLeft = Math.Max(0, settings.CodeTries - w.Wrong);
                if (triesLeft > 0) return CodeCheck.Wrong;
                waiting.Remove(userId);
                return CodeCheck.TooManyTries;
            }
            waiting.Remove(userId); // one use, whatever follows
            phone = w.Phone;
        }
        return Claim(userId, phone);
    }

    CodeCheck Claim(long userId, string phone)
    {
        long gift = Gift;
        PhoneClaim outcome;
        if (gift == 0)
        {
            outcome = store.ClaimPhoneWithoutGift(userId, phone);
        }
        else
        {
            try
            {
                CashChange change = credit.Credit([new CashDelta(userId, gift)], GiftReason, push: true, (c, tx, outcomes) =>
                {
                    if (!outcomes[0].Ok) throw new PhoneClaimException(PhoneClaim.NoAccount);
                    AccountStore.ClaimPhone(c, tx, userId, phone, gift, nowMs());
                }, JournalSource.PhoneGift)[0];
                outcome = change.Ok ? PhoneClaim.Done : PhoneClaim.NoAccount;
            }
            catch (PhoneClaimException e)
            {
                outcome = e.Reason;
            }
        }
        return outcome switch
        {
            PhoneClaim.Done => CodeCheck.Verified,
            PhoneClaim.AlreadyVerified => CodeCheck.AlreadyVerified,
            PhoneClaim.PhoneTaken => CodeCheck.PhoneTaken,
            _ => CodeCheck.NoAccount,
        };
    }
}
