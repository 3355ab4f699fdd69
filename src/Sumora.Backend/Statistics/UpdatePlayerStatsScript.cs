using System.Text.Json;
using Sumora.Contracts;

namespace Sumora.Backend;

// Reads the argument of "updatePlayerStats": an object whose members named like the eleven
// statistics, or like the two of the day's challenge, carry 32-bit integers. Other members are ignored; one bad value rejects the
// whole call so nothing is half-applied.
internal static class UpdatePlayerStatsScript
{
    public static (List<KeyValuePair<string, int>> Values, string? Problem) Parse(JsonElement? parameter)
    {
        var values = new List<KeyValuePair<string, int>>();
        if (parameter is not { ValueKind: JsonValueKind.Object } argument)
            return (values, "FunctionParameter must be an object of statistic values.");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var member in argument.EnumerateObject())
        {
            if (!StatisticNames.IsKnown(member.Name))
                continue;
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
                return ([], $"{member.Name} must be a 32-bit integer.");
            seen[member.Name] = value;
        }
        foreach (var name in StatisticNames.All.Concat(StatisticNames.Daily))
            if (seen.TryGetValue(name, out var value))
                values.Add(new(name, value));
        return (values, null);
    }
}
