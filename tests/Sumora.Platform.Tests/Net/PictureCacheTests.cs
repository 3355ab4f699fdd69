/*
 * Checks which pictures the cache shares in memory, keeps on disk and asks the server for again.
 * The fetching tests call Run for a headless engine with a fixed clock, fetch from the class's
 * loopback server and step frames through Wait. Run copies the previous engine's cache folder into
 * the new one, so the order of runs within a test matters. The server's delegate reads the tag,
 * colour and cache header fields at each request, so a test changes the served picture by
 * assigning them. Freshness and the form of the disk entry are tested directly, without a server.
 */
using Sumora.Platform.Headless;
using Sumora.Platform.Net;

namespace Sumora.Platform.Tests.Net;

public class PictureCacheTests : IDisposable
{
    /// <summary>
    /// Limits waiting in real time and has nothing to do with the simulated clock given to Run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    private static readonly DateTimeOffset Now = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly List<HeadlessDriver> _drivers = new();
    private string _etag = "\"v1\"";
    private byte _red = 200;
    private string _cacheControl = "public, max-age=3600";
    private readonly LoopbackServer _server;

    public PictureCacheTests()
    {
        _server = new LoopbackServer(r =>
        {
            // A matching tag gets a 304 with an empty body, so the pixels must then come from the
            // cache's own copy.
            if (r.Headers.TryGetValue("If-None-Match", out var tag) && tag == _etag)
                return new ServerReply(304, "Not Modified", [], null, new Dictionary<string, string> { ["ETag"] = _etag, ["Cache-Control"] = _cacheControl });
            return new ServerReply(200, "OK", TestPng.Solid(300, 300, _red, 10, 10, 255), "image/png",
                new Dictionary<string, string> { ["ETag"] = _etag, ["Cache-Control"] = _cacheControl });
        });
    }

    public void Dispose()
    {
        foreach (var d in _drivers) d.Dispose();
        _server.Dispose();
    }

