/*
 * Passes whenever the test project compiles and its runner starts.
 */
namespace FishTable.Tests;

public class WindowSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
