using FishTable.Rules;

namespace FishTable.AppState;

/// <summary>
/// Diagnostic lines of the application state. They share the rules' sink, so the host points one
/// place at its log for both.
/// </summary>
public static class AppLog
{
    /// <summary>Where lines go; null sends them to the standard error stream.</summary>
    public static Action<string>? Sink
    {
        get => RulesLog.Sink;
        set => RulesLog.Sink = value;
    }

    public static void Write(string line) => RulesLog.Write(line);
}
