/*
 * Checks how the backend answers malformed text in request bodies and session tickets that are no
 * longer valid. The tests sit in an abstract class that takes the store, and the two sealed
 * classes at the end run them all once on SQLite and once on PostgreSQL. Each test logs in a fresh
 * player, sends a request and compares both the HTTP status and the error code.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Sumora.Backend.Tests;

public abstract class TicketAndTextTests(Store store) : BackendTest(store)
{
    [SkippableTheory]
    [InlineData("""{"FunctionName": "updatePlayerStats", "FunctionParameter": {"\ud800": 1, "numCoins": 5}}""")]
    [InlineData("""{"FunctionName": "updatePlayerStats", "FunctionParameter": {"numCoins": 5, "note": "\udfff"}}""")]
    [InlineData("""{"FunctionName": "updatePlayerStats", "CustomTags": {"\ud83d": "x"}, "FunctionParameter": {"numCoins": 5}}""")]
    public async Task An_unpaired_surrogate_anywhere_in_a_body_is_a_bad_request_that_changes_nothing(string body)
    {
        var player = await Backend.NewPlayerAsync("Ann");
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1071,
            await Backend.SendAsync(HttpMethod.Post, "Client/ExecuteCloudScript", content, player.Ticket));
        // Each body also carries a valid numCoins of 5, so empty statistics show that the good
        // part was not applied either.
        Assert.Empty(await Backend.StatisticsAsync(player));
        Assert.DoesNotContain("Exception", Backend.Log.Text);
    }

    [SkippableFact]
    public async Task Bytes_that_are_not_UTF_8_in_a_parameter_name_are_a_bad_request()
    {
        var player = await Backend.NewPlayerAsync("Ann");
        // A surrogate written straight into UTF-8 (ED A0 80), which UTF-8 does not allow.
        var body = Encoding.UTF8.GetBytes("{\"FunctionName\": \"updatePlayerStats\", \"FunctionParameter\": {\"x")
            .Concat(new byte[] { 0xED, 0xA0, 0x80 })
            .Concat(Encoding.UTF8.GetBytes("\": 1, \"numCoins\": 5}}")).ToArray();
        // Sent as bytes because no C# string would encode to this sequence.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1071,
            await Backend.SendAsync(HttpMethod.Post, "Client/ExecuteCloudScript", content, player.Ticket));
        Assert.Empty(await Backend.StatisticsAsync(player));
    }

    [SkippableFact]
    public async Task An_expired_ticket_answers_InvalidSessionTicket_also_after_its_row_was_purged()
    {
        var ann = await Backend.NewPlayerAsync("Ann");
        var call = new { StatisticNames = new[] { "numCoins" } };
        // One minute past the lifetime, so the session has expired while no later login has purged
        // it yet.
        Backend.Clock.Advance(Backend.Options.SessionLifetime + TimeSpan.FromMinutes(1));
        TestBackend.AssertClientError(HttpStatusCode.Unauthorized, 1100, await Backend.ClientAsync("GetPlayerStatistics", call, ann.Ticket));

        await Backend.NewPlayerAsync("Bo"); // a login purges the expired sessions
        TestBackend.AssertClientError(HttpStatusCode.Unauthorized, 1100, await Backend.ClientAsync("GetPlayerStatistics", call, ann.Ticket));
        // Swapping the part before the first dash turns "12AB-rest" into "FFFFFFFF-rest". It must
        // get 1074 and not 1100, so an altered ticket is told apart from an expired one.
        TestBackend.AssertClientError(HttpStatusCode.Unauthorized, 1074,
            await Backend.ClientAsync("GetPlayerStatistics", call, "FFFFFFFF-" + ann.Ticket[(ann.Ticket.IndexOf('-') + 1)..]));
    }
}

public sealed class TicketAndTextOnSqlite() : TicketAndTextTests(Store.Sqlite);

public sealed class TicketAndTextOnPostgres() : TicketAndTextTests(Store.Postgres);
