/*
 * Passes as soon as the test project compiles and runs.
 */
namespace FishTable.Tests;

public class JsonSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
