namespace Sumora.Backend.Tests;

// Every test gets a fresh backend and database, on the store its class names.
public abstract class BackendTest : IAsyncLifetime
{
    protected TestBackend Backend { get; }

    protected BackendTest(Action<BackendOptions>? configure = null, Store store = Store.Sqlite) =>
        Backend = new TestBackend { Configure = configure, Store = store };

    protected BackendTest(Store store) : this(null, store)
    {
    }

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}
