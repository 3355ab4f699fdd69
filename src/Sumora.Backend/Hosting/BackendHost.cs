using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Sumora.Backend;

// The running service. Embedded, it listens on 127.0.0.1 on a port the system picks; the
// address it got is BaseAddress. Safe to start from any thread.
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private BackendHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    internal Microsoft.Extensions.Configuration.IConfiguration Configuration => app.Configuration;

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken cancellationToken)
    {
        var app = await Task.Run(() => BackendApplication.BuildAsync(options, cancellationToken), cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendHost(app, new Uri(address.TrimEnd('/') + "/"));
    }

    // Asks the service to stop, as Ctrl+C does; WaitForShutdownAsync then returns.
    public void RequestStop() => app.Lifetime.StopApplication();

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
            await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}
