using Sumora.Platform;

namespace Sumora.Game.Scenes;

/// <summary>
/// One set of the game's colours, by the role each plays: the paint of surfaces, the ink of texts
/// and the lines of outlines. Scene builders read roles (through <see cref="Look"/>), never colour
/// values, so a screen looks the same in structure in every theme.
///
/// Within each group (texts, paints, outlines) two roles that share a colour in one theme share it in
/// every theme: that is what lets a theme switch find, from a colour on screen, the role it plays
/// (<see cref="ThemeSwitch"/>). Every text role is at least 4.5:1 against the surfaces it is drawn on
/// (3:1 for large text); a test computes both from the built screens.
/// </summary>
public sealed record LookTheme
{
    /// <summary>The value kept in the preferences.</summary>
    public required string Key { get; init; }
    /// <summary>What the settings call it.</summary>
    public required string Title { get; init; }

    // ------------------------------------------------------------ texts

    public required Rgba Ink { get; init; }
    /// <summary>Captions and secondary lines.</summary>
    public required Rgba InkSecondary { get; init; }
    /// <summary>Text and glyphs on a mode accent, on a coin and on a gift chip.</summary>
    public required Rgba OnAccent { get; init; }
    /// <summary>Text on a success or danger surface.</summary>
    public required Rgba OnStrong { get; init; }
    /// <summary>Text in the colour of "Missing Numbers".</summary>
    public required Rgba NumbersInk { get; init; }
    /// <summary>Text in the colour of "Missing Signs".</summary>
    public required Rgba SignsInk { get; init; }
    /// <summary>A count of coins in their colour.</summary>
    public required Rgba CoinInk { get; init; }
    /// <summary>The "c" on a coin.</summary>
    public required Rgba CoinMark { get; init; }
    /// <summary>The text of a notice that something could not be done.</summary>
    public required Rgba NoticeInk { get; init; }
    /// <summary>A warning or a failure said in a line of text.</summary>
    public required Rgba DangerInk { get; init; }
    /// <summary>Good news said in a line of text.</summary>
    public required Rgba SuccessInk { get; init; }

    // ------------------------------------------------------------ paints

    public required Rgba Paper { get; init; }
    /// <summary>Cards and the plain buttons on them.</summary>
    public required Rgba Panel { get; init; }
    /// <summary>Quiet controls (back, close, later) and the unlit part of sliders and switches.</summary>
    public required Rgba Track { get; init; }
    public required Rgba SlotFill { get; init; }
    /// <summary>The dim laid over the screen behind a modal panel.</summary>
    public required Rgba Scrim { get; init; }
    public required Rgba NumbersAccent { get; init; }
    /// <summary>The deeper shade of the numbers accent: the lip of a tile.</summary>
    public required Rgba NumbersPressed { get; init; }
    public required Rgba SignsAccent { get; init; }
    public required Rgba SignsPressed { get; init; }
    public required Rgba Coin { get; init; }
    /// <summary>The band behind the coins a run earned.</summary>
    public required Rgba CoinBand { get; init; }
    /// <summary>A card that asks something of the player, such as inviting friends.</summary>
    public required Rgba PromptPaper { get; init; }
    /// <summary>The card of a notice that something could not be done.</summary>
    public required Rgba NoticePaper { get; init; }
    /// <summary>The surface of a right answer; its text is <see cref="OnStrong"/>.</summary>
    public required Rgba Success { get; init; }
    /// <summary>The surface of a lost question and of a cost badge; its text is <see cref="OnStrong"/>.</summary>
    public required Rgba Danger { get; init; }

    /// <summary>How strongly a colour tints the card behind a column of a run's report.</summary>
    public float TintStrength { get; init; } = 0.35f;

    // ------------------------------------------------------------ outlines

    /// <summary>The dashed edge of an empty slot.</summary>
    public required Rgba SlotOutline { get; init; }
    /// <summary>The ring of the button Enter presses and of the chosen practice mode.</summary>
    public required Rgba Mark { get; init; }

    // ------------------------------------------------------------ drawn by the engine

