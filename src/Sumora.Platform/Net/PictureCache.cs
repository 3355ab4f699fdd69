using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>
/// Pictures by address, each downloaded once: kept decoded in memory for the engine's life and as
/// the downloaded bytes in the cache folder, so a later run shows them without asking again while
/// the server said they stay fresh (Cache-Control max-age, Expires, or a share of their age since
/// Last-Modified), and asks again with If-None-Match / If-Modified-Since once they are not. A copy
/// on disk is still shown when the server cannot be reached. Several requests for one address
/// share one download. Files are read, written and decoded off the main thread; requests complete
/// on it. A picture may be shrunk to the size it is shown at (<c>maxSide</c>); each size is kept once.
/// </summary>
public sealed partial class PictureCache
{
    public const string FolderName = "pictures";
    /// <summary>Files kept on disk; the least recently stored go first past it.</summary>
    public const int MaxFiles = 500;
    /// <summary>Longest a picture is taken as fresh on the strength of its Last-Modified date alone.</summary>
    public static readonly TimeSpan MaxHeuristicFreshness = TimeSpan.FromDays(1);

    private static readonly ConditionalWeakTable<Engine, PictureCache> Caches = new();

    private readonly Engine _engine;
    private readonly ILogger _log;
    private readonly Dictionary<(string Url, int MaxSide), Texture> _memory = new();
    private readonly Dictionary<(string Url, int MaxSide), PictureRequest> _pending = new();
    private int _pruned;

    private PictureCache(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger(nameof(PictureCache));
    }

    public static PictureCache For(Engine engine) => Caches.GetValue(engine, static e => new PictureCache(e));

    /// <summary>The clock freshness is measured by; the system's unless a test sets it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;
    /// <summary>Answers with a picture in their body, so far.</summary>
    public int Downloads { get; private set; }
    /// <summary>Answers that said the copy on disk is still good (304), so far.</summary>
    public int NotModified { get; private set; }
    public string Folder => Path.Combine(_engine.App.CacheFolder, FolderName);

    /// <summary>The picture at <paramref name="url"/>, no larger than <paramref name="maxSide"/> pixels a side (0: as it comes).</summary>
    public PictureRequest Fetch(string url, int maxSide = 0)
    {
        var key = (url, maxSide);
        if (_memory.TryGetValue(key, out var kept) && !kept.IsDisposed)
        {
            var done = new PictureRequest(SafeUrl(url));
            done.Finish(kept, "", _log);
            return done;
        }
        if (_pending.TryGetValue(key, out var shared)) return shared;
        var request = new PictureRequest(SafeUrl(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, "The picture's address is not an http or https address.", _log);
            return request;
        }
        _pending[key] = request;
        var folder = Folder;
        Task.Run(() => DiskEntry.Read(folder, url, _log)).ContinueWith(t =>
            _engine.Post(() => Ask(key, request, t.IsCompletedSuccessfully ? t.Result : null)), TaskScheduler.Default);
        return request;
    }

    private void Ask((string Url, int MaxSide) key, PictureRequest request, DiskEntry? entry)
    {
        var now = Clock();
        if (entry != null && entry.FreshUntil > now)
        {
            Decode(key, request, entry.Bytes, store: null);
            return;
        }
        var headers = new Dictionary<string, string>();
        if (entry?.ETag is { Length: > 0 } tag) headers["If-None-Match"] = tag;
        if (entry?.LastModified is { Length: > 0 } modified) headers["If-Modified-Since"] = modified;
        _engine.Http.GetBytes(key.Url, headers, null, BodyLimits.Picture).OnComplete(r =>
        {
            var answered = Clock();
            if (r.Result == WebResult.Success && r.Bytes.Length > 0)
            {
                Downloads++;
                var fresh = Freshness.Until(r.Headers, answered, out var storable);
                var store = storable ? new DiskEntry(key.Url, r.Bytes, Header(r.Headers, "ETag"), Header(r.Headers, "Last-Modified"), fresh) : null;
                Decode(key, request, r.Bytes, store);
            }
            else if (r.ResponseCode == 304 && entry != null)
            {
                NotModified++;
                var fresh = Freshness.Until(r.Headers, answered, out _);
                Decode(key, request, entry.Bytes, entry with { FreshUntil = fresh, ETag = Header(r.Headers, "ETag") ?? entry.ETag });
            }
            else if (entry != null)
            {
                _log.LogDebug("The picture {Url} could not be refreshed ({Error}); the copy on disk is shown.", r.SafeUrl, r.Error);
                Decode(key, request, entry.Bytes, store: null);
            }
            else Finish(key, request, null, r.Error.Length > 0 ? r.Error : $"HTTP {r.ResponseCode}");
        });
    }

    private void Decode((string Url, int MaxSide) key, PictureRequest request, byte[] bytes, DiskEntry? store)
    {
        var folder = Folder;
        var prune = store != null && Interlocked.Exchange(ref _pruned, 1) == 0;
        Task.Run(() =>
        {
            if (store != null) store.Write(folder, _log);
            if (prune) DiskEntry.Prune(folder, MaxFiles, _log);
            var texture = PictureDecoder.Decode(bytes, key.MaxSide, out var problem);
            return (texture, problem);
        }).ContinueWith(t =>
        {
            var (texture, problem) = t.IsCompletedSuccessfully ? t.Result : (null, t.Exception?.GetBaseException().Message ?? "The picture could not be decoded.");
            _engine.Post(() => Finish(key, request, texture, problem));
        }, TaskScheduler.Default);
    }

