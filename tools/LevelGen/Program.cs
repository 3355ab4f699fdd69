/*
 * Reads the options, settles the data folder, then takes one of two paths. With --check it passes
 * each level's text to LevelChecker and adds up the problems; otherwise LevelGenerator makes each
 * level's codes from the seed and the files are written over. Exit code 1 means the check found
 * problems, 2 a bad option or no folder.
 */
using System.Globalization;
using Sumora.Game.State;
using Sumora.LevelGen;

// LevelGen [--seed N] [--dir DIR]          writes Lv1data.json … Lv7data.json and prints statistics
// LevelGen --check [--dir DIR]             checks the files in DIR; exit code 1 with the reasons when any rule fails
var check = false;
var seed = LevelGenerator.DefaultSeed;
string? dir = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check":
            check = true;
            break;
        // NumberStyles.None admits digits only, so "--seed -1", like --seed without a value, fails
        // the guard and ends in the default case.
        case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--dir" when i + 1 < args.Length:
            dir = args[++i];
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. Usage: LevelGen [--check] [--seed N] [--dir DIR]");
            return 2;
    }
}

dir ??= DefaultDirectory();
if (dir == null)
{
    Console.Error.WriteLine("No --dir given and no Sumora.slnx found above the current folder.");
    return 2;
}

if (check)
{
    var failures = 0;
    for (var level = 1; level <= LevelData.LevelCount; level++)
    {
        var path = Path.Combine(dir, LevelGenerator.FileName(level));
        string? text = null;
        // An unreadable file counts as one failure and the loop goes on, so one run reports on all
        // levels.
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Console.Error.WriteLine($"level {level}: {path} cannot be read: {e.Message}"); failures++; continue; }
        var problems = LevelChecker.Check(level, text, out var stats);
        foreach (var problem in problems) Console.Error.WriteLine(problem);
        failures += problems.Count;
        // Check leaves stats null when the text is not a level record.
        if (stats != null) Console.WriteLine(stats);
    }
    Console.WriteLine(failures == 0 ? "All level files meet the rules." : $"{failures} problems found.");
    return failures == 0 ? 0 : 1;
}

Directory.CreateDirectory(dir);
for (var level = 1; level <= LevelData.LevelCount; level++)
{
    var codes = LevelGenerator.Generate(level, seed);
    var path = Path.Combine(dir, LevelGenerator.FileName(level));
    File.WriteAllText(path, LevelGenerator.ToJson(codes));
    Console.WriteLine(LevelStats.Of(level, codes));
}
Console.WriteLine($"Wrote {LevelData.LevelCount} level files to {dir} (seed {seed}).");
return 0;

static string? DefaultDirectory()
{
    // Climbs until Parent is null at the root, and the nearest folder holding Sumora.slnx wins:
    // started in /r/tools/LevelGen with the file in /r, it gives
    // /r/src/Sumora.Game/Data/DataFiles.
    for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder != null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Sumora.slnx")))
            return Path.Combine(folder.FullName, "src", "Sumora.Game", "Data", "DataFiles");
    }
    return null;
}
