/*
 * Checks how a login is kept on disk between starts: the form of the file, who may read it and
 * when it is removed. Store builds a new KeptLogin on each use, so a login that Load returns has
 * come through the file and not from a field of the instance that saved it. Now is passed in by
 * the tests, which keeps expiry independent of the real clock. Each test works in a temporary
 * folder of its own that Dispose deletes.
 */
using Sumora.Platform.Social;
using Sumora.Platform.Tests.Core;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.Social;

public class KeptLoginTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Besides being compared after loading, this text is searched for in the log lines and in
    /// ToString, where it must not appear.
    /// </summary>
    private const string Secret = "tok_3f9a8b7c6d5e4f3a2b1c0d9e8f7a6b5c";
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-kept-").FullName;
    private readonly ListLoggerFactory _logs = new();
    public void Dispose() => Directory.Delete(_folder, true);

    private KeptLogin Store => new(_folder, _logs.CreateLogger("Kept"));

    private static SocialAccessToken Token(DateTimeOffset expires) =>
        new(Secret, "1234567890123456", expires, ["public_profile", "user_friends"], ["email"]);

    [Fact]
    public void AKeptLoginReadsBackWithWhatThePlayerAllowedAndOnlyTheUserCanReadIt()
    {
        Store.Save(Token(Now.AddDays(60)));
        var back = Store.Load(Now);
        Assert.NotNull(back);
        Assert.Equal((Secret, "1234567890123456"), (back.TokenString, back.UserId));
        Assert.Equal(["email"], back.DeclinedPermissions);
        Assert.Equal(Now.AddDays(60), back.ExpirationTime);
        // Unix modes do not exist on Windows, and asking for them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Store.FilePath));
        // Saving must leave no temporary file beside the login.
        Assert.Single(Directory.GetFiles(_folder));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains(Secret));
        Assert.DoesNotContain(Secret, back.ToString());
    }

    [Fact]
    public void AnExpiredOrUnreadableLoginIsRemoved()
    {
        // The login ended one second before Now. Load has to remove the file as well as return
        // null.
        Store.Save(Token(Now.AddSeconds(-1)));
        Assert.Null(Store.Load(Now));
        Assert.False(File.Exists(Store.FilePath));

        File.WriteAllText(Store.FilePath, "{ not json");
        Assert.Null(Store.Load(Now));
        Assert.False(File.Exists(Store.FilePath));
    }

    [Fact]
    public void AFileOthersCouldReadIsClosedToThemAndALinkIsNotFollowed()
    {
        if (OperatingSystem.IsWindows()) return;
        Store.Save(Token(Now.AddDays(1)));
        // Opens the file to group and others. Load still accepts it, but narrows the mode back to
        // the owner alone.
        File.SetUnixFileMode(Store.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.NotNull(Store.Load(Now));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Store.FilePath));

        var elsewhere = Path.Combine(_folder, "elsewhere.json");
        // The target holds a login that loaded a moment ago, so a null result can only come from
        // refusing the link. The target itself must survive.
        File.Move(Store.FilePath, elsewhere);
        File.CreateSymbolicLink(Store.FilePath, elsewhere);
        Assert.Null(Store.Load(Now));
        Assert.True(File.Exists(elsewhere));
    }

    /// <summary>
    /// Load runs on a worker under a ten-second limit, so an open that blocks fails the test
    /// instead of hanging it.
    /// </summary>
    [Theory]
    [InlineData(OddPaths.Folder)]
    [InlineData(OddPaths.Pipe)]
    [InlineData(OddPaths.Socket)]
    [InlineData(OddPaths.LinkLoop)]
    public async Task WhatIsNotAFileInItsPlaceIsIgnoredAndLeftThere(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var thing = OddPaths.Make(kind, Store.FilePath);
        // A pipe opened for reading would wait for a writer; the start-up must not.
        var loaded = await Task.Run(() => Store.Load(Now)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(loaded);
        Assert.Contains(_logs.Lines, l => l.Contains("not a small regular file"));
        // Unlike an unreadable file, which Load deletes, these are left alone.
        Assert.True(OddPaths.StillThere(kind, Store.FilePath));
    }

    [Fact]
    public void LoggingOutDeletesIt()
    {
        Store.Save(Token(Now.AddDays(1)));
        Store.Delete();
        Assert.False(File.Exists(Store.FilePath));
        Assert.Null(Store.Load(Now));
    }

    // The file as every build of the game has written it; a new build must read it and write it alike.
    private const string KeptFile =
        """{"access_token":"tok_3f9a8b7c6d5e4f3a2b1c0d9e8f7a6b5c","user_id":"1234567890123456","expires":"2025-05-04T12:00:00+00:00","granted":["public_profile","user_friends"],"declined":["email"]}""";

    [Fact]
    public void TheKeptFileKeepsItsForm()
    {
        // The comparison is exact, so the order of properties, the spacing and the way the time is
        // written all count. Sixty days after Now gives the time in the text.
        Store.Save(Token(Now.AddDays(60)));
        Assert.Equal(KeptFile, File.ReadAllText(Store.FilePath));

        // Loading the fixed text, not the one just saved, tests reading apart from writing.
        File.WriteAllText(Store.FilePath, KeptFile);
        var back = Store.Load(Now);
        Assert.NotNull(back);
        Assert.Equal((Secret, "1234567890123456", Now.AddDays(60)), (back.TokenString, back.UserId, back.ExpirationTime));
        Assert.Equal(["public_profile", "user_friends"], back.Permissions);
        Assert.Equal(["email"], back.DeclinedPermissions);
    }
}
