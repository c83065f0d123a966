/*
 * Opens the slot scene in a window and compares the cost of a frame while the reels spin with one
 * while the scene rests. Setup loads the bundle, seeds the randomness and runs a few frames so
 * that the controller exists. One unmeasured pass over both states follows, then blocks that
 * alternate spinning and idle. The medians of those blocks give the printed ratios. Frames all go
 * through one helper that advances the engine by 0.016 s.
 */
using System.Globalization;
using FishTable.AssetTool;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Raylib;
using FishTable.Game.SlotMachine;

namespace FishTable.Bench.Slot;

/// <summary>
/// Frame time of the slot scene while its reels spin, its lines and glows show and its win counts up
/// (trial spins one after another), against the same scene standing idle, in one run and in alternating
/// blocks, in a real window. Also the bytes a spinning frame allocates. Needs a display (or xvfb-run).
///
///   dotnet run -c Release --project bench -- slot [--frames 600] [--blocks 4]
/// </summary>
public static class SlotSpinBench
{
    public static int Run(string[] args)
    {
        int frames = 600, blocks = 4;
        // Arguments are read in name and value pairs. A value that does not parse leaves 0 behind,
        // not the default, and the clamp below lifts it: "--frames abc" ends as 60 frames.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames);
            else if (args[i] == "--blocks") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out blocks);
        }
        frames = Math.Clamp(frames, 60, 100_000);
        blocks = Math.Clamp(blocks, 1, 50);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Engine.WindowBench.RerunUnderXvfb("slot", args);

        using var platform = new RaylibPlatform(new WindowOptions { VSync = false, TargetFps = 0, FixedStepMs = 16, Title = "slot bench" });
        if (!platform.Fonts.TryLoadUiFont(out var font, out string error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var context = new EngineContext(platform, new EngineOptions { ClearColor = Color.FromBytes(4, 18, 40) });
        context.UiFont = font;
        var entries = AssetBuilder.Entries(SlotScene.Bundle);
        if (!AssetBundle.TryOpen(SlotScene.Bundle, FishTable.AssetTool.Packing.BundleWriter.Write(entries), out var bundle, out string why))
        {
            Console.Error.WriteLine("slot bench: the slot bundle does not open: " + why);
            return 2;
        }
        context.Bundles.Add(bundle);
        // Set before the scene loads, so that whatever the scene draws from it repeats from run to
        // run.
        SlotScene.NewRandom = () => new Random(11);
        SlotScene.Register(context.Scenes.Registry);
        context.Scenes.LoadScene(SlotScene.Name);
        // The controller instance is read only after these frames have carried the load through.
        for (int i = 0; i < 3; i++) Frame(context, platform);
        var c = SlotController.instance ?? throw new InvalidOperationException("the slot scene did not open");
        c.ChangeBet(0);
        // Trial samples without the gold rush, so automatic spinning never stops.
        c.dataFake!.list.RemoveAt(c.dataFake.list.Count - 1);

        // Switching off does not stop a spin under way, so frames run on until a new spin is
        // allowed and the last coroutine is done. The cap of 2000 frames, 32 s of scene time,
        // keeps a spin that never ends from hanging the bench.
        void Spinning(bool on)
        {
            c.toggleAutoSpin.IsOn = on;
            if (!on)
                for (int i = 0; i < 2000 && !(c.allowSpin && c.spinCoroutine is null or { IsDone: true }); i++) Frame(context, platform);
        }

        // Both states run once with their samples dropped, so first-use costs stay out of the
        // blocks.
        Spinning(true);
        Engine.WindowBench.Measure(frames, () => Frame(context, platform));
        Spinning(false);
        Engine.WindowBench.Measure(frames / 2, () => Frame(context, platform));

        var spin = new List<Engine.WindowBench.Sample>();
        var idle = new List<Engine.WindowBench.Sample>();
        for (int b = 0; b < blocks; b++)
        {
            Spinning(true);
            spin.Add(Engine.WindowBench.Measure(frames, () => Frame(context, platform)));
            Spinning(false);
            idle.Add(Engine.WindowBench.Measure(frames, () => Frame(context, platform)));
        }
        Console.WriteLine($"slot spin bench: {blocks} blocks of {frames} frames, trial spins back to back against the idle scene");
        for (int b = 0; b < blocks; b++)
            Console.WriteLine($"  block {b + 1}: idle {idle[b].WallMs:0.000} ms, {idle[b].CpuMs:0.000} ms CPU; spinning {spin[b].WallMs:0.000} ms, {spin[b].CpuMs:0.000} ms CPU");
        var im = Engine.WindowBench.Median(idle);
        var sm = Engine.WindowBench.Median(spin);
        Console.WriteLine($"  idle     : {im.WallMs,7:0.000} ms/frame wall, {im.CpuMs,7:0.000} ms/frame process CPU, {im.AllocBytes,9:0.0} bytes/frame");
        Console.WriteLine($"  spinning : {sm.WallMs,7:0.000} ms/frame wall, {sm.CpuMs,7:0.000} ms/frame process CPU, {sm.AllocBytes,9:0.0} bytes/frame");
        // With 2.0 ms idle and 2.6 ms spinning the ratio is 1.3, within the limit of 1.5. The
        // outcomes do not change the exit code.
        Aim.AtMost("spinning/idle frame wall time", sm.WallMs / im.WallMs, 1.5);
        Aim.AtMost("spinning/idle frame CPU", sm.CpuMs / im.CpuMs, 1.5);
        Aim.AtMost("bytes a spinning frame allocates once warm", sm.AllocBytes, 0, "0.0");
        return 0;
    }

    /// <summary>
    /// The 0 only satisfies the callback type of Measure; no present time is reported here.
    /// </summary>
    private static long Frame(EngineContext context, RaylibPlatform platform)
    {
        context.RunFrame(0.016f);
        platform.FrameDone();
        return 0;
    }
}
