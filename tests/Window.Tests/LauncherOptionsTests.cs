/*
 * Checks how the launcher's command line and its script steps are parsed, using one table of
 * inputs per test. Each line is split at spaces and handed to LauncherOptions.Parse, which returns
 * null and a reason when it refuses; ScriptStep.TryParse is tested directly on single steps.
 */
using FishTable.Launcher;

namespace FishTable.Tests;

public class LauncherOptionsTests
{
    [Theory]
    [InlineData("--frames 30 --screenshot a.png", 30, "a.png", null)]
    [InlineData("--screenshot a.png", 30, "a.png", null)]
    [InlineData("--frames 5 --fixed-step 16 --script click:buttonGold@3", 5, null, null)]
    [InlineData("--frames", 0, null, "--frames")]
    [InlineData("--frames -3", 0, null, "--frames")]
    [InlineData("--frames 1e9", 0, null, "--frames")]
    [InlineData("--size 100x100", 0, null, "--size")]
    [InlineData("--size 1280x", 0, null, "--size")]
    [InlineData("--fixed-step 0", 0, null, "--fixed-step")]
    [InlineData("--script jump:buttonGold@3", 0, null, "--script")]
    [InlineData("--script click:buttonGold", 0, null, "--script")]
    [InlineData("--script click:@3", 0, null, "--script")]
    [InlineData("--bogus", 0, null, "unknown")]
    [InlineData("--frames 20 --gate http://127.0.0.1:5123", 20, null, null)]
    [InlineData("--gate", 0, null, "--gate")]
    [InlineData("--gate ftp://127.0.0.1:5123", 0, null, "--gate")]
    [InlineData("--gate 127.0.0.1:5123", 0, null, "--gate")]
    [InlineData("--frames 9 --shot-at 4 --screenshot a.png", 9, "a.png", null)]
    [InlineData("--shot-at 0", 0, null, "--shot-at")]
    [InlineData("--server 127.0.0.1:5123", 0, null, "--server")]
    [InlineData("--server http://127.0.0.1:5123 --game-port 70000", 0, null, "--game-port")]
    public void ParsesOrSaysWhatIsWrong(string line, int frames, string? shot, string? error)
    {
        var o = LauncherOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string why);
        // In refused rows the frames value of 0 is filler and never compared; the reason must
        // contain the given text, usually the option's name. Among accepted rows, a screenshot
        // without a frame count runs 30 frames.
        if (error != null)
        {
            Assert.Null(o);
            Assert.Contains(error, why);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(frames, o!.Frames);
        Assert.Equal(shot, o.Screenshot);
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("--no-server", false, false)]
    [InlineData("--frames 5", true, true)]
    [InlineData("--screenshot a.png", true, true)]
    [InlineData("--frames 5 --no-server", false, true)]
    [InlineData("--frames 5 --server http://127.0.0.1:5123 --game-port 40000", false, true)]
    [InlineData("--size 960x720 --no-vsync", true, false)]
    public void TheLocalGameServerStartsUnlessTurnedOffAndFixedRunsPutItOnFreePorts(string line, bool starts, bool freePorts)
    {
        // An empty line becomes an empty argument array, which must parse. The two answers are
        // independent: "--frames 5 --no-server" starts no server yet still reports free ports,
        // because a frame count or a screenshot alone decides that.
        var o = LauncherOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _);
        Assert.NotNull(o);
        Assert.Equal(starts, o!.StartsLocalServer);
        Assert.Equal(freePorts, o.ServerOnFreePorts);
    }

    [Theory]
    [InlineData("click:buttonGold@3", "click", "buttonGold", 3)]
    [InlineData("hover:a:b@0", "hover", "a:b", 0)]
    [InlineData("press:x@12", "press", "x", 12)]
    public void ScriptStepsNameAnActionATargetAndAFrame(string text, string action, string target, int frame)
    {
        // The action ends at the first colon, so "hover:a:b@0" has the target "a:b"; frame 0 is
        // accepted.
        Assert.True(ScriptStep.TryParse(text, out var step));
        Assert.Equal(new ScriptStep(action, target, frame), step);
    }
}
