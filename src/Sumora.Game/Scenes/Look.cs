using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Scenes;

/// <summary>
/// The game's look, in one place: its colours (paper and ink, the two mode accents, the coin gold),
/// its type scale and the drawing layers of its screens. Scene builders pick from here and hand
/// the colours to the engine's widgets, whose own defaults name no game mode. Sizes are units of
/// the 1080 x 1920 reference canvas.
/// </summary>
public static class Look
{
    // ------------------------------------------------------------ colours

    public static readonly Rgba Paper = Rgba.Hex("#FAF6EE");
    public static readonly Rgba Ink = Rgba.Hex("#282846");
    /// <summary>Captions and secondary lines: at least 4.5:1 on everything they are drawn on.</summary>
    public static readonly Rgba InkSecondary = Rgba.Hex("#5F5F78");
    public static readonly Rgba Panel = Rgba.White;
    /// <summary>Text and glyphs drawn on an accent or on a success or danger panel.</summary>
    public static readonly Rgba OnColour = Rgba.White;
    /// <summary>Quiet controls (back, close, later) and the unlit part of sliders and switches.</summary>
    public static readonly Rgba Track = Rgba.Hex("#E2DCCF");
    public static readonly Rgba SlotFill = Rgba.Hex("#F1EBDD");
    /// <summary>The dashed edge of an empty slot.</summary>
    public static readonly Rgba SlotOutline = Rgba.Hex("#B9B2A3");
    public static readonly Rgba Success = Rgba.Hex("#43A047");
    public static readonly Rgba Danger = Rgba.Hex("#E53935");
    /// <summary>The dim laid over the screen behind a modal panel.</summary>
    public static readonly Rgba Scrim = new(40, 40, 70, 110);

    public static readonly Rgba NumbersAccent = Rgba.Hex("#FFB74D");
    public static readonly Rgba NumbersPressed = Rgba.Hex("#E65100");
    public static readonly Rgba SignsAccent = Rgba.Hex("#4DB6AC");
    public static readonly Rgba SignsPressed = Rgba.Hex("#00695C");

    /// <summary>The accent of the current run's mode.</summary>
    public static Rgba ModeAccent => GameController.IsNumbersMode ? NumbersAccent : SignsAccent;
    /// <summary>The darker shade of the current run's mode, for text in its colour.</summary>
    public static Rgba ModePressed => GameController.IsNumbersMode ? NumbersPressed : SignsPressed;

    public static readonly Rgba Coin = Rgba.Hex("#FFCA28");
    /// <summary>The "c" on a coin.</summary>
    public static readonly Rgba CoinMark = Rgba.Hex("#8D6E00");
    /// <summary>The band behind the coins a run earned.</summary>
    public static readonly Rgba CoinBand = Rgba.Hex("#FFF7E0");
    /// <summary>A count of coins in their colour, drawn large: 3.6:1 on white, enough for large text only.</summary>
    public static readonly Rgba CoinCount = Coin.Darken(0.35f);

    /// <summary>Behind a column of a run's report: the column's colour at a third of its strength over the card.</summary>
    public static Rgba ReportTint(Rgba colour) => colour.WithAlpha(0.35f);
    /// <summary>Behind a value of the practice report.</summary>
    public static readonly Rgba ReportBox = Track.WithAlpha(0.6f);

    /// <summary>A card that asks something of the player, such as inviting friends.</summary>
    public static readonly Rgba PromptPaper = Rgba.Hex("#FFF6E5");

    /// <summary>The card and the text of a notice that something could not be done.</summary>
    public static readonly Rgba NoticePaper = Rgba.Hex("#FFF1EE");
    public static readonly Rgba NoticeInk = Rgba.Hex("#B71C1C");

    // ------------------------------------------------------------ type scale

