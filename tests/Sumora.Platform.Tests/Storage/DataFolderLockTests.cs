/*
 * Checks that one process at a time can hold a data folder. DataFolderLock.TryAcquire has three
 * outcomes that callers must tell apart: a lock with Held true, null when another holder has the
 * folder, and a lock with Held false when the folder cannot be locked at all. StartHolder runs a
 * child process that holds the lock, so that its death can be tested.
 */
using System.Diagnostics;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

public class DataFolderLockTests
{
    [Fact]
    public void A_held_folder_cannot_be_locked_again_until_it_is_released()
    {
        using var dir = new TempDir();
        var log = new LogCapture();

        var first = DataFolderLock.TryAcquire(dir.Path, log);
        Assert.NotNull(first);
        Assert.True(first.Held);
        Assert.Null(DataFolderLock.TryAcquire(dir.Path, log));

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(dir.Path, log);
        Assert.NotNull(again);
        Assert.True(again.Held);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_lock_of_a_killed_process_is_gone_with_it()
    {
        using var dir = new TempDir();
        using (var child = StartHolder(dir.Path))
        {
            try
            {
                // Waits until the child reports the lock, since trying earlier could win it.
                Assert.Equal("locked", child.StandardOutput.ReadLine());
                Assert.Null(DataFolderLock.TryAcquire(dir.Path, new LogCapture()));
            }
            finally
            {
                // Killing gives the child no chance to release anything. Waiting for its exit
                // makes sure the system has closed its files before the next attempt.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        // The file outlives its holder, so its presence alone does not mean that the folder is
        // locked.
        Assert.True(File.Exists(Path.Combine(dir.Path, DataFolderLock.FileName)));
        using var after = DataFolderLock.TryAcquire(dir.Path, new LogCapture());
        Assert.NotNull(after);
        Assert.True(after.Held);
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_played_unlocked_and_logged()
    {
        using var dir = new TempDir();
        // A folder in the lock file's place makes it impossible to open that file.
        Directory.CreateDirectory(Path.Combine(dir.Path, DataFolderLock.FileName));
        var log = new LogCapture();

        using var held = DataFolderLock.TryAcquire(dir.Path, log);

        Assert.NotNull(held);
        Assert.False(held.Held);
        Assert.Contains(log.Warnings, w => w.Contains("cannot be locked"));
    }

    private static Process StartHolder(string folder)
    {
        // The dotnet command sets this variable to its own path. Otherwise dotnet is looked up on
        // PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PrefsWriterProgram).Assembly.Location);
        psi.ArgumentList.Add(PrefsWriterProgram.HoldLockCommand);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }
}
