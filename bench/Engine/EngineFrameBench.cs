namespace FishTable.Bench.Engine;

/// <summary>The engine's frame benchmark under a real window (see Run).</summary>
public static class EngineFrameBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("engine bench: not ready yet");
        return 0;
    }
}
