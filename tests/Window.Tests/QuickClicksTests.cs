using FishTable.Engine.Raylib;

namespace FishTable.Tests;

/// <summary>
/// Matching the button's presses and releases as the window system sent them against the state Raylib
/// kept: a whole click the state missed is reported once, and a click the state saw is never doubled.
/// </summary>
public class QuickClicksTests
{
    /// <summary>
    /// Frames separated by spaces, each "edges/state": edges P (press) and R (release) in order, state
    /// letters p (pressed this frame), r (released), h (held), o (pointer off the window).
    /// <paramref name="expected"/> holds one digit a frame, 1 where a missed click is reported.
    /// </summary>
    [Theory]
    [InlineData("PR/", "1")]                      // down and up between two frames: the state saw nothing
    [InlineData("PR/ /", "10")]                   // reported once
    [InlineData("PR/pr", "0")]                    // the state saw both edges
    [InlineData("PR/p /r", "00")]                 // a quick press the state saw, its release seen in the next frame
    [InlineData("P/p R/r", "00")]                 // a held click, seen by both
    [InlineData("P/p /h R/r", "000")]             // a long hold
    [InlineData("P/ R/", "01")]                   // the press came just after the state was read, the release next
    [InlineData("P/ R/pr", "00")]                 // the same, but the state caught up with both
    [InlineData("PR/o", "0")]                     // a click elsewhere on the screen
    [InlineData("R/", "0")]                       // a release whose press was never seen
    [InlineData("PR/h", "0")]                     // a click while the state says held: the state's own press follows
    [InlineData("PRPR/ /", "10")]                 // two clicks between two frames make one
    [InlineData("PR/o PR/", "01")]                // a missed click off the window is not kept for later
    public void AMissedClickIsReportedOnceAndASeenOneNever(string frames, string expected)
    {
        var clicks = new QuickClicks();
        var got = new List<char>();
        foreach (string frame in frames.Split(' '))
        {
            string[] parts = frame.Split('/');
            foreach (char e in parts[0]) clicks.Edge(e == 'P');
            string s = parts[1];
            bool missed = clicks.TakeMissedClick(s.Contains('p'), s.Contains('r'), s.Contains('h'), !s.Contains('o'));
            got.Add(missed ? '1' : '0');
        }
        Assert.Equal(expected, new string([.. got]));
    }

    [Fact]
    public void AResetForgetsAHalfSeenClick()
    {
        var clicks = new QuickClicks();
        clicks.Edge(true);
        clicks.Reset();
        clicks.Edge(false);
        Assert.False(clicks.TakeMissedClick(false, false, false, true));
    }
}