    private void Finish((string Url, int MaxSide) key, PictureRequest request, Texture? texture, string error)
    {
        _pending.Remove(key);
        if (texture != null) _memory[key] = texture;
        else _log.LogWarning("The picture {Url} could not be shown: {Error}", request.SafeUrl, error);
        request.Finish(texture, error, _log);
    }

    private static string? Header(IReadOnlyDictionary<string, string> headers, string name) =>
        headers.TryGetValue(name, out var v) && v.Length > 0 ? v : null;

    private static string SafeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? WebClient.SafeUrl(u) : "(not an address)";

    /// <summary>How long an answer may be shown without asking again, from its caching headers.</summary>
    internal static class Freshness
    {
        public static DateTimeOffset Until(IReadOnlyDictionary<string, string> headers, DateTimeOffset now, out bool storable)
        {
            storable = true;
            if (headers.TryGetValue("Cache-Control", out var control))
            {
                long? maxAge = null;
                foreach (var part in control.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    if (part.Equals("no-store", StringComparison.OrdinalIgnoreCase)) { storable = false; return now; }
                    if (part.Equals("no-cache", StringComparison.OrdinalIgnoreCase)) return now;
                    if (part.StartsWith("max-age=", StringComparison.OrdinalIgnoreCase)
                        && long.TryParse(part.AsSpan(8).Trim('"'), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
                        maxAge = seconds;
                }
                if (maxAge is { } age)
                {
                    var already = headers.TryGetValue("Age", out var a) && long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;
                    return now + TimeSpan.FromSeconds(Math.Clamp(age - already, 0, 365L * 24 * 3600));
                }
            }
            if (headers.TryGetValue("Expires", out var expires))
            {
                if (!DateTimeOffset.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) return now;
                var served = headers.TryGetValue("Date", out var d) && DateTimeOffset.TryParse(d, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date) ? date : now;
                return now + (at - served > TimeSpan.Zero ? at - served : TimeSpan.Zero);
            }
            if (headers.TryGetValue("Last-Modified", out var modified)
                && DateTimeOffset.TryParse(modified, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since) && since < now)
            {
                var share = TimeSpan.FromTicks((now - since).Ticks / 10);
                return now + (share < MaxHeuristicFreshness ? share : MaxHeuristicFreshness);
            }
            return now;
        }
    }

    /// <summary>One picture on disk: its bytes in NAME.bin, what the server said of them in NAME.json; NAME is a digest of the address.</summary>
    internal sealed partial record DiskEntry(string Url, byte[] Bytes, string? ETag, string? LastModified, DateTimeOffset FreshUntil)
    {
        private sealed record Meta(string Url, string? ETag, string? LastModified, long FreshUntilMs, int Length);

        [JsonSerializable(typeof(Meta))]
        private sealed partial class MetaJson : JsonSerializerContext;

        private static string Name(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

        public static DiskEntry? Read(string folder, string url, ILogger log)
        {
            var name = Name(url);
            var metaPath = Path.Combine(folder, name + ".json");
            var dataPath = Path.Combine(folder, name + ".bin");
            try
            {
                var data = new FileInfo(dataPath);
                var metaFile = new FileInfo(metaPath);
                if (!data.Exists || !metaFile.Exists || data.Length > BodyLimits.Picture || metaFile.Length > 16 * 1024) return null;
                var meta = JsonSerializer.Deserialize(File.ReadAllText(metaPath), MetaJson.Default.Meta);
                if (meta == null || meta.Url != url) return null;
                var bytes = File.ReadAllBytes(dataPath);
                if (bytes.Length != meta.Length) return null;
                return new DiskEntry(url, bytes, meta.ETag, meta.LastModified, DateTimeOffset.FromUnixTimeMilliseconds(meta.FreshUntilMs));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
            {
                log.LogDebug("A kept picture could not be read: {Message}", e.Message);
                return null;
            }
        }

        public void Write(string folder, ILogger log)
        {
            var name = Name(Url);
            try
            {
                Directory.CreateDirectory(folder);
                WriteAtomically(Path.Combine(folder, name + ".bin"), Bytes);
                var meta = new Meta(Url, ETag, LastModified, FreshUntil.ToUnixTimeMilliseconds(), Bytes.Length);
                WriteAtomically(Path.Combine(folder, name + ".json"), JsonSerializer.SerializeToUtf8Bytes(meta, MetaJson.Default.Meta));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("A picture could not be kept in the cache folder: {Message}", e.Message);
            }
        }

        private static void WriteAtomically(string path, byte[] bytes)
        {
            var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }

        /// <summary>Keeps the <paramref name="keep"/> most recently stored pictures and drops the rest.</summary>
        public static void Prune(string folder, int keep, ILogger log)
        {
            try
            {
                var files = new DirectoryInfo(folder).GetFiles("*.bin");
                if (files.Length <= keep) return;
                foreach (var f in files.OrderByDescending(f => f.LastWriteTimeUtc).Skip(keep))
                {
                    f.Delete();
                    File.Delete(Path.ChangeExtension(f.FullName, ".json"));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogDebug("The picture cache could not be pruned: {Message}", e.Message);
            }
        }
    }
}
