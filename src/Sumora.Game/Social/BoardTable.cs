using Sumora.Game.State;

namespace Sumora.Game.Social;

/// <summary>
/// The eight boards in the order they are requested: per mode, global and friends, weekly and
/// all-time, each a ranking by one of the four point statistics, and the name of the board button
/// that shows each.
/// </summary>
public static class BoardTable
{
    public sealed record Board(int Number, string Mode, bool Friends, bool Weekly, string Statistic)
    {
        /// <summary>"friendsWeekly", "friendsAlltime", "globalWeekly" or "globalAlltime": what the board buttons pass.</summary>
        public string ButtonName => (Friends ? "friends" : "global") + (Weekly ? "Weekly" : "Alltime");
    }

    public static readonly IReadOnlyList<Board> Boards =
    [
        new(1, GameController.NumbersMode, false, true, "weeklyNumbersPts"),
        new(2, GameController.NumbersMode, true, true, "weeklyNumbersPts"),
        new(3, GameController.NumbersMode, true, false, "numbersPts"),
        new(4, GameController.NumbersMode, false, false, "numbersPts"),
        new(5, GameController.SignsMode, false, true, "weeklySignsPts"),
        new(6, GameController.SignsMode, true, true, "weeklySignsPts"),
        new(7, GameController.SignsMode, true, false, "signsPts"),
        new(8, GameController.SignsMode, false, false, "signsPts"),
    ];

    /// <summary>The titles the board buttons show, by the name they pass.</summary>
    public static string? Title(string buttonName) => buttonName switch
    {
        "friendsWeekly" => "Friends Weekly",
        "friendsAlltime" => "Friends All-Time",
        "globalWeekly" => "Global Weekly",
        "globalAlltime" => "Global All-Time",
        _ => null,
    };

    public static Board Find(string mode, string buttonName) =>
        Boards.First(b => b.Mode == mode && b.ButtonName == buttonName);
}
