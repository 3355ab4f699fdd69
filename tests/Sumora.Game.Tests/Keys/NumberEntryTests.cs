using Sumora.Game.Keys;

namespace Sumora.Game.Tests.Keys;

public class NumberEntryTests
{
    /// <summary>
    /// Keys as "digit@seconds" typed over a table of numbers; then the clock runs to
    /// <paramref name="endAt"/>. The result lists each placed number with the time it was placed.
    /// </summary>
    [Theory]
    [InlineData("7,12,1", "7@0", 1.0, "7@0")]
    [InlineData("7,12,1", "1@0 2@0.2", 1.0, "12@0.2")]
    [InlineData("7,12,1", "1@0", 1.0, "1@0.6")]
    [InlineData("7,12,1", "1@0", 0.5, "")]
    [InlineData("7,12,1,5", "1@0 5@0.1", 1.0, "1@0.1 5@0.1")]
    [InlineData("0,5,7", "0@0 5@0.1", 1.0, "0@0 5@0.1")]
    [InlineData("12", "1@0", 1.0, "")]
    [InlineData("12", "1@0 1@0.1 2@0.2", 1.0, "12@0.2")]
    [InlineData("7", "3@0", 1.0, "")]
    [InlineData("1,12,20", "2@0 0@0.3", 1.0, "20@0.3")]
    [InlineData("1,12,20", "1@0 2@0.7", 1.0, "1@0.6")]
    public void Numbers_are_placed_as_soon_as_no_longer_one_can_follow(string table, string keys, double endAt, string expected)
    {
        var shown = table.Split(',');
        bool Shown(string v) => shown.Contains(v);
        bool Longer(string p) => shown.Any(v => v.Length > p.Length && v.StartsWith(p, StringComparison.Ordinal));
        var entry = new NumberEntry();
        var placed = new List<string>();
        var batch = new List<string>();
        void Collect(double at) { foreach (var v in batch) placed.Add($"{v}@{at}"); batch.Clear(); }
        var events = keys.Split(' ').Select(k => (Digit: k[0], At: double.Parse(k[2..], System.Globalization.CultureInfo.InvariantCulture)));
        // The clock is stepped in tenths, as frames would, with the keys of each step typed in it.
        var pending = new Queue<(char Digit, double At)>(events);
        for (var step = 0; step <= (int)Math.Round(endAt * 10); step++)
        {
            var now = step / 10.0;
            entry.Tick(now + 1e-9, Shown, batch);
            Collect(now);
            while (pending.Count > 0 && pending.Peek().At <= now + 1e-9)
            {
                entry.Type(pending.Dequeue().Digit, now, Shown, Longer, batch);
                Collect(now);
            }
        }
        Assert.Equal(expected, string.Join(' ', placed));
    }
}