    /// <summary>The keyboard focus ring.</summary>
    public required Rgba Focus { get; init; }
    /// <summary>The edge of every card and button; fully transparent for none. Not a role a colour is looked up by.</summary>
    public required Rgba Edge { get; init; }
    /// <summary>The knobs of switches and sliders. Not a role a colour is looked up by.</summary>
    public Rgba Knob { get; init; } = Rgba.White;

    /// <summary>Soft paper, navy ink, the two mode accents.</summary>
    public static readonly LookTheme Light = new()
    {
        Key = "light", Title = "Light",
        Ink = Rgba.Hex("#282846"), InkSecondary = Rgba.Hex("#5F5F78"), OnAccent = Rgba.Hex("#1E1E36"), OnStrong = Rgba.White,
        NumbersInk = Rgba.Hex("#B24A00"), SignsInk = Rgba.Hex("#00695C"), CoinInk = Rgba.Hex("#7A5C00"), CoinMark = Rgba.Hex("#6D5500"),
        NoticeInk = Rgba.Hex("#B71C1C"), DangerInk = Rgba.Hex("#C62828"), SuccessInk = Rgba.Hex("#2E7D32"),
        Paper = Rgba.Hex("#FAF6EE"), Panel = Rgba.White, Track = Rgba.Hex("#E2DCCF"), SlotFill = Rgba.Hex("#F1EBDD"),
        Scrim = new Rgba(40, 40, 70, 110),
        NumbersAccent = Rgba.Hex("#FFB74D"), NumbersPressed = Rgba.Hex("#E65100"),
        SignsAccent = Rgba.Hex("#4DB6AC"), SignsPressed = Rgba.Hex("#00695C"),
        Coin = Rgba.Hex("#FFCA28"), CoinBand = Rgba.Hex("#FFF7E0"), PromptPaper = Rgba.Hex("#FFF6E5"), NoticePaper = Rgba.Hex("#FFF1EE"),
        Success = Rgba.Hex("#2E7D32"), Danger = Rgba.Hex("#C62828"),
        SlotOutline = Rgba.Hex("#B9B2A3"), Mark = Rgba.Hex("#282846"),
        Focus = Rgba.Hex("#1A5FD0"), Edge = Rgba.Transparent,
    };

    /// <summary>Night paper and light ink; the accents stay bright and carry dark text.</summary>
    public static readonly LookTheme Dark = new()
    {
        Key = "dark", Title = "Dark",
        Ink = Rgba.Hex("#ECEAF4"), InkSecondary = Rgba.Hex("#B8B6CA"), OnAccent = Rgba.Hex("#16161F"), OnStrong = Rgba.White,
        NumbersInk = Rgba.Hex("#FFB870"), SignsInk = Rgba.Hex("#66D1C5"), CoinInk = Rgba.Hex("#FFD45C"), CoinMark = Rgba.Hex("#5A4600"),
        NoticeInk = Rgba.Hex("#FFB3A7"), DangerInk = Rgba.Hex("#FF8A80"), SuccessInk = Rgba.Hex("#81C995"),
        Paper = Rgba.Hex("#15171E"), Panel = Rgba.Hex("#22252F"), Track = Rgba.Hex("#383C4A"), SlotFill = Rgba.Hex("#2B2F3B"),
        Scrim = new Rgba(0, 0, 0, 150), TintStrength = 0.2f,
        NumbersAccent = Rgba.Hex("#FFB74D"), NumbersPressed = Rgba.Hex("#E65100"),
        SignsAccent = Rgba.Hex("#4DB6AC"), SignsPressed = Rgba.Hex("#00695C"),
        Coin = Rgba.Hex("#FFCA28"), CoinBand = Rgba.Hex("#3A3322"), PromptPaper = Rgba.Hex("#2F2A20"), NoticePaper = Rgba.Hex("#3B2323"),
        Success = Rgba.Hex("#2E7D32"), Danger = Rgba.Hex("#C62828"),
        SlotOutline = Rgba.Hex("#767C90"), Mark = Rgba.Hex("#ECEAF4"),
        Focus = Rgba.Hex("#8AB4FF"), Edge = Rgba.Transparent,
    };

