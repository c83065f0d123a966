/*
 * Runs a local game server and checks its account route over HTTP, through TavonApi as a table
 * would use it. xUnit builds a new instance of the class for each test, so InitializeAsync gives
 * every test its own database, server and captured log. NewPlayer creates an account and returns
 * the session secret, which is what the check takes in place of the password. The last test relies
 * on the logging set up at the start, where the filters are opened as wide as they go.
 */
using FishTable.LocalServer;
using FishTable.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace FishTable.Tests;

public class LocalServerTests : IAsyncLifetime
{
    readonly TempDb db = new();
    readonly CapturingLoggerProvider logs = new();
    LocalGameServer server = null!;
    TavonApi api = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so BaseAddress is known only once the server
        // has started.
        var settings = db.Settings(port: 0);
        settings.ConfigureLogging = l =>
        {
            l.SetMinimumLevel(LogLevel.Trace);
            // A host trying to reopen the request log, in general and for its own provider.
            l.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Trace);
            l.AddFilter<CapturingLoggerProvider>("Microsoft.AspNetCore", LogLevel.Trace);
            l.AddFilter<CapturingLoggerProvider>((_, _) => true);
            l.AddProvider(logs);
        };
        server = new LocalGameServer(settings);
        // Routes have to be added before StartAsync. Afterwards AddRoutes throws
        // InvalidOperationException, which a test below checks.
        server.AddRoutes((routes, s) => routes.MapGet("/lobby/ping", (RequestDelegate)(ctx => ctx.Response.WriteAsync("pong"))));
        await server.StartAsync();
        api = new TavonApi(new TavonApiSettings { BaseAddress = server.BaseAddress!.ToString(), TimeoutMs = 10_000 });
    }

    /// <summary>
    /// The server goes first, because it works on the database that db then disposes.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        db.Dispose();
    }

    (Account account, string secret) NewPlayer(string name, string password = "OwnPassw0rd")
    {
        var a = server.Store.CreateAccount(name, password, nickname: "Nick " + name, avatar: "5").Account!;
        return (a, server.Store.IssueSessionSecret(a.Id)!);
    }

    [Fact]
    public void Binds_to_loopback_by_default()
    {
        Assert.Equal("127.0.0.1", new LocalServerSettings().ListenAddress);
        Assert.Equal("127.0.0.1", server.BaseAddress!.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
    }

    /// <summary>
    /// The name travels as a part of the URL path, so a space, slash, question mark, hash or
    /// accented letter has to survive the escaping and come back as the same name.
    /// </summary>
    [Theory]
    [InlineData("hung")]
    [InlineData("Nguyễn Văn Hùng")]
    [InlineData("cá/mập")]
    [InlineData("a..b")]
    [InlineData("what?#")]
    public async Task A_valid_secret_answers_the_account(string name)
    {
        var (a, secret) = NewPlayer(name);
        server.Store.ApplyCashDelta(a.Id, 2_345, "test");
        var r = await api.Check(name, secret);
        // The account starts with 100,000, and the credit of 2,345 makes 102,345.
        Assert.Equal(AccountResult.Valid(a.Id, 102_345, "Nick " + name, "5"), r);
        // Names are matched without regard to case.
        Assert.True((await api.Check(name.ToUpperInvariant(), secret)).Ok);
    }

    [Fact]
    public async Task Wrong_secret_unknown_user_and_the_own_password_are_refused()
    {
        var (_, secret) = NewPlayer("linh", "LinhOwnPw1");
        var (_, otherSecret) = NewPlayer("mai");
        Assert.False((await api.Check("linh", "LinhOwnPw1")).Ok);   // the own password is not taken here
        Assert.False((await api.Check("linh", otherSecret)).Ok);
        // Only the last character changes, to B if it was A and to A otherwise, so the text is
        // sure to differ from the real secret.
        Assert.False((await api.Check("linh", secret[..^1] + (secret[^1] == 'A' ? 'B' : 'A'))).Ok);
        Assert.False((await api.Check("nobody", secret)).Ok);
        Assert.False((await api.Check("..", secret)).Ok);
        // The refusals before this don't use up the secret: it still works.
        Assert.True((await api.Check("linh", secret)).Ok);
    }

    [Fact]
    public async Task The_in_process_check_agrees_with_the_route()
    {
        var (a, secret) = NewPlayer("inproc", "InProcPw1");
        var ok = await server.AccountCheck.Check("inproc", secret);
        Assert.Equal(await api.Check("inproc", secret), ok);
        Assert.Equal(a.Id, ok.UserId);
        Assert.False((await server.AccountCheck.Check("inproc", "InProcPw1")).Ok);
        Assert.False((await server.AccountCheck.Check("", "")).Ok);
    }

    /// <summary>
    /// Too few parts, too many, an empty secret and a broken percent escape. GetStringAsync throws
    /// on a failure status, so the answer must come with a success status and carry its error in
    /// the body.
    /// </summary>
    [Theory]
    [InlineData("/lobby/login/onlyone")]
    [InlineData("/lobby/login/a/b/c")]
    [InlineData("/lobby/login/a/")]
    [InlineData("/lobby/login/%ZZ/b")]
    public async Task Malformed_login_paths_answer_an_error_code(string path)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var body = await http.GetStringAsync(path);
        Assert.False(AccountAnswer.Parse(body).Ok);
        Assert.Contains("\"ErrorCode\":", body);
    }

    [Fact]
    public async Task Added_routes_are_served_beside_the_account_route()
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("pong", await http.GetStringAsync("/lobby/ping"));
        // The call throws at once, and Task.Run turns that into the failed task that ThrowsAsync
        // expects.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(() => server.AddRoutes((_, _) => { })));
    }

    [Fact]
    public async Task No_password_or_secret_reaches_a_log_line()
    {
        const string ownPassword = "VeryOwnPassw0rd";
        var (_, secret) = NewPlayer("logtest", ownPassword);
        Assert.True((await api.Check("logtest", secret)).Ok);
        Assert.False((await api.Check("logtest", ownPassword)).Ok);
        Assert.False((await api.Check("logtest", "WrongGuess123")).Ok);
        // A path with one part too many fails to match as a login but still holds the secret, so
        // the handling of odd paths has to keep it out of the log as well.
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            await http.GetStringAsync("/lobby/login/logtest/" + secret + "/extra");

        string[] lines = logs.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("listening on", StringComparison.Ordinal)); // the capture works
        foreach (string l in lines)
        {
            // Passing the line as the message shows which one leaked the text.
            Assert.False(l.Contains(secret, StringComparison.Ordinal), l);
            Assert.DoesNotContain(ownPassword, l);
            Assert.DoesNotContain("WrongGuess123", l);
            Assert.DoesNotContain("/lobby/login/", l);
        }
    }
}
