/*
 * Sends the backend calls with bad tickets, bad bodies, unknown paths and SDK extras, and checks
 * the HTTP status along with the error code in the answer. Several tests follow one pattern:
 * PlayerWithStatsAsync stores known statistics, the call under test is sent, and
 * AssertUnchangedAsync shows that a refusal wrote nothing. The last test reads the captured log
 * instead, looking for secrets that passed through earlier calls. The sealed classes run it all on
 * SQLite and on PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Sumora.Backend.Tests;

public abstract class ProtocolTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// The values differ from those PlayerWithStatsAsync stores (999, 10, 999 against 10, 1, 3), so
    /// an upload that slips past a refusal shows in all three statistics.
    /// </summary>
    private static readonly object Upload = new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = 999, numbersQs = 10, numCoins = 999 } };

    /// <summary>
    /// The three values here are repeated in AssertUnchangedAsync, so the two must be changed
    /// together.
    /// </summary>
    private async Task<Player> PlayerWithStatsAsync()
    {
        var player = await Backend.NewPlayerAsync("Ann");
        await Backend.UploadAsync(player, new { numbersPts = 10, numbersQs = 1, numCoins = 3 });
        return player;
    }

    /// <summary>
    /// Compares the whole dictionary, so an added or missing statistic fails the check just as a
    /// changed value does.
    /// </summary>
    private async Task AssertUnchangedAsync(Player player) =>
        Assert.Equal(new Dictionary<string, int> { ["numbersPts"] = 10, ["numbersQs"] = 1, ["numCoins"] = 3 }, await Backend.StatisticsAsync(player));

    [SkippableTheory]
    [InlineData(null, 1074)]
    [InlineData("", 1074)]
    [InlineData("made-up-ticket", 1074)]
    public async Task Calls_without_a_valid_ticket_are_refused(string? ticket, int errorCode)
    {
        var player = await PlayerWithStatsAsync();
        TestBackend.AssertClientError(HttpStatusCode.Unauthorized, errorCode, await Backend.ClientAsync("ExecuteCloudScript", Upload, ticket));
        await AssertUnchangedAsync(player);
    }

    [SkippableFact]
    public async Task An_expired_ticket_is_refused()
    {
        var player = await PlayerWithStatsAsync();
        Backend.Clock.Advance(TimeSpan.FromHours(24));
        TestBackend.AssertClientError(HttpStatusCode.Unauthorized, 1100, await Backend.ClientAsync("ExecuteCloudScript", Upload, player.Ticket));
        // The clock goes back before the check, because the statistics are then read as the same
        // player, whose ticket has run out at the advanced time.
        Backend.Clock.Advance(TimeSpan.FromHours(-24));
        await AssertUnchangedAsync(player);
    }

    [SkippableFact]
    public async Task A_ticket_acts_only_for_its_own_player()
    {
        var owner = await PlayerWithStatsAsync();
        var other = await Backend.NewPlayerAsync("Bo");

        await Backend.OkAsync("ExecuteCloudScript", Upload, other.Ticket);
        // The body names the owner's id while the ticket is the other player's. The call succeeds,
        // but the ticket decides whom it acts for, so the owner's profile must still have no
        // display name afterwards.
        await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = "Mallory", PlayFabId = owner.Id }, other.Ticket);

        await AssertUnchangedAsync(owner);
        var profile = await Backend.OkAsync("GetPlayerProfile", new { ProfileConstraints = new { ShowDisplayName = true } }, owner.Ticket);
        Assert.False(profile.GetProperty("PlayerProfile").TryGetProperty("DisplayName", out _));
        // Shows that the upload did run and landed on the ticket's player; without this, an upload
        // that did nothing would pass as well.
        Assert.Equal(999, (await Backend.StatisticsAsync(other))["numbersPts"]);
    }

    public static TheoryData<string, string, HttpStatusCode, int> BadBodies => new()
    {
        { "application/json", "{\"FunctionName\": \"updatePlayerStats\", ", HttpStatusCode.BadRequest, 1071 },
        { "application/json", "[1, 2, 3]", HttpStatusCode.BadRequest, 1071 },
        { "application/json", "null", HttpStatusCode.BadRequest, 1071 },
        { "application/json", "", HttpStatusCode.BadRequest, 1071 },
        { "application/json", "{\"FunctionName\": 5}", HttpStatusCode.BadRequest, 1071 },
        { "text/plain", "{\"FunctionName\": \"updatePlayerStats\", \"FunctionParameter\": {\"numbersPts\": 999}}", HttpStatusCode.BadRequest, 1144 },
        { "application/x-www-form-urlencoded", "FunctionName=updatePlayerStats", HttpStatusCode.BadRequest, 1144 },
        { "application/json", "{\"FunctionName\": \"updatePlayerStats\", \"FunctionParameter\": {\"numbersPts\": 999, \"pad\": \"" + new string('x', 100_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, 1071 },
        { "application/json", new string('[', 5000) + new string(']', 5000), HttpStatusCode.BadRequest, 1071 },
    };

    /// <summary>
    /// Each row reaches a different refusal. The text/plain body is well-formed JSON, so its 1144
    /// is about the content type. The padded body passes 100,000 characters and gets 413, while the
    /// 5,000 nested brackets come to only 10,000 characters and get 400, refused for their form and
    /// not their size.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_or_hostile_bodies_get_an_error_answer_and_change_nothing(string contentType, string body,
        HttpStatusCode status, int errorCode)
    {
        var player = await PlayerWithStatsAsync();
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent labels itself text/plain with a charset, so the header is replaced to send
        // exactly the content type of the row.
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        TestBackend.AssertClientError(status, errorCode, await Backend.SendAsync(HttpMethod.Post, "Client/ExecuteCloudScript", content, player.Ticket));
        await AssertUnchangedAsync(player);
    }

    [SkippableFact]
    public async Task A_body_sent_in_chunks_without_a_length_is_still_limited()
    {
        var player = await PlayerWithStatsAsync();
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"FunctionName\":\"" + new string('y', 200_000) + "\"}")));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript") { Content = content };
        // A stream over memory has a known length, which HttpClient would send as Content-Length.
        // Chunked transfer leaves that header out, so the limit has to hold on the bytes as they
        // arrive, here a little over 200,000.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Add("X-Authorization", player.Ticket);
        using var response = await Backend.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        await AssertUnchangedAsync(player);
    }

    [SkippableTheory]
    [InlineData("POST", "Client/NoSuchMethod")]
    [InlineData("POST", "Client/GetPlayerStatistics/extra")]
    [InlineData("GET", "Client/GetPlayerStatistics")]
    public async Task Unknown_methods_answer_InvalidAPIEndpoint(string method, string path)
    {
        // The GET row names a method that exists for POST, so a wrong verb has to give the same
        // 404 and 1131 as an unknown name.
        var call = await Backend.SendAsync(new HttpMethod(method), path, method == "GET" ? null : TestBackend.JsonContent(new { }));
        TestBackend.AssertClientError(HttpStatusCode.NotFound, 1131, call);
    }

    [SkippableFact]
    public async Task The_sdk_query_and_header_are_accepted_and_ignored()
    {
        var player = await PlayerWithStatsAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/GetPlayerStatistics?sdk=UnitySDK-2.150.0")
        {
            Content = TestBackend.JsonContent(new { }),
        };
        request.Headers.Add("X-Authorization", player.Ticket);
        request.Headers.Add("X-PlayFabSDK", "UnitySDK-2.150.0");
        using var response = await Backend.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"numbersPts\"", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends each secret through calls that succeed and calls that fail, since a refusal is logged
    /// on another path than a success. The token travels in a query string, where request logging
    /// could pick it up with the URL.
    /// </summary>
    [SkippableFact]
    public async Task No_password_token_ticket_or_email_reaches_the_log()
    {
        const string password = "correct horse battery";
        var token = await Backend.IdentityTokenAsync("Zed Moss", "zed.moss@example.com", password);
        var (_, login) = await Backend.ClientAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true });
        var ticket = login.GetProperty("data").GetProperty("SessionTicket").GetString()!;
        await Backend.OkAsync("AddOrUpdateContactEmail", new { EmailAddress = "zed.moss@example.com" }, ticket);
        await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=id,email&access_token={token}");
        await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { email = "zed.moss@example.com", password = "wrong password!" }));
        // The altered ticket still contains the real one, so a log line quoting the refused ticket
        // would be caught by the search for the real ticket.
        await Backend.ClientAsync("ExecuteCloudScript", Upload, ticket + "x");

        var log = Backend.Log.Text;
        // Proves that the log is being captured; on an empty log the checks below would pass
        // without showing anything.
        Assert.Contains("logged in", log);
        foreach (var secret in new[] { password, "wrong password!", token, ticket, "zed.moss@example.com" })
            Assert.DoesNotContain(secret, log);
    }
}

public sealed class ProtocolOnSqlite() : ProtocolTests(Store.Sqlite);

public sealed class ProtocolOnPostgres() : ProtocolTests(Store.Postgres);
