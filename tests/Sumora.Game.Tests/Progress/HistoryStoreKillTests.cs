/*
 * Starts a helper process that writes runs into a history folder, kills it after a short random
 * delay, then opens the same folder and checks what is left. The twenty rounds share one folder,
 * so each round checks the runs of the earlier rounds again, and the count must grow from round to
 * round. After the last round no file may have been set aside as damaged and no warning logged.
 */
using System.Diagnostics;
using Sumora.Game.Progress;
using Sumora.Game.SaveLoop;

namespace Sumora.Game.Tests.Progress;

public sealed class HistoryStoreKillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-history-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_written_when_the_game_is_killed_is_there_whole_or_not_at_all()
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Sumora.Game.SaveLoop.dll");
        // The fixed seed repeats the same series of delays, though where each kill lands still
        // depends on the machine's timing.
        var random = new Random(4321);
        var log = new ListLogger();
        var seen = 0;
        for (var round = 0; round < 20; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(helper);
            start.ArgumentList.Add("history");
            start.ArgumentList.Add(_folder);
            using var child = Process.Start(start)!;
            try
            {
                // The delay starts only once the child reports itself, so the kill doesn't land in
                // the runtime's start-up.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                // The child is now writing runs as fast as it can; stop it at an arbitrary point.
                Thread.Sleep(random.Next(0, 30));
            }
            finally
            {
                child.Kill();
                // Kill doesn't wait for the process to end. Without this wait the child could
                // still hold the files when the store is opened below.
                child.WaitForExit();
            }

            using var store = HistoryStore.Open(_folder, log, out var problem);
            Assert.True(store != null, $"round {round}: {problem}");
            // Points serve as serial numbers here: three stored runs must have 1, 2 and 3, so a
            // gap or a duplicate fails.
            var runs = store.ReadRuns();
            Assert.All(runs, run => Assert.True(HistoryLoopRecord.IsWhole(run), $"round {round}: run {run.Points} is not whole"));
            // Every run the child wrote before this round's last is there: nothing committed is lost.
            Assert.Equal(Enumerable.Range(1, runs.Count), runs.Select(r => r.Points).Order());
            Assert.True(runs.Count > seen, $"round {round}: no run was added");
            seen = runs.Count;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
