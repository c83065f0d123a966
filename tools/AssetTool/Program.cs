/*
 * Parses the arguments and runs one of three jobs: a contact sheet, the built-in resources or the
 * bundles. Results go to standard output, errors and usage to standard error. The exit code is 0
 * for success or help, 1 when the output cannot be written and 2 for bad arguments.
 */
namespace FishTable.AssetTool;

/// <summary>
/// Command line: <c>AssetTool [--if-stale] &lt;outDir&gt;</c> builds the bundles into outDir/android/;
/// <c>AssetTool [--if-stale] --resources &lt;dir&gt;</c> writes the built-in resources (language table,
/// avatars, title badges) into dir.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // This check has to precede the option loop, which knows no such option. A bare
        // "--contact-sheet", or one with over two values, falls through to the loop and returns 2.
        if (args.Length is 2 or 3 && args[0] == "--contact-sheet")
        {
            File.WriteAllBytes(args[1], TableBundle.ContactSheet(args.Length == 3 ? args[2] : null));
            Console.WriteLine("assettool: wrote " + args[1]);
            return 0;
        }
        bool ifStale = false, resources = false;
        string? outDir = null;
        // Arguments are handled left to right: the last one without a dash becomes the folder, and
        // help or an unknown option returns at once, before anything is built.
        foreach (string a in args)
        {
            if (a == "--if-stale") ifStale = true;
            else if (a == "--resources") resources = true;
            else if (a is "-h" or "--help") { Usage(); return 0; }
            else if (a.StartsWith('-')) { Console.Error.WriteLine("assettool: unknown option " + a); Usage(); return 2; }
            else outDir = a;
        }
        if (outDir == null) { Usage(); return 2; }
        try
        {
            if (resources)
            {
                // EnsureBuilt returns false when the folder's stamp and hashes already match,
                // which selects the "up to date" message below.
                bool wrote = ifStale ? Resources.ResourceBuilder.EnsureBuilt(outDir, Console.WriteLine) : Build(outDir);
                Console.WriteLine((wrote ? "assettool: wrote " : "assettool: up to date in ") + outDir + " (" + Resources.ResourceBuilder.Summary() + ")");
                return 0;
            }
            var report = ifStale ? AssetBuilder.EnsureBuilt(outDir, Console.WriteLine) : AssetBuilder.Build(outDir);
            foreach (var b in report.Bundles)
                Console.WriteLine($"{b.Name,-12} {b.Size,9} bytes  sha256 {b.Sha256}");
            Console.WriteLine(report.Rebuilt ? "assettool: wrote " + report.PlatformDir : "assettool: up to date in " + report.PlatformDir);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and permission failures become exit code 1; other exceptions escape Main.
            Console.Error.WriteLine("assettool: cannot write " + outDir + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Wraps the void ResourceBuilder.Build so that both arms of the conditional in Main yield a
    /// bool; an unconditional build counts as written.
    /// </summary>
    private static bool Build(string dir)
    {
        Resources.ResourceBuilder.Build(dir);
        return true;
    }

    private static void Usage() =>
        Console.Error.WriteLine("usage: dotnet run --project tools/AssetTool -- [--if-stale] [--resources] <outDir>\n"
            + "       dotnet run --project tools/AssetTool -- --contact-sheet <file.png> [namePrefix]   (the table's sprites side by side)");
}
