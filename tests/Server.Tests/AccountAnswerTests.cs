/*
 * Feeds raw response bodies to AccountAnswer.Parse and checks which ones count as a successful
 * login answer. ErrorCode and UserId must both be present and readable, as a number or as number
 * text, with ErrorCode 0. Cash, Nickname and Avatar may be missing, but a Cash that is present
 * must be a number. Malformed bodies give a refused result, not an exception.
 */
using FishTable.Net.Server;

namespace FishTable.Tests;

public class AccountAnswerTests
{
    [Theory]
    [InlineData("""{"ErrorCode":0,"UserId":7,"Cash":1500,"Nickname":"Nam","Avatar":"3"}""", true, 7, 1500, "Nam", "3")]
    [InlineData("""{"ErrorCode":"0","UserId":"7","Cash":"1500"}""", true, 7, 1500, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":7}""", true, 7, 0, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":7,"Cash":-20}""", true, 7, -20, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":7,"Cash":9223372036854775807}""", true, 7, long.MaxValue, "", "")]
    [InlineData("""{"UserId":7,"Cash":1500}""", false, 0, 0, "", "")]           // missing ErrorCode
    [InlineData("""{"ErrorCode":1,"UserId":7,"Cash":1500}""", false, 0, 0, "", "")] // refused
    [InlineData("""{"ErrorCode":3,"UserId":7}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":0,"Cash":1500}""", false, 0, 0, "", "")]          // missing UserId
    [InlineData("""{"ErrorCode":0,"UserId":"abc"}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":7.5}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":-1}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":0,"UserId":7,"Cash":"lots"}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":null,"UserId":7}""", false, 0, 0, "", "")]
    [InlineData("""{"ErrorCode":"","UserId":7}""", false, 0, 0, "", "")]
    [InlineData("""[{"ErrorCode":0,"UserId":7}]""", false, 0, 0, "", "")]
    [InlineData("<html>Service Unavailable</html>", false, 0, 0, "", "")]         // not JSON
    [InlineData("""{"ErrorCode":0,"UserId":7""", false, 0, 0, "", "")]            // cut short
    [InlineData("", false, 0, 0, "", "")]
    public void Only_an_answer_with_ErrorCode_0_and_a_UserId_counts(string body, bool ok, long userId, long cash, string nick, string avatar)
    {
        var r = AccountAnswer.Parse(body);
        // A refused answer carries no data: the row with ErrorCode 1 holds UserId 7 and Cash 1500,
        // yet both must come back as 0. The texts are empty then, not null, as they are when a
        // good answer lacks them.
        Assert.Equal(ok, r.Ok);
        Assert.Equal(userId, r.UserId);
        Assert.Equal(cash, r.Cash);
        Assert.Equal(nick, r.Nickname);
        Assert.Equal(avatar, r.Avatar);
    }
}
