using System.Diagnostics;
using System.Text;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

// Label layout time against the length of the text: 1k, 10k, 100k and 1M characters in the boxes
// a long text from outside meets (the update panel's notes, a one-line title, a name without
// spaces, a tall box of many lines). Layout must grow linearly: the time per character at the
// largest length may be at most a few times the time per character at 10k.
// Run: dotnet run -c Release --project bench/Sumora.Bench.Text [-- --max 100000]
var max = args.Length == 2 && args[0] == "--max" && int.TryParse(args[1], out var m) ? m : 1_000_000;
int[] lengths = [.. new[] { 1_000, 10_000, 100_000, 1_000_000 }.Where(n => n <= max)];
const double AllowedGrowth = 4.0;

using var driver = new HeadlessDriver();
var metrics = driver.Engine.Fonts.Medium?.Metrics;
if (metrics == null)
{
    Console.Error.WriteLine("The shipped font did not load.");
    return 1;
}

(string Name, Func<int, string> Text, float Size, float Min, bool Wrap, bool Shrink, float W, float H)[] cases =
[
    ("words, wrapped and shrunk in the notes box", Words, 48, 34, true, true, 860, 520),
    ("one line, shrunk, cut with an ellipsis (title)", Words, 90, 34, false, true, 860, 120),
    ("one word without spaces, wrapped", n => new string('W', n), 48, 34, true, false, 860, 520),
    ("words, wrapped, tall box of many lines", Words, 34, 34, true, false, 1000, 100_000),
];

var failures = 0;
foreach (var c in cases)
{
    var perChar = new double[lengths.Length];
    for (var i = 0; i < lengths.Length; i++)
    {
        var text = c.Text(lengths[i]);
        LabelLayout.Compute(text, metrics, c.Size, c.Min, c.Wrap, c.Shrink, 1.15f, c.W, c.H);
        var runs = Math.Max(1, 200_000 / lengths[i]);
        var sw = Stopwatch.StartNew();
        LabelLayout? layout = null;
        for (var r = 0; r < runs; r++) layout = LabelLayout.Compute(text, metrics, c.Size, c.Min, c.Wrap, c.Shrink, 1.15f, c.W, c.H);
        sw.Stop();
        var ms = sw.Elapsed.TotalMilliseconds / runs;
        perChar[i] = ms * 1e6 / lengths[i];
        Console.WriteLine($"{c.Name}, {lengths[i],9:N0} chars: {ms,10:F3} ms ({perChar[i],7:F1} ns per char, {layout!.Lines.Count} lines at size {layout.FontSize})");
    }
    if (lengths.Length >= 2)
    {
        var reference = perChar[Math.Min(1, lengths.Length - 1)];
        var growth = perChar[^1] / reference;
        var met = growth <= AllowedGrowth;
        if (!met) failures++;
        Console.WriteLine($"  time per char at {lengths[^1]:N0} is {growth:F2} x that at {lengths[Math.Min(1, lengths.Length - 1)]:N0} (target <= {AllowedGrowth}) {(met ? "met" : "NOT MET")}");
    }
}
return failures == 0 ? 0 : 1;

static string Words(int n)
{
    string[] words = ["version", "notes", "brings", "new", "levels", "and", "a", "calmer", "clock", "for", "every", "player"];
    var b = new StringBuilder(n + 16);
    for (var i = 0; b.Length < n; i++) b.Append(words[i % words.Length]).Append(' ');
    return b.ToString(0, n);
}
