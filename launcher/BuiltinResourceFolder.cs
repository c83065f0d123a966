using FishTable.AssetTool.Resources;

namespace FishTable.Launcher;

/// <summary>
/// Puts the built-in resources (language table, avatars, title badges) where the engine reads them:
/// the "Resources" folder beside the program, written on first start and whenever this build's art
/// changed. A program folder that cannot be written (an installed copy) falls back to the user's data folder.
/// </summary>
public static class BuiltinResourceFolder
{
    /// <summary>The folder that holds the resources, or null when neither could be written.</summary>
    public static string? Ensure(string besideProgram, string fallback, Action<string> log)
    {
        foreach (string dir in new[] { besideProgram, fallback })
        {
            try
            {
                ResourceBuilder.EnsureBuilt(dir, log);
                return dir;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log("FishTable: cannot write the built-in resources to " + dir + ": " + e.Message);
            }
        }
        return null;
    }

    /// <summary>The folder beside the program that the engine reads by default.</summary>
    public static string BesideProgram => Path.Combine(AppContext.BaseDirectory, "Resources");
}
