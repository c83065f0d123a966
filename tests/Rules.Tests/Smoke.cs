/*
 * Passes once the test project builds and its runner starts.
 */
namespace FishTable.Tests;

public class RulesSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
