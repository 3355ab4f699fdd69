/*
 * Checks how BackendOptions.FromArguments builds its options from command-line arguments,
 * environment variables and defaults. A table drives the test of spellings and a second test
 * settles which source wins. Both pass the prefix of a TestEnvironment, which is disposed when the
 * test ends.
 */
using Sumora.Tests;

namespace Sumora.Backend.Tests;

public sealed class BackendOptionsTests
{
    /// <summary>
    /// Each row gives arguments, a function that reads the options of interest, and the expected
    /// value; tuples compare by value, so one row can check several. The last rows are the subtle
    /// ones: a switch followed by another option counts as true and doesn't swallow it,
    /// PasswordIterations stays at 100,000 although 10 is given, and a title after a bare "--" has
    /// no effect.
    /// </summary>
    public static TheoryData<string[], Func<BackendOptions, object?>, object?> CommandLines => new()
    {
        { [], o => (o.Urls, o.StopOnSignals, o.DatabasePath), ("http://127.0.0.1:5080", true, "sumora-backend.db") },
        { ["--database", "/srv/sumora.db"], o => o.DatabasePath, "/srv/sumora.db" },
        { ["--postgres=Host=db;Database=sumora"], o => o.PostgresConnectionString, "Host=db;Database=sumora" },
        { ["--PublicBaseAddress", "https://play.example.org/"], o => o.PublicBaseAddress, "https://play.example.org/" },
        { ["--public-base-address", "https://play.example.org/"], o => o.PublicBaseAddress, "https://play.example.org/" },
        { ["--ad_fill_rate", "0.25"], o => o.AdFillRate, 0.25 },
        { ["--SessionLifetime", "02:00:00"], o => o.SessionLifetime, TimeSpan.FromHours(2) },
        { ["--StopOnSignals=false"], o => o.StopOnSignals, false },
        { ["--StopOnSignals", "--title", "T"], o => (o.StopOnSignals, o.TitleId), (true, "T") },
        { ["--PasswordIterations", "10"], o => o.PasswordIterations, 100_000 },
        { ["--", "--title", "T"], o => o.TitleId, "SUMORA" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Options_are_read_from_the_command_line_by_any_spelling(string[] args, Func<BackendOptions, object?> read, object? expected)
    {
        using var env = new TestEnvironment();
        Assert.Equal(expected, read(BackendOptions.FromArguments(args, env.Prefix)));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_defaults()
    {
        // The four values cover the cases: the title and RewardedAdSeconds are set in both places
        // and the arguments win (30 over 20), the key prefix comes from the environment, and
        // InterstitialClosableSeconds is set nowhere and stays 5.
        using var env = new TestEnvironment(("SUMORA_TitleId", "from-env"), ("SUMORA_REDIS_KEY_PREFIX", "env:"), ("SUMORA_RewardedAdSeconds", "20"));

        var options = BackendOptions.FromArguments(["--title", "from-args", "--RewardedAdSeconds=30"], env.Prefix);

        Assert.Equal(("from-args", "env:", 30, 5), (options.TitleId, options.RedisKeyPrefix, options.RewardedAdSeconds, options.InterstitialClosableSeconds));
    }
}
