/*
 * Checks how DesktopAppShell hands addresses, folders and mail links to an external launcher
 * program, and how it reports what goes wrong. Each test roots a shell in its own temporary folder
 * and gives it a launcher: a small script written there, or the command "true" where only the
 * start itself matters. Launches records each start and waits for the process, so a script's
 * output can be read as soon as the call returns; LogCapture collects the warnings.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Sumora.Platform.App;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.App;

public class DesktopAppShellTests
{
    /// <summary>Starts the launcher for real and waits for it, so its effects are visible when OpenUrl returns.</summary>
    private sealed class Launches
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public Process? Start(ProcessStartInfo psi)
        {
            // Recorded before the start, so an attempt that throws still counts.
            Started.Add(psi);
            var p = Process.Start(psi);
            p?.WaitForExit();
            return p;
        }
    }

    /// <summary>
    /// Without launches the shell gets null and starts processes in its own way, without waiting
    /// for them to end. The test of a late failure depends on that.
    /// </summary>
    private static DesktopAppShell Shell(TempDir dir, string? launcher, Launches? launches = null, Settings? settings = null, LogCapture? log = null) =>
        new(AppPaths.UnderRoot(dir.Path), settings ?? new Settings(), log, launcher, launches == null ? null : launches.Start);

    /// <summary>A launcher that writes the number of its arguments and then each argument, NUL-terminated.</summary>
    [UnsupportedOSPlatform("windows")]
    private static string RecordingLauncher(TempDir dir, string outFile)
    {
        // printf repeats its format for each argument, so one address gives "1", NUL, the address,
        // NUL. The leading count shows whether the address was split on the way.
        var script = dir.File("launcher.sh");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\0' \"$#\" \"$@\" > '{outFile}'\n");
        // The script is started directly as a program, so it needs the execute bit.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Theory]
    [InlineData("https://example.com/a b/it's \"quoted\"?q=1;echo hacked&x=$(touch MARKER)`touch MARKER`|cat")]
    [InlineData("http://example.com/plain")]
    [UnsupportedOSPlatform("windows")]
    public void The_address_reaches_the_launcher_as_one_argument_uninterpreted(string template)
    {
        using var dir = new TempDir();
        var marker = dir.File("marker");
        // The marker lies in the temporary folder. If a shell ever interpreted the address, one of
        // its touch commands would create that file, and the last assertion would notice.
        var url = template.Replace("MARKER", marker);
        var output = dir.File("args");
        var launches = new Launches();
        var shell = Shell(dir, RecordingLauncher(dir, output), launches);

        Assert.True(shell.OpenUrl(url));

        var psi = Assert.Single(launches.Started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        // The output ends with a NUL, so Split leaves an empty last piece, which the range drops.
        Assert.Equal(["1", url], File.ReadAllText(output).Split('\0', StringSplitOptions.None)[..^1]);
        Assert.False(File.Exists(marker));
    }

    /// <summary>
    /// Only the id is taken from the query, wherever it stands, and its percent escapes are passed
    /// on undecoded: a%20b%26c stays as it is, since a decoded &amp; would begin a new parameter.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=app.sumora.game", "https://play.google.com/store/apps/details?id=app.sumora.game")]
    [InlineData("market://details?id=a%20b%26c", "https://play.google.com/store/apps/details?id=a%20b%26c")]
    [InlineData("market://details?x=1&id=app.x&y=2", "https://play.google.com/store/apps/details?id=app.x")]
    public void A_store_address_opens_the_stores_web_page(string market, string page)
    {
        using var dir = new TempDir();
        var launches = new Launches();
        var shell = Shell(dir, "true", launches);

        Assert.True(shell.OpenUrl(market));

        Assert.Equal([page], Assert.Single(launches.Started).ArgumentList);
    }

    [Fact]
    public void The_store_web_page_and_identifier_are_settings()
    {
        using var dir = new TempDir();
        var launches = new Launches();
        // The page setting is a plain prefix to which the id is appended, so it must end in
        // whatever separates the two, here a slash.
        var settings = new Settings(new Dictionary<string, string> { ["storeDetailsWebUrl"] = "https://store.example/app/", ["appIdentifier"] = "org.example.sumora" });
        var shell = Shell(dir, "true", launches, settings);

        Assert.True(shell.OpenUrl("market://details?id=" + shell.Identifier));

        Assert.Equal("org.example.sumora", shell.Identifier);
        Assert.Equal(["https://store.example/app/org.example.sumora"], Assert.Single(launches.Started).ArgumentList);
        // Without the setting the identifier falls back to this default.
        Assert.Equal("app.sumora.game", Shell(dir, "true").Identifier);
    }

    /// <summary>
    /// The first rows fail on scheme, emptiness or a line break, and the next two are market
    /// addresses without a usable id. In the last one the address is fine but the configured store
    /// page leads to a file address, so the check has to cover the rewritten address too.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("", null)]
    [InlineData("https://example.com/\nsecond", null)]
    [InlineData("market://search?q=sumora", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=app.x", "file:///tmp/?id=")]
    public void Refused_addresses_start_nothing_and_are_logged(string url, string? storePage)
    {
        using var dir = new TempDir();
        var launches = new Launches();
        var log = new LogCapture();
        var settings = storePage == null ? null : new Settings(new Dictionary<string, string> { ["storeDetailsWebUrl"] = storePage });
        var shell = Shell(dir, "true", launches, settings, log);

        Assert.False(shell.OpenUrl(url));

        Assert.Empty(launches.Started);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_launcher_that_cannot_start_is_logged_and_reported_as_failure()
    {
        using var dir = new TempDir();
        var log = new LogCapture();
        var shell = Shell(dir, dir.File("no-such-launcher"), log: log);

        // The query carries a token so that the last assertion can show that it stays out of the
        // log.
        Assert.False(shell.OpenUrl("https://example.com/?token=abc123"));

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("could not be started", warning);
        Assert.DoesNotContain("abc123", warning);
    }

    /// <summary>A launcher that waits a moment and then ends with <paramref name="code"/>, as xdg-open does without a browser.</summary>
    [UnsupportedOSPlatform("windows")]
    private static string EndingLauncher(TempDir dir, int code, double after)
    {
        var script = dir.File($"launcher-{code}.sh");
        // The delay is written in the invariant culture because sleep needs "0.3"; a culture with
        // decimal commas would write "0,3".
        File.WriteAllText(script, $"#!/bin/sh\nsleep {after.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nexit {code}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_launcher_that_ends_with_a_failure_at_once_is_reported_as_failure()
    {
        using var dir = new TempDir();
        var log = new LogCapture();
        // Launches waits for the exit, so the process has already ended when the shell looks at
        // it. The failure is then the return value, and the callback must stay silent.
        var shell = Shell(dir, EndingLauncher(dir, 3, 0), new Launches(), log: log);

        Assert.False(shell.OpenUrl("https://example.com/?token=abc123", _ => Assert.Fail("A failure already reported must not be reported again.")));

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("code 3", warning);
        Assert.DoesNotContain("abc123", warning);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_launcher_that_fails_a_moment_after_it_started_is_reported_once_through_the_callback()
    {
        using var dir = new TempDir();
        var log = new LogCapture();
        // No Launches here: the script is still sleeping when OpenUrl returns, so the call reports
        // success and the exit code can only arrive through the callback.
        var shell = Shell(dir, EndingLauncher(dir, 4, 0.3), log: log);
        // The callback may run on another thread, hence the concurrent queue. It enqueues the
        // reason before setting the event, so the reason is there once the wait ends.
        var reasons = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var reported = new ManualResetEventSlim();

        Assert.True(shell.OpenUrl("https://example.com/page", r => { reasons.Enqueue(r); reported.Set(); }));

        // The wait is bounded so that a missing callback fails the test instead of hanging it.
        Assert.True(reported.Wait(TimeSpan.FromSeconds(10)), "The failure was not reported.");
        Assert.Contains("code 4", Assert.Single(reasons));
        // The test waits only for the callback, so the shell has to write its warning before
        // calling it.
        Assert.Contains(log.Warnings, w => w.Contains("code 4"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("mail")]
    [UnsupportedOSPlatform("windows")]
    public void A_folder_or_a_mail_link_reaches_the_launcher_as_one_argument(string kind)
    {
        using var dir = new TempDir();
        var folder = Directory.CreateDirectory(dir.File("a folder; $(touch MARKER) 'x'")).FullName;
        var output = dir.File("args");
        var launches = new Launches();
        var shell = Shell(dir, RecordingLauncher(dir, output), launches);
        const string link = "mailto:?subject=My%20Sumora%20Scorecard&body=Here%27s";

        // The folder is passed with "/." at its end, yet the launcher must receive the plain full
        // path, so the shell normalizes it first.
        Assert.True(kind == "folder" ? shell.OpenFolder(folder + "/.", null) : shell.OpenMail(link, null));

        var expected = kind == "folder" ? folder : link;
        Assert.False(Assert.Single(launches.Started).UseShellExecute);
        Assert.Equal(["1", expected], File.ReadAllText(output).Split('\0', StringSplitOptions.None)[..^1]);
        Assert.False(File.Exists(dir.File("MARKER")));
    }

    [Theory]
    [InlineData("folder", "missing")]
    [InlineData("folder", "file")]
    [InlineData("mail", "https://example.com/")]
    [InlineData("mail", "mailto:?body=a b")]
    public void Folders_that_are_not_there_and_links_that_are_not_mail_start_nothing(string kind, string what)
    {
        using var dir = new TempDir();
        // Makes the "file" row a path that exists but is no folder, which differs from the
        // "missing" row.
        File.WriteAllText(dir.File("file"), "");
        var launches = new Launches();
        var log = new LogCapture();
        var shell = Shell(dir, "true", launches, log: log);

        // The mail rows are a web address and a mailto link with an unescaped space; both must be
        // refused.
        Assert.False(kind == "folder" ? shell.OpenFolder(dir.File(what), null) : shell.OpenMail(what, null));

        Assert.Empty(launches.Started);
        Assert.Single(log.Warnings);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_launcher_is_looked_up_on_the_PATH_the_shell_reads()
    {
        using var dir = new TempDir();
        var bin = Directory.CreateDirectory(dir.File("bin")).FullName;
        var launcher = RecordingLauncher(dir, dir.File("args"));
        File.Move(launcher, System.IO.Path.Combine(bin, "xdg-open"));
        // Answers for PATH alone, so the lookup can rely on no other variable and does not see the
        // real environment of the machine.
        string? PathOnly(string name) => name == "PATH" ? bin : null;

        var withIt = new DesktopAppShell(AppPaths.UnderRoot(dir.Path), new Settings(), launcherCommand: "xdg-open", environment: PathOnly);
        var without = new DesktopAppShell(AppPaths.UnderRoot(dir.Path), new Settings(), launcherCommand: "xdg-open", environment: _ => "/nonexistent");

        Assert.True(withIt.HasLinkHandler);
        // The start information holds the full path, which shows that the shell itself searched
        // the PATH it was given and did not leave that to the system.
        Assert.Equal(System.IO.Path.Combine(bin, "xdg-open"), withIt.StartInfoFor("https://example.com/").FileName);
        Assert.False(without.HasLinkHandler);
        Assert.False(without.OpenUrl("https://example.com/"));
    }

    [Fact]
    public void Identity_folders_and_quit()
    {
        using var dir = new TempDir();
        var shell = Shell(dir, "true");

        Assert.Equal(Path.Combine(dir.Path, "data"), shell.DataFolder);
        Assert.Equal(Path.Combine(dir.Path, "cache"), shell.CacheFolder);
        Assert.False(shell.QuitRequested);
        // Quit only records the request; the process goes on, or the test run would end here.
        shell.Quit();
        Assert.True(shell.QuitRequested);
    }

    [Fact]
    public void The_version_is_the_informational_version_without_the_commit_suffix()
    {
        var info = typeof(DesktopAppShellTests).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;

        var version = DesktopAppShell.VersionOf(typeof(DesktopAppShellTests).Assembly);

        // A build may append "+" and a commit to the version. Taking the part before "+" gives the
        // right answer with or without one.
        Assert.Equal(info.Split('+')[0], version);
        Assert.DoesNotContain("+", version);
        Assert.Equal("0.0.0", DesktopAppShell.VersionOf(null));
    }
}
