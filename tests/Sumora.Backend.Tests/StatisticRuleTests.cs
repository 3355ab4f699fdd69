/*
 * Checks which uploaded statistics the backend refuses as impossible, and that a refusal leaves
 * the stored values untouched. Each row of Uploads goes through one theory: store the first JSON,
 * send the second, then expect either the sent values or an error naming the field. The rows show
 * a ceiling of 100 points per matching Qs, where the count may come from the upload or from the
 * store: with 30 stored, 3000 passes and 3001 fails, but 3500 passes when 35 is sent along.
 */
using System.Net;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public abstract class StatisticRuleTests(Store store) : BackendTest(store)
{
    // stored before, the upload, the field refused (null: accepted)
    public static TheoryData<string, string, string?> Uploads => new()
    {
        { "{}", """{"numCoins": -1, "numbersPts": 5, "numbersQs": 1}""", "numCoins" },
        { "{}", """{"numReveals": -5}""", "numReveals" },
        { "{}", """{"numDiscards": -2147483648}""", "numDiscards" },
        { "{}", """{"signsQs": -1}""", "signsQs" },
        { "{}", """{"numbersPts": 101, "numbersQs": 1}""", "numbersPts" },
        { "{}", """{"numbersPts": 100, "numbersQs": 1}""", null },
        { "{}", """{"weeklySignsPts": 201, "weeklySignsQs": 2, "signsPts": 200, "signsQs": 2}""", "weeklySignsPts" },
        { "{}", """{"signsPts": 1}""", "signsPts" },
        { """{"numbersQs": 30}""", """{"numbersPts": 3000}""", null },
        { """{"numbersQs": 30}""", """{"numbersPts": 3001}""", "numbersPts" },
        { """{"numbersQs": 30}""", """{"numbersPts": 3500, "numbersQs": 35}""", null },
        { """{"numbersQs": 30}""", """{"weeklyNumbersPts": 101, "weeklyNumbersQs": 1}""", "weeklyNumbersPts" },
        { "{}", """{"numCoins": 0, "numReveals": 0, "numDiscards": 0, "numbersPts": 0}""", null },
        { "{}", """{"dailyNumbersPts": 1001}""", "dailyNumbersPts" },
        { "{}", """{"dailySignsPts": -1}""", "dailySignsPts" },
    };

    [SkippableTheory]
    [MemberData(nameof(Uploads))]
    public async Task Values_the_game_cannot_produce_are_InvalidParams_and_nothing_of_the_upload_is_stored(string before, string upload,
        string? refused)
    {
        var player = await Backend.NewPlayerAsync("Ann");
        await Backend.UploadAsync(player, JsonDocument.Parse(before).RootElement);
        // Taken after the first upload, as the state a refused upload must leave behind.
        var stored = await Backend.StatisticsAsync(player);

        // ClientAsync hands back the answer unchecked; UploadAsync would fail the test on the
        // refusals expected here.
        var call = await Backend.ClientAsync("ExecuteCloudScript",
            new { FunctionName = "updatePlayerStats", FunctionParameter = JsonDocument.Parse(upload).RootElement }, player.Ticket);

        if (refused is null)
        {
            Assert.Equal(HttpStatusCode.OK, call.Status);
            var now = await Backend.StatisticsAsync(player);
            // Only the fields sent are compared, as values stored earlier, such as numbersQs, may
            // stand beside them.
            foreach (var sent in JsonDocument.Parse(upload).RootElement.EnumerateObject())
                Assert.Equal(sent.Value.GetInt32(), now[sent.Name]);
            return;
        }
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
        Assert.True(call.Answer.GetProperty("errorDetails").TryGetProperty(refused, out _));
        // Comparing the whole set catches a partly stored upload: in the first row numbersPts 5 is
        // valid, yet must not be kept when numCoins is -1.
        Assert.Equal(stored, await Backend.StatisticsAsync(player));
    }
}

public sealed class StatisticRulesOnSqlite() : StatisticRuleTests(Store.Sqlite);

public sealed class StatisticRulesOnPostgres() : StatisticRuleTests(Store.Postgres);
