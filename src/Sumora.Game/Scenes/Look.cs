using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Scenes;

/// <summary>
/// The game's look, in one place: its colours by role (of the current <see cref="LookTheme"/>), its
/// type scale and the drawing layers of its screens. Scene builders pick roles from here and hand
/// the colours to the engine's widgets, whose own defaults name no game mode. Sizes are units of
/// the 1080 x 1920 reference canvas.
/// </summary>
public static class Look
{
    // ------------------------------------------------------------ colours

    /// <summary>The theme the game is drawn in now; <see cref="ThemeSwitch"/> changes it.</summary>
    public static LookTheme Current { get; internal set; } = LookTheme.Light;

    /// <summary>The colours of the game's icon, the same whatever theme the game is drawn in.</summary>
    public static LookTheme Icon => LookTheme.Light;

    public static Rgba Paper => Current.Paper;
    public static Rgba Ink => Current.Ink;
    /// <summary>Captions and secondary lines: at least 4.5:1 on everything they are drawn on.</summary>
    public static Rgba InkSecondary => Current.InkSecondary;
    public static Rgba Panel => Current.Panel;
    /// <summary>Text and glyphs drawn on a mode accent, a coin or a gift chip.</summary>
    public static Rgba OnAccent => Current.OnAccent;
    /// <summary>Text drawn on a success or danger surface.</summary>
    public static Rgba OnStrong => Current.OnStrong;
    /// <summary>Quiet controls (back, close, later) and the unlit part of sliders and switches.</summary>
    public static Rgba Track => Current.Track;
    public static Rgba SlotFill => Current.SlotFill;
    /// <summary>The dashed edge of an empty slot.</summary>
    public static Rgba SlotOutline => Current.SlotOutline;
    /// <summary>The surface of a right answer.</summary>
    public static Rgba Success => Current.Success;
    /// <summary>The surface of a lost question and of a cost badge.</summary>
    public static Rgba Danger => Current.Danger;
    /// <summary>A warning or a failure in a line of text.</summary>
    public static Rgba DangerInk => Current.DangerInk;
    /// <summary>Good news in a line of text.</summary>
    public static Rgba SuccessInk => Current.SuccessInk;
    /// <summary>The dim laid over the screen behind a modal panel.</summary>
    public static Rgba Scrim => Current.Scrim;
    /// <summary>The ring of the button Enter presses and of a chosen option.</summary>
    public static Rgba Mark => Current.Mark;
    /// <summary>The keyboard focus ring.</summary>
    public static Rgba Focus => Current.Focus;
    /// <summary>The edge of cards and buttons; transparent in the themes that draw none.</summary>
    public static Rgba Edge => Current.Edge;
    /// <summary>The knobs of switches and sliders.</summary>
    public static Rgba Knob => Current.Knob;

    public static Rgba NumbersAccent => Current.NumbersAccent;
    public static Rgba NumbersPressed => Current.NumbersPressed;
    public static Rgba SignsAccent => Current.SignsAccent;
    public static Rgba SignsPressed => Current.SignsPressed;
    /// <summary>Text in the colour of "Missing Numbers".</summary>
    public static Rgba NumbersInk => Current.NumbersInk;
    /// <summary>Text in the colour of "Missing Signs".</summary>
    public static Rgba SignsInk => Current.SignsInk;

    /// <summary>The accent of the current run's mode.</summary>
    public static Rgba ModeAccent => GameController.IsNumbersMode ? NumbersAccent : SignsAccent;
    /// <summary>The deeper shade of the current run's mode.</summary>
    public static Rgba ModePressed => GameController.IsNumbersMode ? NumbersPressed : SignsPressed;
    /// <summary>Text in the colour of a mode accent (the ink itself for any other colour).</summary>
    public static Rgba InkOf(Rgba accent) => accent == NumbersAccent ? NumbersInk : accent == SignsAccent ? SignsInk : Ink;
    /// <summary>Text in the colour of the current run's mode.</summary>
    public static Rgba ModeInk => GameController.IsNumbersMode ? NumbersInk : SignsInk;

    public static Rgba Coin => Current.Coin;
    /// <summary>The "c" on a coin.</summary>
    public static Rgba CoinMark => Current.CoinMark;
    /// <summary>The band behind the coins a run earned.</summary>
    public static Rgba CoinBand => Current.CoinBand;
    /// <summary>A count of coins in their colour.</summary>
    public static Rgba CoinCount => Current.CoinInk;

    /// <summary>Behind a column of a run's report: the column's colour at part of its strength over the card.</summary>
    public static Rgba ReportTint(Rgba colour) => colour.WithAlpha(Current.TintStrength);
    /// <summary>Behind a value of the practice report.</summary>
    public static Rgba ReportBox => Track.WithAlpha(0.6f);

    /// <summary>A card that asks something of the player, such as inviting friends.</summary>
    public static Rgba PromptPaper => Current.PromptPaper;

    /// <summary>The card and the text of a notice that something could not be done.</summary>
    public static Rgba NoticePaper => Current.NoticePaper;
    public static Rgba NoticeInk => Current.NoticeInk;

    /// <summary>The ink for text laid on <paramref name="fill"/>: dark on the accents and the coin, white on success and danger, the ink elsewhere.</summary>
    public static Rgba TextOn(Rgba fill)
    {
        var t = Current;
        fill = fill with { A = 255 };
        if (fill == t.NumbersAccent || fill == t.SignsAccent || fill == t.Coin) return t.OnAccent;
        if (fill == t.Success || fill == t.Danger) return t.OnStrong;
        return t.Ink;
    }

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

        /// <summary>
        /// Bold text from this size up is large text, which needs 3:1 rather than 4.5:1 against what
        /// it is drawn on: in the smallest window (640 pixels high) a unit is a third of a pixel, so
        /// this is 18.7 pixels, the 14 points from which bold text counts as large.
        /// </summary>
        public const float LargeBold = 56;
        /// <summary>Text of the regular weight from this size up is large: 24 pixels, 18 points, in the smallest window.</summary>
        public const float LargeRegular = 72;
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
        /// <summary>The question whether to quit, asked by Esc on "Home".</summary>
        public const int QuitPrompt = 350;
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
