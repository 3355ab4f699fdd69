using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

/// <summary>
/// The entry point of this assembly. The test runner never calls it; the crash test starts the
/// assembly as a child process with "prefs-writer PATH" to write the store until it is killed.
/// </summary>
public static class PrefsWriterProgram
{
    public const string Command = "prefs-writer";
    public const int Keys = 20;
    public static readonly string Padding = new('x', 4000);

    public static int Main(string[] args)
    {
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

    public static string KeyName(int k) => $"COUNTER_{k:00}";

    public static string StateText(int n) => $"state {n} " + Padding;
}
