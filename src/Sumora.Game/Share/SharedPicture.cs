using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Game.Share;

/// <summary>A picture handed to the share sheet, kept in a file of the cache folder.</summary>
public static class SharedPicture
{
    /// <summary>
    /// Takes the picture, encodes it as 24-bit RGB PNG, writes it beside the file and moves it over
    /// the file, so a failed write never leaves half a picture; <paramref name="what"/> names the
    /// picture in the log. False, logged, when it could not be taken or kept.
    /// </summary>
    public static bool Keep(Func<RgbImage> take, string path, ILogger log, string what)
    {
        var temp = path + ".tmp";
        try
        {
            var image = take();
            var png = image.ToPng();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            log.LogInformation("{What} was kept as {Path} ({Width} x {Height}).", what, path, image.Width, image.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError("{What} could not be written to {Path}: {Reason}", what, path, e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
