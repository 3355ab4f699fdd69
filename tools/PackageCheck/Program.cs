/*
 * Checks a packaged build, or a screenshot, and turns the result into an exit code: 0 when all is
 * well, 1 for faults, 2 for wrong usage. For a package, Main opens the archive and hands it with
 * one Checks object to the method for the platform. Each of these finds its folder, calls Common
 * for what the platforms share, then examines its own executable. Faults gather in Checks and are
 * printed to standard error only at the end. Screenshot works apart from this and keeps its own
 * list.
 */
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Sumora.PackageCheck;

/// <summary>
/// Checks the layout of a player build, for the platforms whose builds cannot be run here too:
/// `PackageCheck linux|windows|macos ARCHIVE VERSION [ICON]`; and that a screenshot of an installed
/// build shows a drawn frame: `PackageCheck screenshot PNG WIDTH HEIGHT`. Prints what is wrong and
/// exits 1, or prints how many checks passed.
/// </summary>
public static class Program
{
    private static readonly string[] DataFiles =
    [
        .. Enumerable.Range(1, 7).Select(n => $"Data/DataFiles/Lv{n}data.json"),
        "Data/Fonts/Quicksand-Bold.ttf", "Data/Fonts/Quicksand-Medium.ttf", "Data/Fonts/LICENSE-Quicksand.txt",
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "screenshot") return Screenshot(args[1], int.Parse(args[2]), int.Parse(args[3]));
        if (args.Length < 3 || args[0] is not ("linux" or "windows" or "macos"))
        {
            Console.Error.WriteLine("usage: PackageCheck linux|windows|macos ARCHIVE VERSION [ICON]");
            return 2;
        }
        var archive = Archive.Open(args[1]);
        var checks = new Checks();
        // Without the fourth argument the icon is null and the comparisons with it are skipped.
        // The Linux check takes no icon.
        var icon = args.Length > 3 ? File.ReadAllBytes(args[3]) : null;
        switch (args[0])
        {
            case "linux": Linux(archive, args[2], checks); break;
            case "windows": Windows(archive, args[2], icon, checks); break;
            default: MacOs(archive, args[2], icon, checks); break;
        }
        foreach (var fault in checks.Faults) Console.Error.WriteLine($"{Path.GetFileName(args[1])}: {fault}");
        if (checks.Faults.Count > 0) return 1;
        Console.WriteLine($"{Path.GetFileName(args[1])}: layout checked ({checks.Passed} checks)");
        return 0;
    }

    /// <summary>A frame of the right size that is not one flat colour (a window that drew nothing).</summary>
    private static int Screenshot(string file, int width, int height)
    {
        // Asking for RGB gives three bytes per pixel whatever the PNG holds, which the loop's step
        // of 3 relies on.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            // Packs a pixel into one integer as the dictionary key: red 255, green 128, blue 0
            // becomes 0xFF8000.
            int colour = (image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2];
            counts[colour] = counts.GetValueOrDefault(colour) + 1;
        }
        double commonest = counts.Values.Max() / (double)(image.Width * image.Height);
        var faults = new List<string>();
        if ((image.Width, image.Height) != (width, height)) faults.Add($"it is {image.Width} x {image.Height}, not {width} x {height}");
        // Either sign is enough. At 1280 x 720, one colour on more than 829,440 of the 921,600
        // pixels fails, and so does a frame with 49 colours, however evenly spread.
        if (commonest > 0.9 || counts.Count < 50) faults.Add($"it is nearly blank ({counts.Count} colours, the commonest on {commonest:P0})");
        foreach (var fault in faults) Console.Error.WriteLine($"{Path.GetFileName(file)}: {fault}");
        if (faults.Count > 0) return 1;
        Console.WriteLine($"{Path.GetFileName(file)}: a drawn {width} x {height} frame ({counts.Count} colours)");
        return 0;
    }

    /// <summary>
    /// Single throws unless all paths share one first segment, so a stray file beside the folder
    /// ends the run with an exception instead of a recorded fault.
    /// </summary>
    private static string TopFolder(Archive archive) => archive.Paths.Select(p => p.Split('/')[0] + "/").Distinct().Single();

    /// <summary>What every build holds beside its executable: the data, the runtime, the game's assemblies compiled ahead of time.</summary>
    private static void Common(Archive archive, string folder, string version, string[] natives, Checks checks)
    {
        // The folder ends in "/", so names are simply appended to it.
        foreach (var file in DataFiles) checks.File(archive, folder + file);
        checks.File(archive, folder + "COPYRIGHT.txt");
        foreach (var native in natives) checks.File(archive, folder + native);
        if (checks.File(archive, folder + "Sumora.runtimeconfig.json") is { } config)
            checks.That(System.Text.Encoding.UTF8.GetString(config.Bytes).Contains("\"includedFrameworks\""),
                "Sumora.runtimeconfig.json does not name the frameworks it carries: the build is not self-contained");
        // The compile check runs only for an assembly that is present, so a missing one gives one
        // fault, not two.
        foreach (var assembly in new[] { "Sumora.dll", "Sumora.Game.dll", "Sumora.Platform.dll", "Sumora.Backend.dll" })
            if (checks.File(archive, folder + assembly) is { } dll)
                checks.That(Binaries.IsReadyToRun(dll.Bytes), $"{assembly} is not compiled ReadyToRun");
        // Looks the file up directly because the loop above has already recorded whether it is
        // there.
        if (archive[folder + "Sumora.dll"] is { } game)
        {
            var built = Binaries.InformationalVersion(game.Bytes);
            // For package version 1.2, builds 1.2 and 1.2-beta pass but 1.2.1 does not, because a
            // longer version must go on with a hyphen.
            checks.That(built != null && (built == version || built.StartsWith(version + "-", StringComparison.Ordinal)),
                $"Sumora.dll was built as version {built}, the package says {version}");
        }
    }

    private static void Linux(Archive archive, string version, Checks checks)
    {
        var folder = TopFolder(archive);
        Common(archive, folder, version, ["libcoreclr.so", "libraylib.so", "libe_sqlite3.so"], checks);
        if (checks.File(archive, folder + "Sumora", executable: true) is { } exe)
            checks.That(Binaries.IsElf(exe.Bytes, Binaries.ElfX64), "Sumora is not an x86-64 ELF program");
    }

    private static void Windows(Archive archive, string version, byte[]? icon, Checks checks)
    {
        var folder = TopFolder(archive);
        Common(archive, folder, version, ["coreclr.dll", "raylib.dll", "e_sqlite3.dll"], checks);
        // The remaining checks all read the executable's bytes, so a missing file ends them here
        // with its one fault.
        if (checks.File(archive, folder + "Sumora.exe") is not { } exe) return;
        var headers = Binaries.Pe(exe.Bytes);
        // If the headers could not be read, both comparisons are with null and fail.
        checks.That(headers?.CoffHeader.Machine == Machine.Amd64, "Sumora.exe is not an x64 program");
        checks.That(headers?.PEHeader?.Subsystem == Subsystem.WindowsGui, "Sumora.exe would open a console window beside the game");
        var icons = Binaries.IconResources(exe.Bytes, out var hasGroup);
        checks.That(hasGroup && icons.Count > 0, "Sumora.exe carries no icon");
        // One raw image must equal the given file byte for byte, so ICON here is the image as
        // stored in the resource, not a whole .ico file.
        if (icon != null)
            checks.That(icons.Any(i => i.AsSpan().SequenceEqual(icon)), "Sumora.exe does not carry the game's 256-pixel icon");
    }

    private static void MacOs(Archive archive, string version, byte[]? icon, Checks checks)
    {
        const string contents = "Sumora.app/Contents/";
        // The property list names the executable and the icon, so nothing further is checked
        // without it.
        if (checks.File(archive, contents + "Info.plist") is not { } plist) return;
        var info = PlistStrings(plist.Bytes);
        // An absent key reads as an empty string, so it shows up as a failed check and not as an
        // exception.
        string Key(string key) => info.GetValueOrDefault(key) ?? "";
        checks.That(Key("CFBundlePackageType") == "APPL", "Info.plist does not call the bundle an application");
        checks.That(Key("CFBundleIdentifier").Length > 0, "Info.plist has no bundle identifier");
        checks.That(Key("CFBundleShortVersionString") == version, $"Info.plist says version '{Key("CFBundleShortVersionString")}', the package {version}");
        checks.File(archive, contents + "PkgInfo");

        var folder = contents + "MacOS/";
        Common(archive, folder, version, ["libcoreclr.dylib", "libraylib.dylib", "libe_sqlite3.dylib"], checks);
        // If the key is absent, the path below is the bare folder, which the archive does not
        // list, and the file is reported missing.
        var executable = Key("CFBundleExecutable");
        if (checks.File(archive, folder + executable, executable: true) is { } exe)
        {
            var (cpu, signed) = Binaries.MachO(exe.Bytes, Binaries.MachOArm64);
            checks.That(cpu, $"{executable} is not an arm64 Mach-O program");
            checks.That(signed, $"{executable} has no code signature, which Apple silicon requires");
        }
        // Covers every library under MacOS/, not just the three that Common requires by name. The
        // paths come from the archive itself, so the lookup inside the loop cannot give null.
        foreach (var dylib in archive.Paths.Where(p => p.StartsWith(folder, StringComparison.Ordinal) && p.EndsWith(".dylib", StringComparison.Ordinal)))
        {
            var (cpu, signed) = Binaries.MachO(archive[dylib]!.Bytes, Binaries.MachOArm64);
            checks.That(cpu && signed, $"{dylib} is not a signed arm64 library");
        }
        // The key's value is used as it stands, so it must include the file's extension to be
        // found.
        if (checks.File(archive, contents + "Resources/" + Key("CFBundleIconFile")) is { } icns)
        {
            checks.That(icns.Bytes.Length > 8 && icns.Bytes.AsSpan(0, 4).SequenceEqual("icns"u8), "the bundle's icon is not an icns file");
            // Here ICON is the complete icns file, compared byte for byte.
            if (icon != null) checks.That(icns.Bytes.AsSpan().SequenceEqual(icon), "the bundle's icon is not the game's");
        }
    }

    /// <summary>The string and boolean values of a property list's top dictionary.</summary>
    private static Dictionary<string, string> PlistStrings(byte[] plist)
    {
        var values = new Dictionary<string, string>();
        // Takes the dictionary directly under the root; if there is none, the result is empty and
        // the checks on its keys fail.
        var dict = XDocument.Load(new MemoryStream(plist)).Root?.Element("dict");
        if (dict == null) return values;
        // Keys and values are siblings in a property list, so the last key seen is held until the
        // next element supplies its value.
        string? key = null;
        foreach (var element in dict.Elements())
        {
            if (element.Name == "key") { key = element.Value; continue; }
            // A boolean is an empty element whose name is the value, so <true/> is stored as
            // "true". Other elements give their text, and a repeated key keeps the last value.
            if (key != null) values[key] = element.Name.LocalName is "true" or "false" ? element.Name.LocalName : element.Value;
            // Clearing the key means a value without a key of its own is ignored.
            key = null;
        }
        return values;
    }
}
