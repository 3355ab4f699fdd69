/*
 * Counts passed checks and keeps a message for each failed one, so a run can report them together;
 * File also hands back the entry for further checks.
 */
namespace Sumora.PackageCheck;

/// <summary>Collects what is wrong with a package instead of stopping at the first fault.</summary>
public sealed class Checks
{
    private readonly List<string> _faults = [];
    private int _passed;

    public IReadOnlyList<string> Faults => _faults;
    public int Passed => _passed;

    public void That(bool ok, string what)
    {
        if (ok) _passed++;
        else _faults.Add(what);
    }

    public Archive.Entry? File(Archive archive, string path, bool executable = false)
    {
        var entry = archive[path];
        That(entry != null, $"{path} is missing");
        // Owner, group and others all need the execute bit: 755 passes, 744 fails.
        if (entry != null && executable) That((entry.Mode & 0b001_001_001) == 0b001_001_001, $"{path} is not executable (mode {Convert.ToString(entry.Mode, 8)})");
        return entry;
    }
}
