/*
 * Passes whenever the test project compiles and the runner finds it.
 */
namespace FishTable.Tests;

public class AppStateSmokeTest
{
    [Fact]
    public void Builds() => Assert.True(true);
}
