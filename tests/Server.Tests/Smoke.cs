/*
 * Passes as soon as the test project compiles and loads.
 */
namespace FishTable.Tests;

public class ServerSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