    // A run of the game: its own engine, with the cache folder the earlier runs left.
    private PictureCache Run(DateTimeOffset now)
    {
        var driver = new HeadlessDriver();
        if (_drivers.Count > 0)
        {
            // Must be read before the new driver joins the list, while the last entry is still the
            // previous run.
            var previous = PictureCache.For(_drivers[^1].Engine).Folder;
            var folder = PictureCache.For(driver.Engine).Folder;
            Directory.CreateDirectory(folder);
            if (Directory.Exists(previous))
                foreach (var f in Directory.GetFiles(previous)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        }
        _drivers.Add(driver);
        var cache = PictureCache.For(driver.Engine);
        // The clock stands still during a run; time passes only from one Run call to the next.
        cache.Clock = () => now;
        return cache;
    }

    /// <summary>
    /// Steps only the newest driver, so the request must come from the latest Run. The short sleep
    /// gives the background download time to progress.
    /// </summary>
    private void Wait(PictureRequest request)
    {
        var end = DateTime.UtcNow + Deadline;
        while (!request.IsDone && DateTime.UtcNow < end)
        {
            _drivers[^1].Step();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "The picture did not come.");
    }

    private string Url => _server.Url("/graph/7/picture?type=square");

    [Fact]
    public void RequestsForOneAddressShareOneDownloadAndLaterOnesComeFromMemory()
    {
        var cache = Run(Now);
        var a = cache.Fetch(Url);
        var b = cache.Fetch(Url);
        Wait(a);
        Wait(b);
        Assert.NotNull(a.Texture);
        Assert.Same(a.Texture, b.Texture);
        // No frame is stepped between this fetch and the check, so a picture in memory has to
        // complete the request at once.
        var c = cache.Fetch(Url);
        Assert.True(c.IsDone);
        Assert.Same(a.Texture, c.Texture);
        Assert.Single(_server.Received);
        Assert.Equal(1, cache.Downloads);
    }

    [Fact]
    public void ALaterRunShowsAFreshCopyWithoutAskingAndAsksConditionallyOnceItIsStale()
    {
        Wait(Run(Now).Fetch(Url));
        Assert.Single(_server.Received);

        // The copy is fresh for 3600 s; 59 minutes is 3540 s, so no second request may reach the
        // server.
        var fresh = Run(Now.AddMinutes(59));
        var shown = fresh.Fetch(Url);
        Wait(shown);
        Assert.Equal(200, shown.Texture!.Rgba[0]);
        Assert.Single(_server.Received);

        // 61 minutes is 3660 s, just past the limit, so the cache asks again and sends the stored
        // tag.
        var stale = Run(Now.AddMinutes(61));
        var revalidated = stale.Fetch(Url);
        Wait(revalidated);
        Assert.Equal(2, _server.Received.Count);
        Assert.Equal("\"v1\"", _server.Received.Last().Headers["If-None-Match"]);
        Assert.Equal((0, 1), (stale.Downloads, stale.NotModified));
        Assert.Equal(200, revalidated.Texture!.Rgba[0]);

        // The 304 renewed the copy's hour.
        Wait(Run(Now.AddMinutes(110)).Fetch(Url));
        // Renewal at minute 61 lasts until minute 121, so minute 110 is still fresh. Counted from
        // the first download the copy would have lapsed at minute 60 and a third request would
        // show here.
        Assert.Equal(2, _server.Received.Count);
    }

    [Fact]
    public void AChangedPictureReplacesTheCopyAndAnUnreachableServerLeavesTheCopyShown()
    {
        Wait(Run(Now).Fetch(Url));
        _etag = "\"v2\"";
        _red = 50;
        // After two hours the copy is stale, and its old tag no longer matches, so the server
        // sends the new picture in full.
        var changed = Run(Now.AddHours(2)).Fetch(Url);
        Wait(changed);
        Assert.Equal(50, changed.Texture!.Rgba[0]);

        // The second copy was fetched at hour two and lapses at hour three. At hour five the cache
        // can't revalidate it, and the stale picture is still expected.
        _server.Dispose();
        var offline = Run(Now.AddHours(5)).Fetch(Url);
        Wait(offline);
        Assert.Equal(50, offline.Texture!.Rgba[0]);
    }

    [Fact]
    public void APictureTheServerSaysNotToStoreIsNotKeptOnDisk()
    {
        _cacheControl = "no-store";
        var cache = Run(Now);
        Wait(cache.Fetch(Url));
        // Passes when the folder was never created as well as when it is empty.
        Assert.False(Directory.Exists(cache.Folder) && Directory.GetFiles(cache.Folder).Length > 0);
        // The clock has not moved, so only the lack of a stored copy explains a second request.
        Wait(Run(Now).Fetch(Url));
        Assert.Equal(2, _server.Received.Count);
    }

    [Fact]
    public void APictureIsShrunkToTheSideAskedAndAFailedOneSaysWhy()
    {
        var cache = Run(Now);
        var small = cache.Fetch(Url, maxSide: 96);
        Wait(small);
        Assert.Equal((96, 96), (small.Texture!.Width, small.Texture.Height));
        Assert.Equal(200, small.Texture.Rgba[0]);

        // A failed download still completes, with no texture and a reason in Error.
        var missing = cache.Fetch(LoopbackServer.RefusingUrl() + "p.png");
        Wait(missing);
        Assert.Null(missing.Texture);
        Assert.NotEqual("", missing.Error);
        // An address that is not a web address is done on return, without a frame.
        var notWeb = cache.Fetch("file:///etc/passwd");
        Assert.True(notWeb.IsDone);
        Assert.Null(notWeb.Texture);
    }

    /// <summary>
    /// Until is measured from Now, which equals the Date header. Expires one hour later gives 3600
    /// s. A Last-Modified 24 hours back gives 86400 / 10 = 8640 s; one 29 days back would give
    /// 250560 s and is cut to 86400. With no-cache the entry may be stored but is stale at once,
    /// whatever max-age says.
    /// </summary>
    [Theory]
    [InlineData("Cache-Control", "public, max-age=600", 600, true)]
    [InlineData("Cache-Control", "max-age=600, no-cache", 0, true)]
    [InlineData("Cache-Control", "no-store", 0, false)]
    [InlineData("Expires", "Wed, 05 Mar 2025 13:00:00 GMT", 3600, true)]
    [InlineData("Last-Modified", "Tue, 04 Mar 2025 12:00:00 GMT", 8640, true)]  // a tenth of its age
    [InlineData("Last-Modified", "Tue, 04 Feb 2025 12:00:00 GMT", 86400, true)] // at most a day
    [InlineData("ETag", "\"x\"", 0, true)]                                       // nothing said: ask each run
    public void FreshnessFollowsWhatTheServerSays(string header, string value, int seconds, bool storable)
    {
        var headers = new Dictionary<string, string> { [header] = value, ["Date"] = "Wed, 05 Mar 2025 12:00:00 GMT" };
        var until = PictureCache.Freshness.Until(headers, Now, out var canStore);
        Assert.Equal((seconds, storable), ((int)(until - Now).TotalSeconds, canStore));
    }

    // An entry's description as every build of the game has written it beside the picture's bytes.
    private const string KeptMeta =
        """{"Url":"http://127.0.0.1:5/graph/1/picture/image?a=1\u0026b=\u003C2\u003E","ETag":"\u0022v1\u0022","LastModified":null,"FreshUntilMs":1741180800000,"Length":1234}""";

    [Fact]
    public void AKeptEntryKeepsItsForm()
    {
        const string url = "http://127.0.0.1:5/graph/1/picture/image?a=1&b=<2>";
        var folder = Directory.CreateTempSubdirectory("sumora-pictures-").FullName;
        try
        {
            var logs = new CapturingLogs();
            var bytes = new byte[1234];
            new PictureCache.DiskEntry(url, bytes, "\"v1\"", null, DateTimeOffset.FromUnixTimeMilliseconds(1741180800000)).Write(folder, logs);
            var meta = Assert.Single(Directory.GetFiles(folder, "*.json"));
            Assert.Equal(KeptMeta, File.ReadAllText(meta));

            File.WriteAllText(meta, KeptMeta);
            // Reads from the literal text, so the entry is checked in both directions against the
            // same fixed form.
            var back = PictureCache.DiskEntry.Read(folder, url, logs);
            Assert.NotNull(back);
            Assert.Equal(("\"v1\"", (string?)null, 1741180800000L, 1234), (back.ETag, back.LastModified, back.FreshUntil.ToUnixTimeMilliseconds(), back.Bytes.Length));
            Assert.Empty(logs.Lines);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
