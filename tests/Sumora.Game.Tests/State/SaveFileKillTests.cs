/*
 * Starts a helper process that keeps saving to one path, kills it after a random wait and checks
 * that the file left behind decodes to a single complete record. The path stays the same for all
 * 25 rounds, so a later child saves over what the killed one left. The seeded random makes the
 * waits repeat from run to run, though not the exact point of the kill.
 */
using System.Diagnostics;
using Sumora.Game.SaveLoop;
using Sumora.Game.State;

namespace Sumora.Game.Tests.State;

public sealed class SaveFileKillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ASaveKilledMidwayLeavesAWholeFile()
    {
        var path = SaveFile.PathIn(_folder);
        var helper = Path.Combine(AppContext.BaseDirectory, "Sumora.Game.SaveLoop.dll");
        var random = new Random(1234);
        var log = new ListLogger();
        var lastSeen = 0;
        for (var round = 0; round < 25; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(helper);
            start.ArgumentList.Add(path);
            using var child = Process.Start(start)!;
            try
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                // The child is now saving as fast as it can; stop it at an arbitrary point.
                Thread.Sleep(random.Next(0, 25));
            }
            finally
            {
                // Waiting for the exit ensures the child no longer writes when the file is read
                // below.
                child.Kill();
                child.WaitForExit();
            }

            var data = SaveFile.TryRead(path, log);
            Assert.NotNull(data);
            Assert.True(SaveLoopRecord.IsWhole(data), $"round {round}: a record mixed from two saves");
            lastSeen = Math.Max(lastSeen, data.numbersPts);
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        // Without this, kills that all came during the first save would prove little.
        Assert.True(lastSeen > 1, "the child never got past its first save");
    }
}
