/*
 * Writes a settings file holding one backendUrl value, loads it over an empty default, and checks
 * both the shared address that comes out and whether a warning naming the key was logged.
 */
using Sumora.Platform.App;
using Sumora.Platform.Online;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.Online;

public class ServiceAddressesTests
{
    [Theory]
    [InlineData("\"https://scores.example.org/\"", "https://scores.example.org/", false)]
    [InlineData("\"http://10.0.0.5:8080\"", "http://10.0.0.5:8080/", false)]
    [InlineData("\"\"", null, false)]
    [InlineData("null", null, false)]
    [InlineData("5", null, true)]
    [InlineData("true", null, true)]
    [InlineData("\"5\"", null, true)]
    [InlineData("\"scores.example.org\"", null, true)]
    [InlineData("\"ftp://scores.example.org/\"", null, true)]
    public void The_backend_inside_the_game_is_used_unless_the_settings_name_a_web_address(string json, string? shared, bool warned)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.json");
        // The samples are raw JSON, quotes included, so a number, a boolean or null can be put in
        // the file as well as a string.
        File.WriteAllText(file, $"{{\"backendUrl\": {json}}}");
        var log = new LogCapture();
        var settings = new Settings(new Dictionary<string, string> { ["backendUrl"] = "" }, file, log: log);

        // Null stands for no shared address; a host and port without a path comes back with a
        // closing slash.
        Assert.Equal(shared, ServiceAddresses.SharedBackend(settings, log)?.ToString());
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains("'backendUrl'")));
    }
}
