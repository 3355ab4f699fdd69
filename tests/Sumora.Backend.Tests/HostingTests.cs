/*
 * Checks what a running backend shows to its surroundings: the base of the picture addresses it
 * hands out, the modes of its database files, its settings-file sources, and what is left on disk
 * once it stops. The two address classes use the Backend supplied by BackendTest, one of them
 * passing an option callback to that base class. The others start their own BackendHost on a
 * database path in a temporary folder, since they inspect the files or the host's configuration.
 * There the host is disposed inside the try block, before the finally block deletes the folder.
 */
using System.Net;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public sealed class PictureAddressTests : BackendTest
{
    [Fact]
    public async Task A_picture_address_names_the_backend_itself_whatever_Host_the_request_claims()
    {
        var token = await Backend.IdentityTokenAsync("Ann Lee", "ann@example.com");
        var (_, me) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?access_token={token}");
        using var request = new HttpRequestMessage(HttpMethod.Get, $"graph/{me.GetProperty("id").GetString()}/picture?redirect=false");
        // The connection still goes to BaseAddress and only the header changes, so an address
        // built from the header would carry evil.example.
        request.Headers.Host = "evil.example";
        using var response = await Backend.Http.SendAsync(request);

        var url = new Uri(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("url").GetString()!);
        // The left part up to the authority is scheme, host and port, so a difference in one of
        // these fails. The request after it shows that the address can really be fetched.
        Assert.Equal(Backend.Http.BaseAddress!.GetLeftPart(UriPartial.Authority), url.GetLeftPart(UriPartial.Authority));
        Assert.Equal(HttpStatusCode.OK, (await Backend.Http.GetAsync(url)).StatusCode);
    }
}

public sealed class ConfiguredPublicAddressTests() : BackendTest(options => options.PublicBaseAddress = "https://play.example.org/sumora")
{
    [Fact]
    public async Task A_configured_public_address_is_the_base_of_picture_addresses()
    {
        var token = await Backend.IdentityTokenAsync("Ann Lee", "ann@example.com");
        var (_, picture) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/picture?redirect=false&access_token={token}");
        // The base has a path of its own, and the expected prefix demands that it survives:
        // joining "/graph/..." to the base as a rooted path would lose "/sumora". The address is
        // only compared, not fetched.
        Assert.StartsWith("https://play.example.org/sumora/graph/", picture.GetProperty("data").GetProperty("url").GetString());
    }
}

public sealed class DatabaseFileTests
{
    /// <summary>
    /// Mode 0600, compared for equality below, so one extra permission bit fails the test.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_database_its_companions_and_a_folder_made_for_it_are_the_owners_alone()
    {
        // The Unix file mode calls throw on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var root = Path.Combine(Path.GetTempPath(), "sumora-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // The folder "new" is not created here: the host has to make it, and its mode is
            // checked after the loop.
            var fresh = Path.Combine(root, "new", "backend.db");
            var older = Path.Combine(root, "older.db");
            // SQLite accepts an empty file as an empty database. The mode is then set to 0644
            // explicitly, so the host meets a file that others can read and has to narrow it.
            File.WriteAllBytes(older, []);
            File.SetUnixFileMode(older, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            foreach (var path in new[] { fresh, older })
            {
                await using var host = await BackendHost.StartAsync(new BackendOptions { DatabasePath = path, ConfigureLogging = _ => { } }, CancellationToken.None);
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var answer = await http.PostAsync("graph/oauth/access_token",
                    TestBackend.JsonContent(new { name = "Ann", email = "ann@example.com", password = "password123" }));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                // SQLite removes the companions when the last connection to the file closes: hold one open.
                using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
                // With pooling off, disposing the holder really closes the file instead of keeping
                // the connection for reuse.
                holder.Open();
                // SQLite opens lazily, so Open alone may not touch the companions; a real read
                // attaches the connection to the log and its index.
                using (var read = holder.CreateCommand()) { read.CommandText = "SELECT count(*) FROM sqlite_master"; read.ExecuteScalar(); }
                foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                    Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
            }
            // Mode 0700: on a folder the execute bit is what lets the owner reach the files in it.
            Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(fresh)!));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public sealed class HostSettingsFileTests
{
    [Fact]
    public async Task The_service_watches_no_folder_for_settings_files()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-host-").FullName;
        try
        {
            await using var host = await BackendHost.StartAsync(new BackendOptions { DatabasePath = Path.Combine(folder, "b.db"), ConfigureLogging = _ => { } }, CancellationToken.None);

            // The cast gives access to Providers, and only those that read files have a
            // ReloadOnChange setting to check.
            var files = ((Microsoft.Extensions.Configuration.IConfigurationRoot)host.Configuration).Providers
                .OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
            Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, $"{f.Source.Path} is watched for changes"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public sealed class StoppedBackendTests
{
    [Fact]
    public async Task A_stopped_backend_lets_go_of_its_database_file_and_leaves_its_data_in_it()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-stopped-").FullName;
        var path = Path.Combine(folder, "backend.db");
        try
        {
            // The braces end the host's life before the checks below, which are about the disk
            // after disposal.
            await using (var host = await BackendHost.StartAsync(new BackendOptions { DatabasePath = path, ConfigureLogging = _ => { } }, CancellationToken.None))
            {
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var answer = await http.PostAsync("graph/oauth/access_token",
                    TestBackend.JsonContent(new { name = "Ann", email = "ann@example.com", password = "password123" }));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                // Shows that the log existed while the backend ran; without this, its absence
                // later would prove nothing.
                Assert.True(File.Exists(path + "-wal"));
            }

            // The last connection closed: the log was folded into the file and removed with its index.
            Assert.False(File.Exists(path + "-wal"), "The database's log is still open after the backend stopped.");
            Assert.False(File.Exists(path + "-shm"));
            // Read-only mode cannot create a database, so a missing file fails at Open instead of
            // passing as a new one.
            using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            reader.Open();
            using var count = reader.CreateCommand();
            count.CommandText = "SELECT count(*) FROM sqlite_master";
            // sqlite_master has a row for each table and index, so a count above zero shows that
            // the schema reached the main file.
            Assert.True(Convert.ToInt64(count.ExecuteScalar()) > 0);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
