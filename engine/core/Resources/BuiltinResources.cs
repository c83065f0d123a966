using System.Text;

namespace FishTable.Engine.Resources;

/// <summary>
/// Resources shipped beside the program (a "Resources" folder next to the executable by default), loaded
/// by name without extension: the text "Language/language" is "Language/language.txt" (or .csv, .json),
/// a picture "avatar/3" is "avatar/3.png". Names cannot leave the folder.
/// </summary>
public sealed class BuiltinResources
{
    private static readonly string[] s_textExtensions = { ".txt", ".csv", ".json", "" };
    private static readonly string[] s_soundExtensions = { ".wav", ".ogg" };
    public readonly string Root;

    public BuiltinResources(string? root = null)
    {
        Root = Path.GetFullPath(root ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
    }

    private string RootWithSeparator => Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;

    private string? Resolve(string name, string extension)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Root, name.Replace('\\', '/') + extension));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(RootWithSeparator, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>A text resource (UTF-8), or null when there is none.</summary>
    public string? LoadText(string name)
    {
        foreach (var ext in s_textExtensions)
        {
            var path = Resolve(name, ext);
            if (path == null) continue;
            try
            {
                return File.ReadAllText(path, Encoding.UTF8);
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>The PNG bytes of a picture resource, or null.</summary>
    public byte[]? LoadPictureBytes(string name)
    {
        var path = Resolve(name, ".png");
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The bytes of a sound resource ("sounds/click" is "sounds/click.wav" or .ogg), or null.</summary>
    public byte[]? LoadSoundBytes(string name)
    {
        foreach (var ext in s_soundExtensions)
        {
            var path = Resolve(name, ext);
            if (path == null) continue;
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Names ("avatar/3") of the pictures in one folder, sorted.</summary>
    public IReadOnlyList<string> ListPictures(string folder)
    {
        if (folder != null && folder.Contains('\0')) return Array.Empty<string>();
        string dir;
        try
        {
            dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(Root, (folder ?? "").Replace('\\', '/'))));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Array.Empty<string>();
        }
        // the folder itself or one inside it; a sibling whose name starts with the folder's does not count
        if (dir != Path.TrimEndingDirectorySeparator(Root) && !dir.StartsWith(RootWithSeparator, StringComparison.Ordinal)) return Array.Empty<string>();
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.png")
            .Select(p => (folder + "/" + Path.GetFileNameWithoutExtension(p)).TrimStart('/'))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }
}
