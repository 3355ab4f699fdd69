namespace Sumora.Game.State;

/// <summary>
/// The player's totals, stock and switches, the current run's mode, level and counters, the loaded
/// level records and the stored-preference key names. Static: it lives for the whole process and no
/// scene change resets it.
/// </summary>
public static class GameController
{
    public const string NumbersMode = "numbers";
    public const string SignsMode = "signs";

    public static int level;
    public static int numGamesPlayed;
    public static bool playMusic = true;
    public static bool useEffects = true;
    public static int numConsecGames;
    public static string? gameMode;
    public static bool practiceMode;
    public static int practiceScore;

    public static int currNumbersPts;
    public static int currNumbersQs;
    public static int currSignsPts;
    public static int currSignsQs;

    public static int numbersPts;
    public static int numbersQs;
    public static int signsPts;
    public static int signsQs;

    public static int weeklyNumbersPts;
    public static int weeklyNumbersQs;
    public static int weeklySignsPts;
    public static int weeklySignsQs;

    public static int numDeaths;
    public static int numCoins;
    public static int numReveals;
    public static int numDiscards;

    public static List<SolutionsRecord> numbersDataObjects = new();
    public static SolutionsRecord numbersData = new();
    public static bool dataLoaded;

    public static readonly string firstLaunchKey = "FIRST_LAUNCH_DATE";
    public static readonly string lastRatePromptKey = "LAST_RATE_PROMPT_DATE";
    public static readonly string rateBtnClickedKey = "RATE_BUTTON_CLICKED_DATE";
    public static readonly string rateGivenClickedKey = "RATE_GIVEN_CLICKED_DATE";
    public static readonly string maybeLaterClickedKey = "MAYBE_LATER_CLICKED_DATE";
    public static readonly string lastInviteFriendsPromptKey = "LAST_INVITE_FRIENDS_PROMPT_DATE";
    public static readonly string lastUploadSuccessfulKey = "LAST_STATS_UPLOAD_SUCCESSFUL";
    public static readonly string DailyGiftReceivedKey = "DAILY_GIFT_LAST_RECEIVED_DATE";
    // A daily gift claim whose save may not have reached the disk: the stock before and after it.
    public static readonly string DailyGiftPendingKey = "DAILY_GIFT_PENDING";
    public static readonly string welcomePopupKey = "WELCOME_POP_UP_SEEN";

    /// <summary>The one test of a mode text; code for the current mode takes the "numbers" member when it holds and the "signs" member otherwise.</summary>
    public static bool IsNumbers(string? mode) => mode == NumbersMode;
    public static bool IsSigns(string? mode) => mode == SignsMode;
    /// <summary>The text is one of the two modes.</summary>
    public static bool IsMode(string? mode) => IsNumbers(mode) || IsSigns(mode);

    public static bool IsNumbersMode => IsNumbers(gameMode);
    public static bool IsSignsMode => IsSigns(gameMode);

    /// <summary>"Missing Numbers" or "Missing Signs", as the current mode is shown.</summary>
    public static string ModeTitle => IsNumbersMode ? "Missing Numbers" : "Missing Signs";
}
