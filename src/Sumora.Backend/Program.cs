using System.Runtime.InteropServices;
using Sumora.Backend;

var options = BackendOptions.FromArguments(args);                              // --urls, --database, --title, ad units, version
await using (var host = await BackendHost.StartAsync(options, CancellationToken.None))   // SQLite + Kestrel
{
    Console.WriteLine($"Sumora backend listening on {host.BaseAddress} (database {Path.GetFullPath(options.DatabasePath)})");
    using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, signal => { signal.Cancel = true; host.RequestStop(); });   // a closed terminal stops it too
    await host.WaitForShutdownAsync();                                         // until Ctrl+C, SIGTERM, SIGQUIT or SIGHUP
}
Console.WriteLine("Sumora backend stopped.");
