namespace Sumora.Platform.Net;

/// <summary>
/// How much of an answer's body each kind of request reads before it gives up. A body is read as a
/// stream and reading stops one byte past its limit (or at once when the declared length is past
/// it), so an endless or oversized answer costs no more memory than the limit.
/// </summary>
public static class BodyLimits
{
    /// <summary>The version endpoint: a version, a title and a list of new features.</summary>
    public const int VersionAnswer = 64 * 1024;
    /// <summary>The player backend: the largest is a leaderboard of 100 rows with profiles.</summary>
    public const int BackendAnswer = 1024 * 1024;
    /// <summary>The identity provider: a login, a profile, a page of 100 friends.</summary>
    public const int IdentityAnswer = 256 * 1024;
    /// <summary>The ad server: one ad, an impression, a reward.</summary>
    public const int AdAnswer = 64 * 1024;
    /// <summary>A picture such as a 300 x 300 player picture, in any of the formats that decode.</summary>
    public const int Picture = 4 * 1024 * 1024;
    /// <summary>Longest side, in pixels, of a picture that is decoded; a small file can claim a huge picture.</summary>
    public const int PictureSide = 2048;
    /// <summary>A text answer whose caller names no limit of its own.</summary>
    public const int Default = 1024 * 1024;
}
