using System.Diagnostics;
using System.Globalization;
using FishTable.Engine;
using FishTable.Engine.Raylib;

namespace FishTable.Bench.Engine;

/// <summary>
/// Time per frame of the engine drawing 300 sprites, 60 labels and 100 live tweens in a real window,
/// against a bare Raylib loop drawing the same sprites from the same atlas, in one run, in alternating
/// blocks. Also the bytes the engine allocates per frame once warm. Needs a display: without one it
/// starts itself under xvfb-run when that exists.
///
///   dotnet run -c Release --project bench -- engine [--frames 600] [--blocks 4]
/// </summary>
public static class EngineFrameBench
{
    public static int Run(string[] args)
    {
        int frames = 600, blocks = 4;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames);
            else if (args[i] == "--blocks") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out blocks);
        }
        frames = Math.Clamp(frames, 30, 100_000);
        blocks = Math.Clamp(blocks, 1, 50);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return WindowBench.RerunUnderXvfb("engine", args);

        var assets = BenchAssets.Load();
        using var platform = new RaylibPlatform(new WindowOptions { VSync = false, TargetFps = 0, FixedStepMs = 16, Title = "engine bench" });
        if (!platform.Fonts.TryLoadUiFont(out var font, out string error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        platform.RaylibGraphics.TryGetRaylibFont(font, out var rayFont);
        using var bare = new BareRaylibLoop(platform, assets, rayFont);
        var context = new EngineContext(platform, new EngineOptions { ClearColor = Color.FromBytes(4, 30, 74) });
        context.UiFont = font;
        EngineBenchScene.Build(context, assets);

        // Warm both paths: textures, glyph sheets, layout caches, JIT.
        WindowBench.Measure(frames / 2, () => bare.Frame(0.016f));
        WindowBench.Measure(frames / 2, () => { context.RunFrame(0.016f); platform.FrameDone(); return platform.RaylibGraphics.LastPresentTicks; });

        var bareRuns = new List<WindowBench.Sample>();
        var engineRuns = new List<WindowBench.Sample>();
        for (int b = 0; b < blocks; b++)
        {
            bareRuns.Add(WindowBench.Measure(frames, () => bare.Frame(0.016f)));
            engineRuns.Add(WindowBench.Measure(frames, () => { context.RunFrame(0.016f); platform.FrameDone(); return platform.RaylibGraphics.LastPresentTicks; }));
        }
        Console.WriteLine($"engine frame bench: {BenchLayout.Sprites} sprites, {BenchLayout.Labels} labels, {BenchLayout.Tweens} live tweens; {blocks} blocks of {frames} frames each");
        for (int b = 0; b < blocks; b++)
            Console.WriteLine($"  block {b + 1}: bare {bareRuns[b].WallMs:0.000} ms wall, {bareRuns[b].SubmitMs:0.000} ms before present; engine {engineRuns[b].WallMs:0.000} ms wall, {engineRuns[b].SubmitMs:0.000} ms before present");
        var bm = WindowBench.Median(bareRuns);
        var em = WindowBench.Median(engineRuns);
        Console.WriteLine("medians:");
        Console.WriteLine($"  draw calls a frame (engine): {context.LastDrawCalls}");
        Console.WriteLine($"  bare Raylib : {bm.WallMs,7:0.000} ms/frame wall, {bm.CpuMs,7:0.000} ms/frame process CPU, {bm.SubmitMs,7:0.000} ms/frame before present");
        Console.WriteLine($"  engine      : {em.WallMs,7:0.000} ms/frame wall, {em.CpuMs,7:0.000} ms/frame process CPU, {em.SubmitMs,7:0.000} ms/frame before present");
        Console.WriteLine($"  ratio engine/bare: wall {em.WallMs / bm.WallMs:0.00}, process CPU {em.CpuMs / bm.CpuMs:0.00}, before present {em.SubmitMs / bm.SubmitMs:0.00} (aim <= 1.5)");
        Console.WriteLine($"  allocated per frame once warm: engine {em.AllocBytes:0.0} bytes (main thread), bare {bm.AllocBytes:0.0} bytes");
        return 0;
    }
}
