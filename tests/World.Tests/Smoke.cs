/*
 * A single always-true test, passing once the test assembly builds and runs.
 */
namespace FishTable.Tests;

public class WorldSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
