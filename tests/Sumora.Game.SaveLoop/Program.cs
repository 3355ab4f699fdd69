using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.SaveLoop;

// Saves records whose fields all derive from one counter, so a reader can tell a whole record
// from a mix of two saves. Prints "ready" after the first save, then saves until killed.
// With "history FOLDER" it writes runs to the run history of FOLDER the same way.
if (args.Length == 2 && args[0] == "history") return HistoryLoop(args[1]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Sumora.Game.SaveLoop PATH | history FOLDER");
    return 2;
}
for (var i = 1; ; i++)
{
    if (!SaveFile.Write(args[0], SaveLoopRecord.For(i), NullLogger.Instance)) return 1;
    if (i == 1) Ready();
}

static int HistoryLoop(string folder)
{
    using var store = HistoryStore.Open(folder, NullLogger.Instance, out var problem);
    if (store == null)
    {
        Console.Error.WriteLine(problem);
        return 1;
    }
    // Numbering goes on from the runs already there, so every run of every round is told apart.
    var next = store.ReadRuns(withQuestions: false).Select(r => r.Points).DefaultIfEmpty(0).Max() + 1;
    for (var i = next; ; i++)
    {
        store.Insert(HistoryLoopRecord.For(i));
        if (i == next) Ready();
    }
}

static void Ready()
{
    Console.WriteLine("ready");
    Console.Out.Flush();
}
