using System.Globalization;

namespace Sumora.Game.Economy;

/// <summary>The game-over screen's arithmetic: the payout, the practice report and its comment, the interstitial rhythm.</summary>
public static class GameOverRules
{
    /// <summary>The run's coins as paid: rounded to the nearest whole number, halves to the even one (2.5 → 2, 3.5 → 4).</summary>
    public static int Payout(float coinsEarned) => (int)MathF.Round(coinsEarned, MidpointRounding.ToEven);

    /// <summary>An interstitial is tried at the end of the 1st, 3rd, 6th, 9th ... play scene since the app started.</summary>
    public static bool InterstitialDue(int numConsecGames) => numConsecGames == 1 || (numConsecGames > 0 && numConsecGames % 3 == 0);

    /// <summary>"7/10".</summary>
    public static string ScoreOutOf10(int correct) => correct.ToString(CultureInfo.InvariantCulture) + "/10";

    /// <summary>The average answer time per question, "N/A" when nothing was answered: 3.25s, 5s, 12.5s.</summary>
    public static string AverageTime(float totalAnswerTime)
    {
        if (totalAnswerTime == 0) return "N/A";
        var avg = Math.Round((double)(totalAnswerTime / 10f), 2, MidpointRounding.AwayFromZero);
        return avg.ToString("G", CultureInfo.InvariantCulture) + "s";
    }

    public static string Comment(int correct, float totalAnswerTime, float levelTime)
    {
        var fast = totalAnswerTime / 10f < levelTime * 0.5f;
        return correct switch
        {
            <= 4 => "Hey, try working through the lower levels first",
            5 or 6 => fast ? "Good! See if you can increase your speed" : "Great! See if you can get 10/10",
            >= 7 and <= 9 => fast ? "Awesome! you can go faster" : "Awesome! Try the next level",
            _ => fast ? "Very Impressive! Try the next level" : "Perfect! Test yourself on the next level",
        };
    }
}
