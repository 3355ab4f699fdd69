/*
 * Turns the command line into a folder and a font path, and draws nothing until a folder is named
 * and the font file exists. Main then passes the font's bytes to IconSet.Write, which does the
 * drawing and saving, and prints the paths it returns. The exit code is 0 on success, 1 when
 * reading or writing fails, and 2 from Usage.
 */
using Sumora.Game.Branding;

namespace Sumora.IconGen;

/// <summary>
/// Writes the game's icon files: `IconGen OUTPUT_FOLDER [--font BOLD.ttf]`. The font defaults to
/// the one shipped beside this tool.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? folder = null;
        var font = Path.Combine(AppContext.BaseDirectory, "Data", GameIcon.FontResource);
        for (int i = 0; i < args.Length; i++)
        {
            // A --font in last place has no value, so it falls to the usage error, as does a
            // second folder.
            if (args[i] == "--font" && i + 1 < args.Length) font = args[++i];
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && folder == null) folder = args[i];
            else return Usage($"Unknown argument '{args[i]}'.");
        }
        if (folder == null) return Usage("Name the folder to write the icons into.");
        if (!File.Exists(font)) return Usage($"There is no font file at {font}.");

        try
        {
            foreach (var path in IconSet.Write(folder, File.ReadAllBytes(font)))
                Console.WriteLine($"{path} ({new FileInfo(path).Length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"The icons could not be written: {e.Message}");
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: IconGen OUTPUT_FOLDER [--font BOLD.ttf]");
        return 2;
    }
}
