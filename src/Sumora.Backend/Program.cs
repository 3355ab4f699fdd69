using Sumora.Backend;

var options = BackendOptions.FromArguments(args);                              // --urls, --database, --title, ad units, version
await using var host = await BackendHost.StartAsync(options, CancellationToken.None);   // SQLite + Kestrel
Console.WriteLine($"Sumora backend listening on {host.BaseAddress} (database {Path.GetFullPath(options.DatabasePath)})");
await host.WaitForShutdownAsync();                                             // until Ctrl+C or SIGTERM
