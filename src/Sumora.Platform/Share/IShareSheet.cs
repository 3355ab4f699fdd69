namespace Sumora.Platform.Share;

/// <summary>
/// The platform's share sheet as the game sees it: it is handed a picture file, a subject and a
/// text, in that order, and from then on runs by itself; the game does not learn whether or where
/// the picture went. <paramref name="closed"/> of <see cref="Share"/> runs on the main thread once the
/// player has closed the sheet. A second share while one is open replaces it.
/// </summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text, Action? closed = null);
    bool IsOpen { get; }
}
