/*
 * Reads a whole package into memory so that checks can look files up by path. Open picks the
 * reader by a ".zip" suffix and treats any other name as a gzipped tar. Both branches yield the
 * same Entry records, without directories, and the indexer gives null for an absent path.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Sumora.PackageCheck;

/// <summary>The files of a .zip or .tar.gz by path, with their Unix permissions and contents.</summary>
public sealed class Archive
{
    public sealed record Entry(string Path, int Mode, byte[] Bytes);

    private readonly Dictionary<string, Entry> _entries;

    /// <summary>
    /// ToDictionary throws when two entries share a path.
    /// </summary>
    private Archive(IEnumerable<Entry> entries) => _entries = entries.ToDictionary(e => e.Path);

    public IEnumerable<string> Paths => _entries.Keys;

    public Entry? this[string path] => _entries.GetValueOrDefault(path);

    public static Archive Open(string file)
    {
        if (file.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(file);
            // The mask keeps the low twelve mode bits: attributes 0x81ED0000 give 0x1ED, octal
            // 755.
            return new Archive(zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e =>
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                // The high half of the external attributes holds the Unix mode, as Info-ZIP writes it.
                return new Entry(e.FullName, (e.ExternalAttributes >> 16) & 0xFFF, m.ToArray());
            }).ToList());
        }
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var entries = new List<Entry>();
        while (tar.GetNextEntry() is { } e)
        {
            // Links are skipped too, so a linked path counts as absent.
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            using var m = new MemoryStream();
            e.DataStream?.CopyTo(m);
            // "./Sumora/x" becomes "Sumora/x", matching the paths callers build.
            entries.Add(new Entry(e.Name.TrimStart('.', '/'), (int)e.Mode & 0xFFF, m.ToArray()));
        }
        return new Archive(entries);
    }
}
