/*
 * Checks the version endpoint and the probe on a backend whose version options are set in the
 * constructor call, so the expected values are the ones given there.
 */
using System.Net;

namespace Sumora.Backend.Tests;

public sealed class VersionTests() : BackendTest(options =>
{
    options.CurrentVersion = "1.4.2";
    options.VersionTitle = "Sumora 1.4";
    options.VersionFeatures = "Weekly boards";
})
{
    [Fact]
    public async Task The_version_endpoint_names_the_configured_version_under_Sumora()
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Get, ".netlify/functions/getVersions");
        Assert.Equal(HttpStatusCode.OK, status);
        var sumora = answer.GetProperty("Sumora");
        Assert.Equal(("1.4.2", "Sumora 1.4", "Weekly boards"),
            (sumora.GetProperty("version").GetString(), sumora.GetProperty("title").GetString(), sumora.GetProperty("newFeatures").GetString()));
    }

    [Theory]
    [InlineData("HEAD")]
    [InlineData("GET")]
    public async Task The_probe_answers_200(string method)
    {
        // Uses the HTTP client directly and looks only at the status, since a HEAD answer has no
        // body to parse.
        using var response = await Backend.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), "probe"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
