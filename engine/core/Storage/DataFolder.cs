namespace FishTable.Engine.Storage;

/// <summary>
/// The user's data folder of the game: $FISHTABLE_DATA when set, else the platform's per-user
/// application-data folder + "FishTable" (on Linux ~/.local/share/FishTable). Created on first use.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "FISHTABLE_DATA";

    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        var path = !string.IsNullOrWhiteSpace(env)
            ? env
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "FishTable");
        // Created open to the user alone: it holds the accounts, the preferences and the credentials.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}

/// <summary>Writes a file so that readers see the old content or the new, never a part.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk and renames it over the target. With <paramref name="userOnly"/> the file is created readable
    /// and writable by the user alone (on Unix).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool userOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
