/*
 * Checks how the desktop's answer about dark mode becomes a ColourScheme. Parsers for GNOME, the
 * portal, macOS and Windows each take an exit code with the helper's output, or null when there is
 * no answer. AskDesktop picks the helpers to run through a function passed to it, so the tests can
 * script the replies, and an instance remembers the result of its first question.
 */
using Sumora.Platform.App;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.App;

public class DesktopColourSchemeTests
{
    /// <summary>
    /// Exit code 1 means Light only on macOS, where the style key exists just while dark mode is
    /// on, so its absence is an answer. Elsewhere a failed helper tells nothing. A value that is
    /// not recognized gives Unknown, not a guess.
    /// </summary>
    public static TheoryData<string, int?, string, ColourScheme> Answers => new()
    {
        // How each desktop answers, and what the game makes of it; null: the helper did not run or end.
        { "gnome", 0, "'prefer-dark'\n", ColourScheme.Dark },
        { "gnome", 0, "'prefer-light'\n", ColourScheme.Light },
        { "gnome", 0, "'default'\n", ColourScheme.Light },
        { "gnome", 0, "'something-new'\n", ColourScheme.Unknown },
        { "gnome", 1, "No such key \u201Ccolor-scheme\u201D\n", ColourScheme.Unknown },
        { "gnome", null, "", ColourScheme.Unknown },
        { "portal", 0, "(<<uint32 1>>,)\n", ColourScheme.Dark },
        { "portal", 0, "(<<uint32 2>>,)\n", ColourScheme.Light },
        { "portal", 0, "(<<uint32 0>>,)\n", ColourScheme.Light },
        { "portal", 0, "(<<uint32 7>>,)\n", ColourScheme.Unknown },
        { "portal", 1, "Error: No such interface", ColourScheme.Unknown },
        { "mac", 0, "Dark\n", ColourScheme.Dark },
        { "mac", 1, "The domain/default pair of (kCFPreferencesAnyApplication, AppleInterfaceStyle) does not exist", ColourScheme.Light },
        { "mac", null, "", ColourScheme.Unknown },
        { "windows", 0, "\r\nHKEY_CURRENT_USER\\...\\Personalize\r\n    AppsUseLightTheme    REG_DWORD    0x0\r\n", ColourScheme.Dark },
        { "windows", 0, "    AppsUseLightTheme    REG_DWORD    0x1\r\n", ColourScheme.Light },
        { "windows", 1, "ERROR: The system was unable to find the specified registry key or value.", ColourScheme.Unknown },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_desktop_answer_maps_to_light_dark_or_unknown(string desktop, int? exit, string output, ColourScheme expected)
    {
        (int, string)? answer = exit is { } code ? (code, output) : null;
        // A null exit code has become a null answer by now, which is how the parsers see a helper
        // that did not run or end.
        var got = desktop switch
        {
            "gnome" => DesktopColourScheme.FromGnomeSetting(answer),
            "portal" => DesktopColourScheme.FromPortal(answer),
            "mac" => DesktopColourScheme.FromMacStyle(answer),
            _ => DesktopColourScheme.FromWindowsRegistry(answer),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Linux_asks_the_portal_only_when_gnome_tells_nothing_and_never_through_a_shell()
    {
        // Run notes each command line and replies with the first answer for gsettings and the
        // second for any other program.
        var asked = new List<string>();
        (int, string)? Run(string program, string[] args, (int, string)? gnome, (int, string)? portal)
        {
            asked.Add(program + " " + string.Join(' ', args));
            return program == "gsettings" ? gnome : portal;
        }

        // The two answers disagree on purpose: the portal would say Light, so Dark proves that
        // GNOME was believed, and the list shows that the portal was not even asked.
        Assert.Equal(ColourScheme.Dark, DesktopColourScheme.AskDesktop(DesktopOs.Linux, (p, a) => Run(p, a, (0, "'prefer-dark'"), (0, "(<<uint32 2>>,)"))));
        Assert.Equal(["gsettings get org.gnome.desktop.interface color-scheme"], asked);

        asked.Clear();
        // With no answer from GNOME the portal decides, and its value 2 means Light.
        Assert.Equal(ColourScheme.Light, DesktopColourScheme.AskDesktop(DesktopOs.Linux, (p, a) => Run(p, a, null, (0, "(<<uint32 2>>,)"))));
        Assert.Equal(2, asked.Count);
        Assert.StartsWith("gdbus call --session", asked[1]);
        Assert.DoesNotContain(asked, a => a.StartsWith("sh ") || a.StartsWith("bash "));
    }

    [Fact]
    public void The_answer_is_asked_once_and_a_failing_helper_counts_as_unknown()
    {
        var asks = 0;
        // The exception must not reach the reader of Preference. The Unknown it leads to is kept
        // like any other answer, so the second read does not ask again.
        var scheme = new DesktopColourScheme(() => { asks++; throw new InvalidOperationException("no desktop"); });
        Assert.Equal(ColourScheme.Unknown, scheme.Preference);
        Assert.Equal(ColourScheme.Unknown, scheme.Preference);
        Assert.Equal(1, asks);
    }
}
