/*
 * Checks which characters ShareSheetPanel.Drawable keeps, judged by the metrics of a real font.
 */
using Sumora.Platform.Rendering;
using Sumora.Platform.Share;

namespace Sumora.Platform.Tests.Share;

public class SheetTextTests
{
    /// <summary>
    /// Read from the test's output folder, so the font has to be copied there by the build.
    /// </summary>
    private static readonly FontMetrics Face = FontMetrics.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "Fonts", "Quicksand-Medium.ttf")));

    /// <summary>
    /// A line emptied by the removal goes with its break, while one that was empty already stays.
    /// Both spaces around a removed square remain.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain text stays", "Here's the link: https://store.example/?id=1", "Here's the link: https://store.example/?id=1" },
        { "a line of coloured squares goes", "Sumora daily\n\U0001F7E9\U0001F7E8\U0001F7E7\u2B1B", "Sumora daily" },
        { "squares within words go, the words stay", "Score \U0001F7E9 420", "Score  420" },
        { "an empty line between paragraphs stays", "one\n\ntwo", "one\n\ntwo" },
        { "a lone half of a pair goes", "a\uD83Db", "ab" },
        { "nothing but squares leaves nothing", "\u2B1B\u2B1B", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sheet_shows_only_what_its_face_can_draw(string why, string text, string shown)
    {
        Assert.True(shown == ShareSheetPanel.Drawable(text, Face), why);
    }
}
