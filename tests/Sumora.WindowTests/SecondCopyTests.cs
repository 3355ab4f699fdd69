/*
 * Checks that the game refuses a data folder whose lock is already held. The test takes the lock
 * in its own process instead of running a first game, then starts the real executable on the same
 * folder without a display. The exit code, the message and the folder's exact contents show that
 * the second copy stopped early.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.Storage;

namespace Sumora.WindowTests;

public class SecondCopyTests
{
    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_so_and_quits_without_writing()
    {
        var root = Directory.CreateTempSubdirectory("sumora-second-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            // The first copy's lock, as the running game holds it.
            using var first = DataFolderLock.TryAcquire(data, NullLogger.Instance);
            // Without a held lock the second copy would have nothing to collide with.
            Assert.True(first is { Held: true });

            // No display at all: a copy that got as far as opening a window would fail differently.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sumora.dll"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(root);
            psi.ArgumentList.Add("--exitAfterFrames");
            psi.ArgumentList.Add("5");
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["SUMORA_backendUrl"] = "";
            using var second = Process.Start(psi)!;
            // Both pipes are drained while the process runs; a full one would block it and look
            // like a hang.
            var stdout = second.StandardOutput.ReadToEndAsync();
            var stderr = second.StandardError.ReadToEndAsync();
            // WaitAsync only gives up waiting, so on a timeout the process has to be killed here.
            try { await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException)
            {
                second.Kill(entireProcessTree: true);
                throw;
            }
            var output = await stdout + await stderr;

            Assert.True(second.ExitCode == Program.AlreadyRunningExitCode, output);
            Assert.Contains("Sumora is already running with the data folder " + data, output);
            Assert.DoesNotContain("Window", output);
            Assert.DoesNotContain("backend", output, StringComparison.OrdinalIgnoreCase);
            // An exact list, so a save, preferences or database file would fail it. Directory
            // order is not guaranteed, hence the ordinal sort.
            Assert.Equal([GameLoggingFolder, DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            // The lock's using scope ends with the try block, so it is released before the folder
            // is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    private const string GameLoggingFolder = Sumora.Platform.App.GameLogging.LogFolderName;
}
