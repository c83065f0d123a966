/*
 * Runs the account client against a local HTTP stub and checks both directions: the request target
 * the stub received, and the AccountResult made from the status, encoding and body it was told to
 * send. xUnit creates a new instance of the class for each test case, and InitializeAsync gives it
 * a fresh stub and client. Recorded targets and prepared answers therefore never carry over from
 * one case to the next.
 */
using FishTable.LocalServer;
using FishTable.Net.Server;

namespace FishTable.Tests;

public class TavonApiTests : IAsyncLifetime
{
    StubAccountService stub = null!;
    TavonApi api = null!;

    public async Task InitializeAsync()
    {
        stub = await StubAccountService.Start();
        api = new TavonApi(new TavonApiSettings { BaseAddress = stub.BaseAddress, TimeoutMs = 30_000 }); // generous: a busy machine can be slow to answer the first request of a fresh stub
    }

    public async Task DisposeAsync() => await stub.DisposeAsync();

    [Theory]
    [InlineData("nam", "Secret1")]
    [InlineData("a/b", "x/y")]
    [InlineData("who?me", "p#1")]
    [InlineData("hai ba", "bốn năm")]
    [InlineData("Nguyễn Văn Đức", "mậtkhẩu")]
    [InlineData("100%", "%2F")]
    [InlineData("a..b", "p")]
    [InlineData("..a", "p.")]
    [InlineData("a.", "...x")]
    [InlineData("+&=;", "@:,")]
    public async Task Names_reach_the_service_unchanged_as_two_path_segments(string user, string password)
    {
        // The names must survive escaping and reading back. An unescaped "a/b" would split into
        // two segments, and the password "%2F" must arrive as those three characters, not as a
        // slash.
        var r = await api.Check(user, password);
        Assert.True(r.Ok);
        Assert.Single(stub.Targets);
        Assert.True(stub.Targets.TryDequeue(out string? target));
        Assert.True(AccountRoutes.TryReadSegments(target!, out string gotUser, out string gotPassword), target);
        Assert.Equal(user, gotUser);
        Assert.Equal(password, gotPassword);
        // A raw question mark would start the query and a raw hash the fragment, cutting the path
        // short.
        Assert.DoesNotContain('?', target!);
        Assert.DoesNotContain('#', target!);
    }

    /// <summary>
    /// Standard URL handling removes "." and ".." segments, so they cannot travel as names. Dots
    /// mixed with other characters, such as "a..b", are accepted in the test above.
    /// </summary>
    [Theory]
    [InlineData(".", "pass")]
    [InlineData("..", "pass")]
    [InlineData("...", "pass")]
    [InlineData("nam", ".")]
    [InlineData("nam", "..")]
    [InlineData("", "pass")]
    [InlineData("nam", "")]
    public async Task Empty_or_dot_only_segments_send_nothing_and_fail(string user, string password)
    {
        var r = await api.Check(user, password);
        Assert.False(r.Ok);
        // No recorded target shows that the refusal happens before any request, not through the
        // service's answer.
        Assert.Empty(stub.Targets);
        Assert.Null(TavonApi.BuildLoginPath(user, password));
    }

    [Theory]
    [InlineData("", 200, true)]
    [InlineData("gzip", 200, true)]
    [InlineData("deflate", 200, true)]
    [InlineData("", 500, false)]
    [InlineData("", 404, false)]
    [InlineData("", 302, false)]
    public async Task Answers_are_decompressed_and_error_statuses_fail(string encoding, int status, bool ok)
    {
        stub.Encoding = encoding;
        stub.Status = status;
        // The cash value is beyond the 32-bit range (2,147,483,647), so it also proves that the
        // amount is read as a long.
        stub.Body = """{"ErrorCode":0,"UserId":42,"Cash":123456789012,"Nickname":"Cá Mập","Avatar":"http://x/a.png"}""";
        var r = await api.Check("nam", "Secret1");
        Assert.Equal(ok, r.Ok);
        if (ok) Assert.Equal(AccountResult.Valid(42, 123456789012, "Cá Mập", "http://x/a.png"), r);
    }

    /// <summary>
    /// A missing ErrorCode does not count as 0, and an ErrorCode of 0 without a UserId is not
    /// enough. Unreadable text gives a failed result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"UserId":42}""")]
    [InlineData("""{"ErrorCode":1,"UserId":42}""")]
    [InlineData("""{"ErrorCode":0}""")]
    [InlineData("not json at all")]
    public async Task Invalid_answers_over_http_fail(string body)
    {
        stub.Body = body;
        Assert.False((await api.Check("nam", "Secret1")).Ok);
    }

    [Fact]
    public async Task The_task_and_callback_forms_give_the_same_result()
    {
        stub.Body = """{"ErrorCode":0,"UserId":9,"Cash":33,"Nickname":"Tí","Avatar":""}""";
        var expected = AccountResult.Valid(9, 33, "Tí", "");
        Assert.Equal(expected, await api.Login("nam", "Secret1"));
        var done = new TaskCompletionSource<AccountResult>();
        api.Login("nam", "Secret1", done.SetResult);
        // The time limit turns a callback that never comes into a test failure instead of a hang.
        Assert.Equal(expected, await done.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False((await api.Login("nam", "")).Ok);
    }

    [Fact]
    public async Task Unreachable_service_fails_through_the_callback_form()
    {
        // Stops the service first, so the client's address no longer answers; the error must reach
        // the callback as a failed result.
        await stub.DisposeAsync();
        var done = new TaskCompletionSource<AccountResult>();
        api.Login("nam", "Secret1", done.SetResult);
        Assert.False((await done.Task.WaitAsync(TimeSpan.FromSeconds(30))).Ok);
        stub = await StubAccountService.Start(); // for DisposeAsync
    }

    [Fact]
    public async Task A_base_address_with_a_path_prefix_keeps_it()
    {
        // The prefix ends in a slash, and the expected target shows it kept, with exactly one
        // slash before the login path.
        var prefixed = new TavonApi(new TavonApiSettings { BaseAddress = stub.BaseAddress + "/acct/" });
        await prefixed.Check("nam", "Secret1");
        Assert.True(stub.Targets.TryDequeue(out string? target));
        Assert.Equal("/acct/lobby/login/nam/Secret1", target);
    }
}