    /// <summary>
    /// Every text size of the game, smallest first. Nothing is drawn under the engine's smallest
    /// size (34), shrunk to fit or not.
    /// </summary>
    public static class Font
    {
        /// <summary>The smallest: the captions under a score.</summary>
        public const float Fine = 34;
        /// <summary>Captions under counts, badges, the version line.</summary>
        public const float Caption = 36;
        /// <summary>Detail lines under a caption.</summary>
        public const float Detail = 38;
        /// <summary>Notes, the counts in badges, quiet buttons.</summary>
        public const float Small = 40;
        /// <summary>Link buttons and column headings.</summary>
        public const float Minor = 42;
        /// <summary>Buttons of the top bar and of panels, short captions.</summary>
        public const float Control = 44;
        /// <summary>Power-up buttons, the run's secondary buttons, one-line notes.</summary>
        public const float Action = 46;
        /// <summary>Paragraphs and the default of buttons.</summary>
        public const float Body = 48;
        /// <summary>The shop's buttons, the weekly countdown of the leaderboards.</summary>
        public const float Emphasis = 50;
        /// <summary>The question clock's seconds, the messages and the name in the login area.</summary>
        public const float Strong = 52;
        /// <summary>The answered count of a run's report.</summary>
        public const float Tally = 54;
        /// <summary>Counters, the main button of a report, subheadings.</summary>
        public const float Count = 56;
        /// <summary>Captions of settings and the chosen mode.</summary>
        public const float Lead = 60;
        /// <summary>The running score.</summary>
        public const float Score = 64;
        /// <summary>The stock on the menu, best points, the big menu buttons.</summary>
        public const float Large = 66;
        /// <summary>The title of the update notice.</summary>
        public const float Notice = 70;
        /// <summary>The title of the inventory.</summary>
        public const float PanelTitle = 72;
            /// <summary>The title of the leaderboards.</summary>
        public const float BoardTitle = 76;
        /// <summary>The title of the rating prompt.</summary>
        public const float PromptTitle = 76.5f;
        /// <summary>Points of an answer, titles of small panels, values of a report.</summary>
        public const float Title = 80;
        public const float Heading = 90;
        /// <summary>Records of a report; the signs between the slots of a "numbers" expression.</summary>
        public const float Record = 100;
        /// <summary>The titles of the settings and info screens.</summary>
        public const float ScreenTitle = 110;
        /// <summary>Numerals on tiles.</summary>
        public const float Numeral = 120;
        /// <summary>The score of the continue offer.</summary>
        public const float Hero = 140;
        /// <summary>The target, the game's name, the practice score.</summary>
        public const float Display = 170;
        /// <summary>The countdown before a run and before a continue.</summary>
        public const float Countdown = 220;
    }

    // ------------------------------------------------------------ drawing layers

    /// <summary>The drawing order of what lies over a scene, lowest first; a higher layer is drawn and hit first.</summary>
    public static class Layer
    {
        /// <summary>A panel drawn as part of the layer of the object it is put under.</summary>
        public const int InParent = 0;
        /// <summary>The keyboard's ring around a tile or slot of the question.</summary>
        public const int PlayFocus = 50;
        public const int Countdown = 100;
        /// <summary>The login area of "Home", kept across scenes above the scene's own canvas.</summary>
        public const int LoginArea = 100;
        public const int AnswerAnimation = 200;
        /// <summary>The first panel a scene opens over itself: the welcome pop-up, the daily gift.</summary>
        public const int FirstPanel = 300;
        public const int PracticePanel = 310;
        public const int DailyPanel = 315;
        public const int UpdateNotice = 320;
        public const int Inventory = 330;
        public const int CoinsPrompt = 340;
        public const int ContinueOffer = 400;
        /// <summary>The pause panel of a run, over the play field and its pop-ups.</summary>
        public const int Pause = 450;
        public const int GameOver = 500;
        public const int RatePrompt = 520;
        /// <summary>The score card, over the game-over screen and its rating prompt.</summary>
        public const int Scorecard = 540;
        /// <summary>A self-hiding notice over every panel.</summary>
        public const int Notice = 600;
        /// <summary>A one-line note at the foot of the screen, over the notices.</summary>
        public const int Toast = 650;
        public const int Loading = 700;
        /// <summary>The fade between scenes, over everything of the game.</summary>
        public const int Fade = 1000;
    }
}
