namespace Sumora.Backend.Protocol;

// What an operation hands back to the protocol: its typed answer, or an error.
internal readonly struct ClientOutcome<T>
{
    public T? Data { get; }
    public ClientError? Error { get; }

    private ClientOutcome(T? data, ClientError? error)
    {
        Data = data;
        Error = error;
    }

    public static implicit operator ClientOutcome<T>(T data) => new(data, null);
    public static implicit operator ClientOutcome<T>(ClientError error) => new(default, error);
}
