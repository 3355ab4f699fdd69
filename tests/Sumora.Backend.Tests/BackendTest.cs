namespace Sumora.Backend.Tests;

// Every test gets a fresh backend and database.
public abstract class BackendTest : IAsyncLifetime
{
    protected TestBackend Backend { get; }

    protected BackendTest(Action<BackendOptions>? configure = null) => Backend = new TestBackend { Configure = configure };

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}
