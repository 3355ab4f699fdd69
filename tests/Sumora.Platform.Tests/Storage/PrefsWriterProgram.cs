using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

/// <summary>
/// The entry point of this assembly. The test runner never calls it; the crash tests start the
/// assembly as a child process with "prefs-writer PATH" to write the store until it is killed, or
/// with "hold-lock FOLDER" to hold the data folder's lock until it is killed; the font atlas
/// tests start it with "atlas-pixels" on a display (see <see cref="Window.AtlasPixelsProgram"/>).
/// </summary>
public static class PrefsWriterProgram
{
    public const string Command = "prefs-writer";
    public const string HoldLockCommand = "hold-lock";
    public const int Keys = 20;
    public static readonly string Padding = new('x', 4000);

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == HoldLockCommand) return HoldLock(args[1]);
        if (args.Length == 1 && args[0] == Window.AtlasPixelsProgram.Command) return Window.AtlasPixelsProgram.Run();
        if (args.Length != 2 || args[0] != Command) return 2;
        var prefs = new FilePreferences(args[1]);
        var n = prefs.GetInt(KeyName(0));
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            n++;
            for (int k = 0; k < Keys; k++) prefs.SetInt(KeyName(k), n);
            prefs.SetString("STATE", StateText(n));
            prefs.Save();
        }
    }

    private static int HoldLock(string folder)
    {
        using var held = DataFolderLock.TryAcquire(folder, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Console.Out.WriteLine(held == null ? "taken" : "locked");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    public static string KeyName(int k) => $"COUNTER_{k:00}";

    public static string StateText(int n) => $"state {n} " + Padding;
}
