/*
 * Checks how settings are assembled from four layers, from weakest to strongest: built-in
 * defaults, a JSON file, environment variables and the command line. Tests build a Settings object
 * from just the layers they need, then ask its typed getters for values. Files live in a TempDir,
 * variables in a TestEnvironment whose Prefix is handed to Settings, and a LogCapture collects the
 * messages. Bad input is expected to leave the weaker layer or the caller's default in force and
 * to say so in the log.
 */
using Sumora.Tests;
using Sumora.Platform.App;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.App;

public class SettingsTests
{
    /// <summary>
    /// Takes keys and values in turn: ("width", "540") gives one entry. A leftover key without a
    /// value is dropped by the integer division, and a repeated key makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Map(params string[] pairs) =>
        Enumerable.Range(0, pairs.Length / 2).ToDictionary(i => pairs[2 * i], i => pairs[2 * i + 1]);

    /// <summary>
    /// Pairs its arguments in the same way. The caller must dispose the result.
    /// </summary>
    private static TestEnvironment Variables(params string[] pairs) =>
        new(Enumerable.Range(0, pairs.Length / 2).Select(i => (pairs[2 * i], pairs[2 * i + 1])).ToArray());

    /// <summary>
    /// Null means the layer is absent. The rows include gaps between layers, such as defaults and
    /// environment without a file, so a missing layer must let the next weaker one through.
    /// </summary>
    [Theory]
    [InlineData("d", null, null, null, "d")]
    [InlineData("d", "f", null, null, "f")]
    [InlineData("d", "f", "e", null, "e")]
    [InlineData("d", "f", "e", "c", "c")]
    [InlineData("d", null, "e", null, "e")]
    [InlineData("d", "f", null, "c", "c")]
    [InlineData(null, null, null, "c", "c")]
    [InlineData(null, "f", null, null, "f")]
    public void A_higher_layer_wins(string? fromDefaults, string? fromFile, string? fromEnv, string? fromArgs, string expected)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // Without a file value the path is still passed on but nothing exists there, so these rows
        // also cover a missing file.
        if (fromFile != null) File.WriteAllText(file, $"{{\"versionCheckHost\": \"{fromFile}\"}}");
        using var env = fromEnv == null ? Variables("OTHER", "x") : Variables("SUMORA_VERSION_CHECK_HOST", fromEnv);

        var settings = new Settings(
            fromDefaults == null ? null : Map("versionCheckHost", fromDefaults),
            file,
            env.Prefix,
            fromArgs == null ? [] : ["--versionCheckHost", fromArgs]);

