using System.Threading.Channels;

namespace Sumora.Backend.Security;

// PBKDF2 runs on a few threads of its own, never on the request threads: a request hands its
// password over and awaits the result, so a flood of sign-ins costs at most these threads' share
// of the processors while every other call keeps the thread pool. The queue in front of them is
// bounded; a sign-in that finds it full is told to come back later instead of waiting behind it.
internal sealed class PasswordHasher : IDisposable
{
    private readonly Channel<Job> queue;
    private readonly Thread[] workers;

    public PasswordHasher(BackendOptions options)
    {
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(options.PasswordQueueLimit)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
        });
        var count = options.PasswordThreads > 0 ? options.PasswordThreads : Math.Max(1, Environment.ProcessorCount / 4);
        workers = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "Sumora password hashing " + (i + 1) };
            workers[i].Start();
        }
    }

    // Null when the queue is full.
    public Task<(byte[] Hash, byte[] Salt)>? HashAsync(string password, int iterations)
    {
        var job = new Job(() =>
        {
            var (hash, salt) = Secrets.HashPassword(password, iterations);
            return (object)(hash, salt);
        });
        return queue.Writer.TryWrite(job) ? Cast<(byte[], byte[])>(job.Done.Task) : null;
    }

    // Null when the queue is full.
    public Task<bool>? VerifyAsync(string password, byte[] hash, byte[] salt, int iterations)
    {
        var job = new Job(() => Secrets.VerifyPassword(password, hash, salt, iterations));
        return queue.Writer.TryWrite(job) ? Cast<bool>(job.Done.Task) : null;
    }

    private static async Task<T> Cast<T>(Task<object> task) => (T)await task;

    private void Work()
    {
        var reader = queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var job))
            {
                try
                {
                    job.Done.SetResult(job.Run());
                }
                catch (Exception e)
                {
                    job.Done.SetException(e);
                }
            }
    }

    public void Dispose() => queue.Writer.TryComplete();

    private sealed class Job(Func<object> run)
    {
        public Func<object> Run { get; } = run;
        public TaskCompletionSource<object> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
