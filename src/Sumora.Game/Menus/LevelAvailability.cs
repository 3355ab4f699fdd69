using Sumora.Game.State;

namespace Sumora.Game.Menus;

/// <summary>Which level a run needs that has no usable record, so the menus refuse to start it.</summary>
public static class LevelAvailability
{
    /// <summary>A ranked run draws from every level as its range widens, so it needs all seven.</summary>
    public static int? MissingForRanked(IReadOnlyList<SolutionsRecord> records)
    {
        for (var level = 1; level <= LevelData.LevelCount; level++)
            if (!Usable(records, level)) return level;
        return null;
    }

    public static int? MissingForPractice(IReadOnlyList<SolutionsRecord> records, int level) =>
        Usable(records, level) ? null : level;

    private static bool Usable(IReadOnlyList<SolutionsRecord> records, int level) =>
        level >= 1 && level <= records.Count && records[level - 1].ProblemCodes.Count > 0;

    public static string Notice(int level) =>
        "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " could not be loaded, so this run cannot start.";
}