        // "none" is no layer's value, so it would show that every layer had been missed.
        Assert.Equal(expected, settings.GetString("versionCheckHost", "none"));
    }

    /// <summary>
    /// After the prefix, a single underscore is ignored and a double one becomes the colon of a
    /// nested key: AUDIO__VOLUME is read as audio:volume.
    /// </summary>
    [Theory]
    [InlineData("SUMORA_VERSION_CHECK_HOST", "versionCheckHost")]
    [InlineData("SUMORA_versionCheckHost", "VersionCheckHost")]
    [InlineData("sumora_version_check_host", "versioncheckhost")]
    [InlineData("SUMORA_AUDIO__VOLUME", "audio:volume")]
    public void Environment_names_map_to_keys_ignoring_case_and_underscores(string variable, string key)
    {
        // The second variable lacks the prefix, so its value "wrong" must not be picked up.
        using var env = Variables(variable, "v", "OTHER_VERSION_CHECK_HOST", "wrong");
        var settings = new Settings(environmentPrefix: env.Prefix);
        Assert.Equal("v", settings.GetString(key));
    }

    /// <summary>
    /// Each row is the arguments, the key asked for and the value, or null if it must be unset.
    /// Only the first "=" separates, so --query=a=b gives a=b. An option followed by another option
    /// or by nothing is "true", yet -5 with its single dash is a value. A bare "--" ends the
    /// options, and of two equal options the last wins.
    /// </summary>
    public static TheoryData<string[], string, string?> CommandLines => new()
    {
        { ["--width", "540"], "width", "540" },
        { ["--width=540"], "width", "540" },
        { ["--query=a=b"], "query", "a=b" },
        { ["--fullscreen"], "fullscreen", "true" },
        { ["--fullscreen", "--width", "5"], "fullscreen", "true" },
        { ["--fullscreen", "--width", "5"], "width", "5" },
        { ["--offset", "-5"], "offset", "-5" },
        { ["--data-dir", "/tmp/x y"], "dataDir", "/tmp/x y" },
        { ["--audio:volume", "3"], "audio:volume", "3" },
        { ["--", "--width", "9"], "width", null },
        { ["--width", "1", "--width", "2"], "width", "2" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Command_line_options_are_read(string[] args, string key, string? expected)
    {
        var settings = new Settings(commandLine: args);
        // Has tells an unset key apart from one with a value, which the row with "--" needs.
        Assert.Equal(expected, settings.Has(key) ? settings.GetString(key) : null);
    }

    [Fact]
    public void Words_that_are_not_options_are_kept_in_order()
    {
        var settings = new Settings(commandLine: ["level", "--width", "5", "extra", "--", "--raw"]);
        // "5" is missing because --width consumed it, and "--raw" is kept with its dashes because
        // it follows the bare "--".
        Assert.Equal(["level", "extra", "--raw"], settings.Positional);
    }

    [Fact]
    public void Nested_objects_in_the_file_join_their_keys_and_other_layers_can_override_one_leaf()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // The comment and the trailing comma are deliberate, as both must be accepted. The null
        // device must count as not set, so that the default below it shows through.
        File.WriteAllText(file, """
            // hand-written settings
            { "audio": { "volume": 0.5, "music": true, "device": null }, "width": 540, }
            """);

        using var env = Variables("SUMORA_AUDIO__MUSIC", "off");
        var settings = new Settings(Map("audio:device", "default"), file, env.Prefix, []);

        Assert.Equal(0.5f, settings.GetFloat("audio:volume"));
        // The fallback is true, so false can only have come from the variable's "off".
        Assert.False(settings.GetBool("audio:music", true));
        Assert.Equal("default", settings.GetString("audio:device"));
        Assert.Equal(540, settings.GetInt("width"));
        // The source of a file value is the file's path, and the key is matched whatever its case.
        Assert.Equal(file, settings.SourceOf("Audio:Volume"));
        Assert.Equal("environment", settings.SourceOf("audio:music"));
    }

    /// <summary>
    /// The first row breaks off after a readable width of 100, yet 540 is expected: nothing from a
    /// broken file may be used. The last three are valid JSON whose top level is not an object, and
    /// the log must name what was found.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 100, ", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[ {\"width\": 100} ]", "a list, not an object")]
    [InlineData("\"width\"", "a text, not an object")]
    [InlineData("100", "a number, not an object")]
    public void A_malformed_file_is_ignored_as_a_whole_and_logged_with_the_reason(string content, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        File.WriteAllText(file, content);
        var log = new LogCapture();

        var settings = new Settings(Map("width", "540"), file, log: log);

        Assert.Equal(540, settings.GetInt("width"));
        Assert.Contains(log.Warnings, w => w.Contains(file) && w.Contains(reason) && w.Contains("ignored"));
    }

    [Fact]
    public void An_unreadable_file_is_ignored_and_logged_and_a_missing_one_is_not_a_warning()
    {
        using var dir = new TempDir();
        var unreadable = dir.File("settings.json");
        // A folder in the file's place exists but cannot be read as a file, which tells this case
        // apart from a missing file.
        Directory.CreateDirectory(unreadable);
        var log = new LogCapture();

        Assert.Equal(540, new Settings(Map("width", "540"), unreadable, log: log).GetInt("width"));
        Assert.Contains(log.Warnings, w => w.Contains("could not be read") && w.Contains(unreadable));

        // A fresh capture, so that the warning just checked cannot spoil the empty list expected
        // here.
        var quiet = new LogCapture();
        Assert.Equal(540, new Settings(Map("width", "540"), dir.File("absent.json"), log: quiet).GetInt("width"));
        Assert.Empty(quiet.Warnings);
    }

    [Fact]
    public void A_list_where_a_value_belongs_is_logged_by_name_and_the_rest_of_the_file_still_counts()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // Only the first entry has the wrong kind. It falls back to its default while its
        // neighbour is still read, unlike a file that is malformed as a whole.
        File.WriteAllText(file, "{ \"twitterUrl\": [\"https://a\"], \"instagramUrl\": \"https://b\" }");
        var log = new LogCapture();

        var settings = new Settings(Map("twitterUrl", "https://default"), file, log: log);

        Assert.Equal("https://default", settings.GetString("twitterUrl"));
        Assert.Equal("https://b", settings.GetString("instagramUrl"));
        Assert.Contains(log.Warnings, w => w.Contains("'twitterUrl'") && w.Contains("a list"));
    }

    [Fact]
    public void A_value_that_does_not_parse_is_logged_once_and_the_default_used()
    {
        var log = new LogCapture();
        var settings = new Settings(Map("width", "abc"), log: log);

        Assert.Equal(540, settings.GetInt("width", 540));
        // The repeated read must give the same answer without adding a second warning; the whole
        // list is compared below.
        Assert.Equal(540, settings.GetInt("width", 540));

        Assert.Equal(["setting 'width' = 'abc' is not a whole number; using the default 540"], log.Warnings);
    }

    /// <summary>
    /// The kind of a JSON value is remembered, so an unquoted 5 is not passed off as the text "5".
    /// </summary>
    [Theory]
    [InlineData("5", "a number")]
    [InlineData("true", "true/false")]
    [InlineData("false", "true/false")]
    [InlineData("-0.5e3", "a number")]
    public void A_number_or_flag_in_the_file_where_a_text_is_asked_is_logged_and_the_default_used(string json, string kind)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        File.WriteAllText(file, $"{{\"backendUrl\": {json}, \"width\": 720}}");
        var log = new LogCapture();

        var settings = new Settings(Map("backendUrl", ""), file, log: log);

        Assert.Equal("", settings.GetString("backendUrl", ""));
        Assert.Equal("", settings.GetString("backendUrl", ""));
        // The same kind of value is right for a number getter, so this read adds no warning and
        // the single one below belongs to backendUrl.
        Assert.Equal(720, settings.GetInt("width"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("'backendUrl'", warning);
        Assert.Contains(kind + ", not a text", warning);
    }

    [Fact]
    public void A_huge_value_reaches_the_log_as_a_bounded_excerpt()
    {
        // 20 characters of address plus a million, 1,000,020 in all.
        var huge = "https://example.org/" + new string('x', 1_000_000);
        var log = new LogCapture();
        // On the command line: a variable this long in the process's environment would stop it starting other programs.
        var settings = new Settings(commandLine: ["--version-check-host", huge, "--width", huge], log: log);

        settings.LogOverrides();
        Assert.Equal(540, settings.GetInt("width", 540));

        // Two lines come from LogOverrides, one for each option, and the third is the warning from
        // GetInt.
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.True(l.Text.Length < 600, $"a log line of {l.Text.Length} characters"));
        Assert.Contains(log.Lines, l => l.Text.Contains("'https://example.org/xxx") && l.Text.Contains($"({huge.Length} characters)"));
    }

    /// <summary>
    /// A null column means the text does not parse as that type and the default must come back.
    /// 99999999999 is too large for an int but fine as a float, 2.5 and 1e3 are refused as whole
    /// numbers, and only 1 and 0 are both a number and a flag. Spaces around a number are allowed.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f, null)]
    [InlineData(" -7 ", -7, -7f, null)]
    [InlineData("2.5", null, 2.5f, null)]
    [InlineData("1e3", null, 1000f, null)]
    [InlineData("NaN", null, null, null)]
    [InlineData("99999999999", null, 99999999999f, null)]
    [InlineData("yes", null, null, true)]
    [InlineData("OFF", null, null, false)]
    [InlineData("1", 1, 1f, true)]
    [InlineData("0", 0, 0f, false)]
    [InlineData("", null, null, null)]
    public void Typed_getters_parse_in_the_invariant_culture_and_fall_back_to_the_default(string text, int? asInt, float? asFloat, bool? asBool)
    {
        var settings = new Settings(Map("v", text));
        // No row contains -1, so getting it back always means the fallback was used.
        Assert.Equal(asInt ?? -1, settings.GetInt("v", -1));
        Assert.Equal(asFloat ?? -1f, settings.GetFloat("v", -1f));
        Assert.Equal(asBool ?? false, settings.GetBool("v", false));
        // Asked with both defaults, because with false alone a parsed "OFF" would look the same as
        // a fallback.
        Assert.Equal(asBool ?? true, settings.GetBool("v", true));
    }

    [Theory]
    [InlineData("sessionTicket")]
    [InlineData("apiKey")]
    [InlineData("ADMIN_PASSWORD")]
    [InlineData("clientSecret")]
    [InlineData("accessToken")]
    public void Values_of_secret_looking_settings_never_reach_the_log(string key)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // The file value and the default both contain s3cr3t, so one search at the end catches a
        // leak from either layer.
        File.WriteAllText(file, $"{{\"{key}\": \"s3cr3t-value\"}}");
        var log = new LogCapture();

        var settings = new Settings(Map(key, "built-in-s3cr3t"), file, log: log);
        // Provokes the parse warning on purpose: it quotes the value for ordinary settings, so it
        // is a second way into the log besides LogOverrides.
        Assert.Equal(5, settings.GetInt(key, 5));
        settings.LogOverrides();

        // Shows that something was logged at all; without it the check below would also pass on an
        // empty log.
        Assert.Contains("(hidden)", log.All);
        Assert.DoesNotContain("s3cr3t", log.All);
    }

    [Fact]
    public void Overrides_are_logged_with_their_source_and_defaults_are_not()
    {
        var log = new LogCapture();
        using var env = Variables("SUMORA_WIDTH", "720");
        var settings = new Settings(Map("width", "540", "height", "960"), environmentPrefix: env.Prefix, log: log);

        settings.LogOverrides();

        // The name appears as the variable spells it, WIDTH, not as the default does. Comparing
        // the whole list also shows that height, which nothing overrides, is left out.
        Assert.Equal(["setting 'WIDTH' = '720' (from environment)"], log.Lines.Select(l => l.Text));
    }
}
