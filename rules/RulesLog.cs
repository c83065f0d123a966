namespace FishTable.Rules;

/// <summary>Diagnostic lines of the rules. The host points <see cref="Sink"/> at its log.</summary>
public static class RulesLog
{
    private static volatile Action<string>? sink;

    /// <summary>Where lines go; null sends them to the standard error stream.</summary>
    public static Action<string>? Sink
    {
        get => sink;
        set => sink = value;
    }

    public static void Write(string line)
    {
        var target = sink;
        if (target != null)
        {
            target(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
