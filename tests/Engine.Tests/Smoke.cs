/*
 * Passes whenever the test project compiles and the runner can start it.
 */
namespace FishTable.Tests;

public class EngineSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
