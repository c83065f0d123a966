/*
 * Passes whenever the test assembly builds and the runner can load it.
 */
namespace FishTable.Tests;

public class EntitiesSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
