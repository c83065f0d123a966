/*
 * Passes whenever the test project compiles and the runner starts.
 */
namespace FishTable.Tests;

public class CollisionSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
