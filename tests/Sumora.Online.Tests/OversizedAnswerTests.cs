/*
 * Puts a loopback server in place of one service at a time and lets it answer with far too much.
 * The harness first starts against its real backend; a test then overwrites one service address in
 * the engine's settings and makes the call through the game's own client. Endless answers must end
 * in a failure that names the body limit, while long but complete answers must succeed with their
 * texts cut by TextBound. Results arrive in callbacks on engine frames, so the tests pump until
 * one has come.
 */
using Sumora.Contracts;
using Sumora.Platform.Ads;
using Sumora.Platform.App;
using Sumora.Platform.Net;
using Sumora.Platform.Online;
using Sumora.Platform.Tests.Net;

namespace Sumora.Online.Tests;

/// <summary>
/// Servers that answer without end, or with texts far longer than anything the game shows: every
/// client gives up at its limit with one warning, and long texts are cut before the game sees them.
/// </summary>
public sealed class OversizedAnswerTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    /// <summary>
    /// The given start is followed by 8192 spaces, so the text grows quickly to the client's limit.
    /// </summary>
    private static ServerReply Endless(string start) => ServerReply.EndlessText(200, start + new string(' ', 8192));

    /// <summary>
    /// LogLines writes category, level and message as one line, so the level is found as text
    /// between spaces. Errors count as well, so a failure logged once as a warning and again as an
    /// error would give 2.
    /// </summary>
    private int Warnings(string path) => game.Logs.Lines.Count(l => (l.Contains(" Warning: ") || l.Contains(" Error: ")) && l.Contains(path));

    [Theory]
    [InlineData("backend")]
    [InlineData("identity")]
    [InlineData("ads")]
    public void An_endless_answer_fails_the_call_with_one_warning(string client)
    {
        // The JSON stops inside an open string, so the client cannot finish early on a complete
        // document and has to reach its limit.
        using var server = new LoopbackServer(_ => Endless("{\"code\":200,\"status\":\"OK\",\"data\":{\"x\":\""));
        string? failure = null;
        string path;
        int limit;
        switch (client)
        {
            case "backend":
                // Set after InitializeAsync, which had pointed the services at the real backend.
                game.Engine.Settings.Set(ServiceAddresses.BackendUrl, server.Url(""));
                // The failure text starts with its kind, which the check on the prefix below
                // depends on.
                PlayFabClient.For(game.Engine).LoginWithFacebook(new LoginWithFacebookRequest { AccessToken = "t" },
                    _ => Assert.Fail("Answered."), e => failure = $"{e.Kind} {e.ErrorMessage}");
                path = "/Client/LoginWithFacebook";
                limit = BodyLimits.BackendAnswer;
                break;
            case "identity":
                game.Engine.Settings.Set(ServiceAddresses.GraphApiBaseUrl, server.Url("/graph/"));
                GraphClient.For(game.Engine).LogIn("kim@example.com", "password123", "Kim",
                    _ => Assert.Fail("Answered."), f => failure = $"{f.Kind} {f.Message}");
                path = "/graph/oauth/access_token";
                limit = BodyLimits.IdentityAnswer;
                break;
            default:
                game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, server.Url("/ads/"));
                var ad = game.Ads.CreateRewarded("house-powerup");
                // An ad reports a message without a kind, which is why the prefix check leaves
                // this client out.
                ad.FailedToLoad += m => failure = m;
                ad.Load();
                path = "/ads/house-powerup/load";
                limit = BodyLimits.AdAnswer;
                break;
        }

        // A client that went on reading would leave failure null, and Pump would fail the test
        // after 15 seconds of real time.
        game.Pump(() => failure != null);

        // The limit differs by client, so this also shows that the right one was applied.
        Assert.Contains($"{limit} bytes this request reads", failure);
        if (client != "ads") Assert.StartsWith(nameof(ServiceFailureKind.MalformedAnswer), failure);
        Assert.Equal(1, Warnings(path));
    }

    [Fact]
    public void An_ad_with_a_long_title_and_text_is_shown_cut()
    {
        // The title is 10 characters times 1000, so 10,000, and the text 14 times 3000, so 42,000.
        // Together they must still fit the ad answer's body limit, or the load would fail instead
        // of being cut.
        var ad = new HouseAd
        {
            Id = "ad-1", UnitId = "house-powerup", Format = AdFormats.Rewarded,
            Title = string.Concat(Enumerable.Repeat("Play more ", 1000)), Text = string.Concat(Enumerable.Repeat("Lots of text. ", 3000)),
            DurationSeconds = 3,
        };
        // Written with the shared wire options, so the client reads the ad as it would read a
        // server's.
        var body = System.Text.Json.JsonSerializer.Serialize(new AdLoadResult { Filled = true, Ad = ad }, WireJson.Options);
        using var server = new LoopbackServer(_ => ServerReply.Text(200, "OK", body));
        game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, server.Url("/ads/"));
        // The cast gives access to Overlay, where the shown texts are read.
        var rewarded = (HouseRewardedAd)game.Ads.CreateRewarded("house-powerup");
        var loaded = false;
        rewarded.Loaded += () => loaded = true;
        rewarded.FailedToLoad += m => Assert.Fail(m);
        rewarded.Load();
        game.Pump(() => loaded);

        rewarded.Show();
        // Runs a frame after Show before the overlay is read.
        game.Driver.Step();

        var overlay = rewarded.Overlay!;
        // Compared with Cut's own result, so the test follows the bound if it changes; it checks
        // that the cut is applied, not how long it is.
        Assert.Equal(TextBound.Cut(ad.Title, TextBound.Heading), overlay.Ad.Title);
        Assert.Equal(TextBound.Cut(ad.Text, TextBound.Paragraph), overlay.Ad.Text);
    }

    [Fact]
    public void Names_from_the_identity_provider_are_cut()
    {
        // Four characters times 5000 make 20,000.
        var longName = string.Concat(Enumerable.Repeat("Kim ", 5000));
        // The order of the arms matters: a friends address also starts with "/graph/me", so its
        // arm must come first. Prefixes are matched because a query may follow the path.
        using var server = new LoopbackServer(r => r.Target switch
        {
            "/graph/oauth/access_token" => ServerReply.Text(200, "OK", "{\"access_token\":\"tok\",\"user_id\":\"u1\"}"),
            var t when t.StartsWith("/graph/me/friends") => ServerReply.Text(200, "OK",
                "{\"data\":[{\"id\":\"f1\",\"name\":\"" + longName + "\"}],\"summary\":{\"total_count\":1}}"),
            var t when t.StartsWith("/graph/me") => ServerReply.Text(200, "OK", "{\"id\":\"u1\",\"name\":\"" + longName + "\"}"),
            _ => ServerReply.Text(404, "Not Found", ""),
        });
        game.Engine.Settings.Set(ServiceAddresses.GraphApiBaseUrl, server.Url("/graph/"));
        var graph = GraphClient.For(game.Engine);
        var loggedIn = false;
        graph.LogIn("kim@example.com", "password123", null, _ => loggedIn = true, f => Assert.Fail(f.ToString()));
        // The profile and friends are asked for after the login has succeeded, so the client has
        // its token by then.
        game.Pump(() => loggedIn);
        GraphUser? me = null;
        IReadOnlyList<GraphFriend>? friends = null;
        graph.Me(u => me = u, f => Assert.Fail(f.ToString()));
        graph.Friends(f => friends = f, f => Assert.Fail(f.ToString()));
        // Both calls are under way together, and either may answer first.
        game.Pump(() => me != null && friends != null);

        Assert.Equal(TextBound.Cut(longName, TextBound.Name), me!.Name);
        // Assert.Single also checks that the long name did not cost the friend their entry.
        Assert.Equal(TextBound.Cut(longName, TextBound.Name), Assert.Single(friends!).Name);
    }
}
