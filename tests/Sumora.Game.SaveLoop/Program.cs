using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game.State;
using Sumora.Game.SaveLoop;

// Saves records whose fields all derive from one counter, so a reader can tell a whole record
// from a mix of two saves. Prints "ready" after the first save, then saves until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Sumora.Game.SaveLoop PATH");
    return 2;
}
for (var i = 1; ; i++)
{
    if (!SaveFile.Write(args[0], SaveLoopRecord.For(i), NullLogger.Instance)) return 1;
    if (i == 1)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}