    /// <summary>White cards with black edges on light grey, black ink, strong colours.</summary>
    public static readonly LookTheme HighContrast = new()
    {
        Key = "contrast", Title = "High contrast",
        Ink = Rgba.Black, InkSecondary = Rgba.Hex("#262626"), OnAccent = Rgba.Hex("#111111"), OnStrong = Rgba.White,
        NumbersInk = Rgba.Hex("#8A3200"), SignsInk = Rgba.Hex("#004D40"), CoinInk = Rgba.Hex("#5C4300"), CoinMark = Rgba.Hex("#3E2E00"),
        NoticeInk = Rgba.Hex("#8B0000"), DangerInk = Rgba.Hex("#A00000"), SuccessInk = Rgba.Hex("#1B5E20"),
        Paper = Rgba.Hex("#F2F2F2"), Panel = Rgba.White, Track = Rgba.Hex("#DADADA"), SlotFill = Rgba.Hex("#FAFAFA"),
        Scrim = new Rgba(0, 0, 0, 170),
        NumbersAccent = Rgba.Hex("#FFA000"), NumbersPressed = Rgba.Hex("#B35400"),
        SignsAccent = Rgba.Hex("#00BFA5"), SignsPressed = Rgba.Hex("#00796B"),
        Coin = Rgba.Hex("#FFD600"), CoinBand = Rgba.Hex("#FFF3C4"), PromptPaper = Rgba.Hex("#FFF0D0"), NoticePaper = Rgba.Hex("#FFE3E0"),
        Success = Rgba.Hex("#1B5E20"), Danger = Rgba.Hex("#B00020"),
        SlotOutline = Rgba.Hex("#333333"), Mark = Rgba.Black,
        Focus = Rgba.Hex("#1F3FFF"), Edge = Rgba.Black, Knob = Rgba.Black,
    };

    public static IReadOnlyList<LookTheme> All { get; } = [Light, Dark, HighContrast];

    /// <summary>The theme kept under <paramref name="key"/>, or null for none of them.</summary>
    public static LookTheme? Find(string? key) => All.FirstOrDefault(t => t.Key == key);

    /// <summary>The roles Labels are painted with.</summary>
    public static IReadOnlyList<(string Name, Func<LookTheme, Rgba> Of)> TextRoles { get; } =
    [
        (nameof(Ink), t => t.Ink), (nameof(InkSecondary), t => t.InkSecondary), (nameof(OnAccent), t => t.OnAccent),
        (nameof(OnStrong), t => t.OnStrong), (nameof(NumbersInk), t => t.NumbersInk), (nameof(SignsInk), t => t.SignsInk),
        (nameof(CoinInk), t => t.CoinInk), (nameof(CoinMark), t => t.CoinMark), (nameof(NoticeInk), t => t.NoticeInk),
        (nameof(DangerInk), t => t.DangerInk), (nameof(SuccessInk), t => t.SuccessInk),
    ];

    /// <summary>The roles surfaces, fills and tracks are painted with.</summary>
    public static IReadOnlyList<(string Name, Func<LookTheme, Rgba> Of)> PaintRoles { get; } =
    [
        (nameof(Paper), t => t.Paper), (nameof(Panel), t => t.Panel), (nameof(Track), t => t.Track), (nameof(SlotFill), t => t.SlotFill),
        (nameof(Scrim), t => t.Scrim), (nameof(NumbersAccent), t => t.NumbersAccent), (nameof(NumbersPressed), t => t.NumbersPressed),
        (nameof(SignsAccent), t => t.SignsAccent), (nameof(SignsPressed), t => t.SignsPressed), (nameof(Coin), t => t.Coin),
        (nameof(CoinBand), t => t.CoinBand), (nameof(PromptPaper), t => t.PromptPaper), (nameof(NoticePaper), t => t.NoticePaper),
        (nameof(Success), t => t.Success), (nameof(Danger), t => t.Danger),
    ];

    /// <summary>The roles outlines are drawn with.</summary>
    public static IReadOnlyList<(string Name, Func<LookTheme, Rgba> Of)> OutlineRoles { get; } =
    [
        (nameof(SlotOutline), t => t.SlotOutline), (nameof(Mark), t => t.Mark),
    ];
}
