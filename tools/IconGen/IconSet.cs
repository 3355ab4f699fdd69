using Sumora.Game.Branding;
using Sumora.Platform.Rendering;

namespace Sumora.IconGen;

/// <summary>
/// Every icon file the packages need, from one drawing: a PNG per size (the desktop's icon theme
/// and the Debian package), a .ico (the Windows executable) and a .icns (the macOS bundle).
/// </summary>
public static class IconSet
{
    public const string Name = "sumora";
    public static readonly IReadOnlyList<int> IcoSizes = [16, 32, 48, 64, 128, 256];

    public static string PngName(int size) => $"{Name}-{size}.png";
    public static string IcoName => $"{Name}.ico";
    public static string IcnsName => $"{Name}.icns";

    /// <summary>Writes the files into <paramref name="folder"/> and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string folder, byte[] boldFont)
    {
        Directory.CreateDirectory(folder);
        var images = GameIcon.FileSizes.ToDictionary(size => size, size => GameIcon.Draw(size, boldFont));
        var pngs = images.ToDictionary(p => p.Key, p => p.Value.ToPng());

        var written = new List<string>();
        void Save(string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        foreach (var (size, png) in pngs) Save(PngName(size), png);
        Save(IcoName, IcoFile.Write(IcoSizes.Select(size => (images[size], pngs[size])).ToList()));
        Save(IcnsName, IcnsFile.Write(pngs));
        return written;
    }
}
