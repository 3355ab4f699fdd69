using Microsoft.Extensions.Hosting;

namespace Sumora.Backend;

// The lifetime of a backend that lives inside another program: the service starts and stops when
// that program says so. The framework's console lifetime would take Ctrl+C, SIGTERM and SIGQUIT
// for itself (holding them back from the program and stopping only the service).
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
