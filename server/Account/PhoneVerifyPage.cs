/*
 * Serves phone verification as HTML pages and keeps no verification state itself: codes, limits
 * and the final claim live in PhoneVerification, whose CodeSend and CodeCheck results are turned
 * here into a status and a body. Both POST routes pass through Posted, which reads the form and
 * checks the account id before the route's own handler runs. The handlers build bodies from
 * Notice, Offline, PhoneForm and CodeForm, and Page alone writes the response. Page inserts the
 * body as raw HTML, so those builders must encode the text they are given. The account id travels
 * in a hidden field, while the phone belonging to a code is read back from the waiting code.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace FishTable.LocalServer.Accounts;

/// <summary>
/// The phone-verification page the game opens in the browser: GET "{path}?userId=N" asks for the phone, a
/// POST of "userId" and "phone" sends the code to the account's game connection and asks for it, a POST of
/// "userId" and "code" to "{path}/code" checks it. Every text the page echoes is HTML-encoded; forms over
/// 4 KB are refused; the pages are never cached or framed.
/// </summary>
public static class PhoneVerifyPage
{
    /// <summary>
    /// Used both for the route in Map and for the form action in CodeForm, so the two stay equal
    /// when it changes.
    /// </summary>
    public const string CodePathSuffix = "/code";
    const int MaxFormBytes = 4_096;

    /// <summary>
    /// The same path must reach the handlers as the routes, because the forms they build post back
    /// to it. The RequestDelegate casts hand each lambda the bare HttpContext, with no parameter
    /// binding by the framework.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes, PhoneVerification phones, string path = StartupRoutes.PhoneVerifyPath)
    {
        routes.MapGet(path, (RequestDelegate)(ctx => Start(ctx, phones, path)));
        routes.MapPost(path, (RequestDelegate)(ctx => Posted(ctx, "phone", (userId, phone) => SendCode(phones, path, userId, phone))));
        routes.MapPost(path + CodePathSuffix, (RequestDelegate)(ctx => Posted(ctx, "code", (userId, code) => CheckCode(phones, path, userId, code))));
    }

    /// <summary>
    /// Sends no code; it only decides which page to show. The online check here spares the user a
    /// useless form, and PhoneVerification.SendCode repeats it because the game may disconnect
    /// before the form is posted.
    /// </summary>
    static Task Start(HttpContext ctx, PhoneVerification phones, string path)
    {
        if (!TryUserId(ctx.Request.Query["userId"].ToString(), out long userId))
            return Page(ctx, StatusCodes.Status400BadRequest, Notice("Địa chỉ xác thực không hợp lệ. Vui lòng mở lại trang từ trong game."));
        // Null means no such account, an empty string an account without a verified phone, and any
        // other text a finished verification; only the empty case goes on to the form.
        string? phone = phones.StoredPhone(userId);
        if (phone == null) return Page(ctx, StatusCodes.Status404NotFound, Notice("Không tìm thấy tài khoản " + userId + "."));
        if (phone.Length > 0) return Page(ctx, StatusCodes.Status200OK, Notice("Tài khoản " + userId + " đã xác thực số điện thoại."));
        if (!phones.IsOnline(userId)) return Page(ctx, StatusCodes.Status200OK, Offline(userId));
        return Page(ctx, StatusCodes.Status200OK, PhoneForm(path, userId, ""));
    }

    /// <summary>A posted form: its "userId" checked, then the page for it and its one other field (trimmed).</summary>
    static async Task Posted(HttpContext ctx, string field, Func<long, string, (int Status, string Body)> answer)
    {
        IFormCollection? form = await ReadForm(ctx);
        // The null test must come first, since ReadForm gives null for any form it refuses. The
        // handler is then not called, so a refused form sends no code and uses no try.
        if (form == null || !TryUserId(form["userId"].ToString(), out long userId))
        {
            await Page(ctx, StatusCodes.Status400BadRequest, Notice("Yêu cầu không hợp lệ. Vui lòng mở lại trang từ trong game."));
            return;
        }
        // A missing field reads as an empty string, which the handlers answer as BadPhone or
        // BadCode once the account checks pass. Trimming lets a code pasted as " 012345 " through
        // the check for exactly six digits.
        var (status, body) = answer(userId, form[field].ToString().Trim());
        await Page(ctx, status, body);
    }

    static (int, string) SendCode(PhoneVerification phones, string path, long userId, string phone)
    {
        CodeSend sent = phones.SendCode(userId, phone);
        // The last arm is reached by TooSoon. If a code is still waiting, its own phone is shown
        // rather than the one just typed, because that code would verify the earlier number. None
        // may be waiting although the gap still runs, for example after too many wrong tries, and
        // then the phone form returns.
        string body = sent switch
        {
            CodeSend.Sent => CodeForm(path, userId, phone, "Mã xác thực đã được gửi vào game. Mở game để xem mã rồi nhập vào ô bên dưới."),
            CodeSend.NoAccount => Notice("Không tìm thấy tài khoản " + userId + "."),
            CodeSend.AlreadyVerified => Notice("Tài khoản " + userId + " đã xác thực số điện thoại."),
            CodeSend.Offline => Offline(userId),
            CodeSend.BadPhone => PhoneForm(path, userId, phone, "Số điện thoại " + phone + " không hợp lệ: cần 10 chữ số, bắt đầu bằng số 0."),
            CodeSend.PhoneTaken => PhoneForm(path, userId, phone, "Số điện thoại " + phone + " đã được dùng cho tài khoản khác."),
            CodeSend.TooManyToday => Notice("Tài khoản đã nhận đủ số mã xác thực trong hôm nay. Vui lòng thử lại vào ngày mai."),
            _ => phones.WaitingPhone(userId) is string waiting
                ? CodeForm(path, userId, waiting, "Mã vừa được gửi, vui lòng đợi 1 phút trước khi yêu cầu mã mới.")
                : PhoneForm(path, userId, phone, "Vui lòng đợi 1 phút trước khi yêu cầu mã mới."),
        };
        return (sent is CodeSend.NoAccount ? StatusCodes.Status404NotFound : StatusCodes.Status200OK, body);
    }

    static (int, string) CheckCode(PhoneVerification phones, string path, long userId, string code)
    {
        // Must be read before CheckCode, which removes the waiting code on success, on expiry and
        // after the last wrong try; afterwards the phone would be gone and the pages below could
        // not show it.
        string? phone = phones.WaitingPhone(userId);
        CodeCheck check = phones.CheckCode(userId, code, out int left);
        string again = "Vui lòng yêu cầu mã mới.";
        // BadCode leaves the waiting code and its tries untouched, so the code form comes back
        // while a phone is waiting. The last arm is reached by NoCode. A gift of 50000 is shown as
        // "50.000", and a gift of 0 drops that part of the sentence.
        string body = check switch
        {
            CodeCheck.Verified => Notice("Xác thực thành công! Số điện thoại " + phone + " đã được lưu"
                + (phones.Gift > 0 ? " và bạn được cộng " + Grouped(phones.Gift) + " Gold" : "")
                + ". Quay lại game để tiếp tục.", success: true),
            CodeCheck.NoAccount => Notice("Không tìm thấy tài khoản " + userId + "."),
            CodeCheck.AlreadyVerified => Notice("Tài khoản " + userId + " đã xác thực số điện thoại."),
            CodeCheck.BadCode => phone != null
                ? CodeForm(path, userId, phone, "Mã xác thực gồm 6 chữ số.")
                : PhoneForm(path, userId, "", "Mã xác thực gồm 6 chữ số. " + again),
            CodeCheck.Wrong => CodeForm(path, userId, phone ?? "", "Mã xác thực không đúng, bạn còn " + left + " lần thử."),
            CodeCheck.Expired => PhoneForm(path, userId, phone ?? "", "Mã xác thực đã hết hạn. " + again),
            CodeCheck.TooManyTries => PhoneForm(path, userId, phone ?? "", "Bạn đã nhập sai quá số lần cho phép. " + again),
            CodeCheck.PhoneTaken => PhoneForm(path, userId, "", "Số điện thoại " + phone + " đã được dùng cho tài khoản khác."),
            _ => PhoneForm(path, userId, "", "Mã xác thực không đúng hoặc đã được sử dụng. " + again),
        };
        // Refusals such as a wrong code still answer 200, as the body is a page to continue from;
        // an unknown account gives 404.
        return (check is CodeCheck.NoAccount ? StatusCodes.Status404NotFound : StatusCodes.Status200OK, body);
    }

    // Thousands grouped with dots, as Vietnamese writes amounts.
    static string Grouped(long v) => v.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5", " 5", an empty string and a number too
    /// big for a long all fail, and the last test refuses "0".
    /// </summary>
    static bool TryUserId(string text, out long userId) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out userId) && userId > 0;

    static async Task<IFormCollection?> ReadForm(HttpContext ctx)
    {
        // Decided from the headers, before any of the body is read: a length of 4096 passes, 4097
        // does not, and a request without a Content-Length is refused too. The content type test
        // also matters because ReadFormAsync throws InvalidOperationException for other types,
        // which the catch below does not cover.
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength is not long length || length > MaxFormBytes) return null;
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    // ---- the pages ------------------------------------------------------------------------------

    // Encodes what HTML gives a meaning to (< > & " ' and the like), keeps Vietnamese letters as they are.
    static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Values in the forms sit inside double-quoted attributes, so a rejected phone containing a
    /// quote would end the attribute without this. The account id is a long and can be joined in
    /// directly.
    /// </summary>
    static string H(string text) => Html.Encode(text);

    static string Offline(long userId) => Notice("Tài khoản " + userId + " chưa đăng nhập vào game. Vui lòng mở game, đăng nhập "
        + "bằng tài khoản này rồi mở lại trang xác thực: mã xác thực chỉ được gửi vào game.");

    static string Notice(string text, bool success = false) =>
        "<p class=\"" + (success ? "ok" : "note") + "\">" + H(text) + "</p>";

    static string Error(string? text) => text == null ? "" : "<p class=\"err\">" + H(text) + "</p>";

    static string PhoneForm(string path, long userId, string phone, string? error = null) =>
        Error(error)
        + "<p>Nhập số điện thoại của bạn. Mã xác thực sẽ được gửi vào game của tài khoản " + userId + ".</p>"
        + "<form method=\"post\" action=\"" + H(path) + "\">"
        + "<input type=\"hidden\" name=\"userId\" value=\"" + userId + "\">"
        + "<label>Số điện thoại<input name=\"phone\" inputmode=\"numeric\" maxlength=\"10\" autocomplete=\"tel\" value=\"" + H(phone) + "\"></label>"
        + "<button type=\"submit\">Gửi mã xác thực</button></form>";

    /// <summary>
    /// The phone is shown but not posted, so editing the page cannot change which number the code
    /// verifies.
    /// </summary>
    static string CodeForm(string path, long userId, string phone, string message) =>
        "<p class=\"note\">" + H(message) + "</p>"
        + "<p>Số điện thoại: <b>" + H(phone) + "</b></p>"
        + "<form method=\"post\" action=\"" + H(path + CodePathSuffix) + "\">"
        + "<input type=\"hidden\" name=\"userId\" value=\"" + userId + "\">"
        + "<label>Mã xác thực<input name=\"code\" inputmode=\"numeric\" maxlength=\"6\" autocomplete=\"one-time-code\"></label>"
        + "<button type=\"submit\">Xác thực</button></form>";

    /// <summary>
    /// The classes note, ok and err are the ones Notice, Error and CodeForm write; rename them on
    /// both sides.
    /// </summary>
    const string Style = """
        body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;font-family:"DejaVu Sans",sans-serif;
        color:#fff;background:radial-gradient(circle at 50% 20%,#1478b8 0%,#0b3d66 45%,#04142b 100%)}
        main{width:min(92vw,460px);padding:28px 30px;border-radius:22px;background:rgba(6,34,66,.88);border:3px solid #f2c23b;
        box-shadow:0 0 0 4px #0b3d66,0 12px 40px rgba(0,0,0,.5)}
        h1{margin:0 0 18px;text-align:center;font-size:26px;color:#f2c23b;text-shadow:0 2px 0 #8a5a06}
        p{line-height:1.45}.note{color:#bfe9ff}.ok{color:#8ff0a4;font-weight:bold}.err{color:#ff9a8a;font-weight:bold}
        label{display:block;margin:14px 0 6px;color:#bfe9ff}
        input{display:block;width:100%;box-sizing:border-box;margin-top:6px;padding:10px 12px;font-size:20px;border-radius:10px;
        border:2px solid #5fb6e8;background:#04142b;color:#fff;letter-spacing:2px}
        button{display:block;width:100%;margin-top:18px;padding:12px;font-size:19px;font-weight:bold;color:#3b2200;border:0;
        border-radius:14px;background:linear-gradient(#ffe27a,#f2c23b 55%,#c98e12);box-shadow:0 4px 0 #8a5a06;cursor:pointer}
        """;

    /// <summary>
    /// Status and headers must be set before WriteAsync, which starts the response. The content
    /// policy permits inline styles and forms posting to the same origin but blocks scripts, images
    /// and fonts, so adding any of those to a page means changing the policy as well.
    /// </summary>
    static Task Page(HttpContext ctx, int status, string body)
    {
        string html = "<!doctype html><html lang=\"vi\"><head><meta charset=\"utf-8\">"
            + "<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\"><title>Xác thực số điện thoại</title>"
            + "<style>" + Style + "</style></head><body><main><h1>Xác thực số điện thoại</h1>" + body + "</main></body></html>";
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        return ctx.Response.WriteAsync(html, Encoding.UTF8);
    }
}
