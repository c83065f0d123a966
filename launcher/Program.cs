using System.Numerics;
using FishTable.AssetTool;
using FishTable.Engine;
using FishTable.Engine.Raylib;
using FishTable.Launcher.Demo;

namespace FishTable.Launcher;

/// <summary>
/// The game's program. Builds the bundles on first start (or when the art changed), opens the window
/// and runs the demo scene until the game's own screens take over.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = LauncherOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("FishTable: " + error);
            Console.Error.WriteLine(LauncherOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(LauncherOptions.Usage);
            return 0;
        }

        string assets = options.AssetsFolder();
        try
        {
            AssetBuilder.EnsureBuilt(assets, Console.WriteLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("FishTable: cannot write the game's pictures and sounds to " + assets + ": " + e.Message);
            return 73;
        }

        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                VSync = options.VSync,
                TargetFps = options.VSync ? 60 : 0,
                FontPath = options.Font,
                FixedStepMs = options.FixedStepMs,
                Log = Console.Error.WriteLine,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("FishTable: " + e.Message);
            return 69;
        }

        using (platform)
        {
            var prefs = new FilePreferences(Path.Combine(options.DataFolder(), "demo-preferences.json"));
            var layout = DemoPlaces();
            if (options.Script.Count > 0)
            {
                var steps = options.Script.Select(s => ScriptStep.TryParse(s, out var st) ? st : default);
                platform.RaylibInput.Script = new ScriptedPointer(steps, key => layout.TryGetValue(key, out var p) ? p : null);
            }
            var loop = new WindowLoop { Frames = options.Frames, ScreenshotPath = options.Screenshot };
            int code = RaylibHost.Run(platform, new EngineOptions { ClearColor = Color.FromBytes(4, 18, 40) }, loop, context =>
            {
                foreach (string problem in BundleSetup.Load(context, assets, BundleSetup.DemoBundles))
                    context.Log.Warning("bundles: " + problem);
                context.Scenes.Registry.Register(DemoScene.Name, new DemoScene(prefs).Build);
                context.Scenes.LoadScene(DemoScene.Name);
            }, message => Console.Error.WriteLine("FishTable: " + message));
            prefs.Save();
            if (options.Screenshot != null)
            {
                if (platform.RaylibGraphics.LastScreenshotError is { } shotError) { Console.Error.WriteLine("FishTable: " + shotError); return 74; }
                Console.WriteLine("FishTable: saved " + options.Screenshot);
            }
            return code;
        }
    }

    /// <summary>The demo's layout places by key, on the canvas (for the scripted pointer).</summary>
    private static Dictionary<string, Vector2> DemoPlaces()
    {
        var places = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var p in DemoLayout.Places) places[p.Key] = new Vector2(p.X, p.Y);
        return places;
    }
}
