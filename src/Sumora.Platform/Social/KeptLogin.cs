using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Social;

/// <summary>
/// The access token kept between runs, in one file of the data folder that only the user can read
/// (0600 where the system has such modes): written whole under a new name and moved into place, so a
/// crash never leaves half a token; read back only while it has not expired; deleted at log-out. A
/// link, folder, pipe or socket in its place, a file too large or one that does not read is ignored
/// (and an expired or unreadable file removed). Its content is never logged.
/// </summary>
public sealed partial class KeptLogin(string dataFolder, ILogger log)
{
    public const string FileName = "identity-login.json";
    private const int MaxBytes = 16 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    private sealed record Stored
    {
        [JsonPropertyName("access_token")] public string AccessToken { get; init; } = "";
        [JsonPropertyName("user_id")] public string UserId { get; init; } = "";
        [JsonPropertyName("expires")] public DateTimeOffset Expires { get; init; }
        [JsonPropertyName("granted")] public List<string> Granted { get; init; } = [];
        [JsonPropertyName("declined")] public List<string> Declined { get; init; } = [];
    }

    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    public void Save(SocialAccessToken token)
    {
        var stored = new Stored
        {
            AccessToken = token.TokenString,
            UserId = token.UserId,
            Expires = token.ExpirationTime,
            Granted = token.Permissions.ToList(),
            Declined = token.DeclinedPermissions.ToList(),
        };
        var temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, stored, StoredJson.Default.Stored);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            DiskFile.FlushFolder(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The login could not be kept for the next start: {Reason}", e.Message);
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    /// <summary>The kept token, or null when there is none that is usable at <paramref name="now"/>.</summary>
    public SocialAccessToken? Load(DateTimeOffset now)
    {
        var file = new FileInfo(FilePath);
        // Told before anything opens it: a pipe in its place would hold the start-up until a writer came.
        var kind = file.LinkTarget != null ? PathKind.Unreachable : DiskFile.KindOf(FilePath);
        if (kind == PathKind.Missing) return null;
        if (kind != PathKind.RegularFile || file.Length > MaxBytes)
        {
            log.LogWarning("The kept login is not a small regular file ({Kind}); it is ignored.", file.LinkTarget != null ? "a link" : DiskFile.Describe(kind));
            return null;
        }
        Stored? stored;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
            {
                log.LogWarning("The kept login could be read by other users; it is now readable by its owner only.");
                File.SetUnixFileMode(FilePath, OwnerOnly);
            }
            stored = JsonSerializer.Deserialize(File.ReadAllText(FilePath), StoredJson.Default.Stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogWarning("The kept login cannot be read ({Problem}); it is removed.", e.GetType().Name);
            Delete();
            return null;
        }
        if (stored == null || stored.AccessToken.Length == 0 || stored.UserId.Length == 0 || stored.Expires <= now)
        {
            log.LogInformation("The kept login has expired or is empty; it is removed.");
            Delete();
            return null;
        }
        return new SocialAccessToken(stored.AccessToken, stored.UserId, stored.Expires, stored.Granted, stored.Declined);
    }

    public void Delete()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The kept login could not be removed: {Reason}", e.Message);
        }
    }
}
