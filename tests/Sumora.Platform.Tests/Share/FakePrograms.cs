using System.Runtime.Versioning;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.Share;

/// <summary>
/// A folder of small shell scripts standing in for desktop helpers (xclip, wl-copy, xdg-open), put
/// first on a PATH the code under test reads. Each records the arguments it got, NUL-separated after
/// their count, and what came on its standard input; a script can also fail or leave a copy of
/// itself running, as xclip and wl-copy do.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class FakePrograms : IDisposable
{
    private readonly TempDir _dir = new();

    public FakePrograms() => Directory.CreateDirectory(Bin);

    public string Bin => Path.Combine(_dir.Path, "bin");
    public string Root => _dir.Path;

    /// <summary>PATH with the fake folder first, then the system's own folders (for the scripts' sh and cat).</summary>
    public string PathVariable => Bin + ":/usr/bin:/bin";

    /// <param name="readsInput">Keeps what comes on standard input, as wl-copy reads the picture.</param>
    public string Add(string name, string body = "exit 0", bool readsInput = false)
    {
        var script = Path.Combine(Bin, name);
        File.WriteAllText(script,
            "#!/bin/sh\n" +
            $"printf '%s\\0' \"$#\" \"$@\" > '{ArgsFile(name)}'\n" +
            (readsInput ? $"cat > '{InputFile(name)}'\n" : "") +
            body + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string ArgsFile(string name) => Path.Combine(_dir.Path, name + ".args");
    private string InputFile(string name) => Path.Combine(_dir.Path, name + ".stdin");

    public bool Ran(string name) => File.Exists(ArgsFile(name));

    /// <summary>The arguments the program got; fails the test when it never ran.</summary>
    public string[] Arguments(string name)
    {
        Assert.True(Ran(name), $"{name} never ran.");
        var parts = File.ReadAllText(ArgsFile(name)).Split('\0')[..^1];
        Assert.Equal(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts.Length - 1);
        return parts[1..];
    }

    public byte[] Input(string name) => File.Exists(InputFile(name)) ? File.ReadAllBytes(InputFile(name)) : [];

    /// <summary>An environment of a desktop session: the fake PATH and the given variables, nothing else.</summary>
    public Func<string, string?> Environment(params (string Name, string Value)[] variables)
    {
        var all = variables.ToDictionary(v => v.Name, v => v.Value);
        all["PATH"] = PathVariable;
        return name => all.TryGetValue(name, out var v) ? v : null;
    }

    public void Dispose() => _dir.Dispose();
}
