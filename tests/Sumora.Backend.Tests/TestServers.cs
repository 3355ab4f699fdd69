/*
 * Starts the servers once per process and hands them out. GetAsync returns the task held by
 * Started, whose first use runs StartAsync: it sets up PostgreSQL, then Redis, then the clean-up,
 * and yields a Servers record with the connection strings. Callers check Available first, because
 * StartAsync throws SkipReason when a binary is missing. Tests then create and drop their
 * databases through that record, over the admin connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Sumora.Backend.Tests;

// One PostgreSQL cluster and one Redis server for the whole test run, started from the Debian
// packages' binaries in a temporary folder on free loopback ports, and stopped when the run
// ends. Each test gets a database and a Redis key prefix of its own. PostgreSQL refuses to run
// as root, so under root its programs run as the packages' "postgres" user. Without the
// binaries the PostgreSQL tests are skipped with SkipReason.
public static class TestServers
{
    public const string SkipReason =
        "PostgreSQL and Redis tests skipped: initdb/pg_ctl (/usr/lib/postgresql/*/bin, Debian package postgresql) " +
        "or redis-server (Debian package redis-server) not found. .ci/run installs both.";

    /// <summary>
    /// Lazy runs StartAsync once even when tests ask at the same time, and they share its task. A
    /// failed start is kept too, so later callers get the same exception and no second start is
    /// tried.
    /// </summary>
    private static readonly Lazy<Task<Servers>> Started = new(StartAsync);

    /// <summary>
    /// Looks only for files and starts nothing, so asking is cheap when tests are to be skipped.
    /// </summary>
    public static bool Available { get; } = PostgresBin() is not null && RedisServer() is not null;

    public static Task<Servers> GetAsync() => Started.Value;

    public sealed record Servers(string AdminConnectionString, string RedisConfiguration)
    {
        public async Task<string> CreateDatabaseAsync(string name)
        {
            await using var connection = new NpgsqlConnection(AdminConnectionString);
            await connection.OpenAsync();
            // A database name cannot be a query parameter, so it goes into the SQL as text.
            // Unquoted, PostgreSQL folds it to lower case, while the connection string below keeps
            // its case, so name must be a plain lower-case identifier.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
            // Each test database has its own pool of at most 40 connections, against the 400 that
            // StartAsync allows for the whole server.
            return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, Pooling = true, MaxPoolSize = 40 }.ToString();
        }

        public async Task DropDatabaseAsync(string name)
        {
            await using var connection = new NpgsqlConnection(AdminConnectionString);
            await connection.OpenAsync();
            // FORCE ends sessions still open on the database, such as idle pooled ones, which
            // would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private static async Task<Servers> StartAsync()
    {
        var bin = PostgresBin() ?? throw new InvalidOperationException(SkipReason);
        var redisServer = RedisServer() ?? throw new InvalidOperationException(SkipReason);
        var root = Path.Combine(Path.GetTempPath(), "sumora-servers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var data = Path.Combine(root, "pg");
        var asUser = GetUid() == 0 ? "postgres" : null;
        // The folder was just created by root. The other user must own it before initdb, since the
        // data folder, the log and the socket are created inside it.
        if (asUser is not null)
            await RunAsync("chown", [asUser, root]);

        var pgPort = FreePort();
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "sumora", "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"], asUser);
        // The socket goes into the run's own folder through -k. The durability settings are off
        // for speed, as the data is thrown away after the run.
        var settings = $"-p {pgPort} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off " +
                       "-c full_page_writes=off -c max_connections=400 -c shared_buffers=256MB";
        // With -w, pg_ctl returns once the server is ready, so PostgreSQL needs no port wait as
        // Redis does below.
        await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "pg.log"), "-o", settings, "-w", "start"], asUser);

        var redisPort = FreePort();
        var redis = Process.Start(new ProcessStartInfo(redisServer)
        {
            ArgumentList = { "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", root },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // The redirected output must be read although it is dropped: a full pipe would block
        // Redis.
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();

        // Under root this reads runuser -u postgres -- '…/pg_ctl' …, and otherwise it starts at
        // pg_ctl. An immediate stop skips the clean shutdown, which is enough for data about to be
        // deleted.
        var stopPostgres = $"{(asUser is null ? "" : $"runuser -u {asUser} -- ")}'{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate stop";
        // Stops both servers and removes the folder when this test process ends, however it ends.
        var watchdog = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                       $"kill {redis.Id} 2>/dev/null; {stopPostgres} >/dev/null 2>&1; rm -rf '{root}'";
        // setsid gives the shell a session of its own, so an interrupt sent to the test run's
        // process group does not end it too. It polls with kill -0, which only asks whether the
        // process exists. Dispose releases the handle and leaves the shell running.
        Process.Start(new ProcessStartInfo("setsid") { ArgumentList = { "sh", "-c", watchdog }, UseShellExecute = false })!.Dispose();
        // Stops the servers sooner on a normal exit. Failures are ignored and the wait is limited
        // to ten seconds, because the watchdog stops both again and alone removes the folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { redis.Kill(); } catch { }
            try { RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], asUser).Wait(TimeSpan.FromSeconds(10)); } catch { }
        };
        await WaitForPortAsync(redisPort);
        var admin = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = pgPort, Username = "sumora", Database = "postgres", Pooling = false,
        }.ToString();
        return new Servers(admin, $"127.0.0.1:{redisPort}");
    }

    /// <summary>
    /// Takes the highest version folder that holds all three programs, or null. Names are compared
    /// as numbers, so 16 comes before 9, which text order would reverse; a name that is no whole
    /// number counts as 0.
    /// </summary>
    private static string? PostgresBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")) && File.Exists(Path.Combine(b, "postgres")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static string? RedisServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin")
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    private static int GetUid()
    {
        // The line reads like "Uid:", 1000, 1000, … split by tabs, so index 1 is the real user id.
        // Where it cannot be read, -1 counts as not root.
        try { return int.Parse(File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:")).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1]); }
        catch { return -1; }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return so that the
        // server can bind that number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task WaitForPortAsync(int port)
    {
        // Allows 100 tries with 50 ms between them, about five seconds of waiting. A refused
        // connection means the server is not up yet; other kinds of exception end the wait at
        // once.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"Nothing listens on port {port}.");
    }

    // Runs a program (as another user through runuser when asked) and fails with its output.
    private static async Task RunAsync(string program, string[] arguments, string? asUser = null)
    {
        var start = new ProcessStartInfo(asUser is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // For another user, runuser is the program started and the real one becomes its argument.
        // The "--" keeps options such as -D from being read as runuser's own.
        if (asUser is not null)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(asUser);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait for exit; a child that fills an unread pipe
        // would never finish.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {await output}{await errors}");
    }
}
