/*
 * Passes whenever the test project builds and its tests are found.
 */
namespace FishTable.Tests;

public class NetSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
