/*
 * Listens on a loopback port and answers one HTTP request per connection with whatever the test's
 * delegate returns. The constructor starts the listener and the accept loop, which gives each
 * client its own Serve task; that task parses the request, queues it in Received, awaits the reply
 * and writes it out. These tasks run beside the test, so the collections they share with it are
 * concurrent and the byte count is interlocked. Dispose cancels the token, stops the listener and
 * closes the clients, which ends the loop, endless bodies and hanging connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sumora.Platform.Tests.Net;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port, one request per connection, so
/// tests can give any answer, a hang, or a slow answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Task<ServerReply>> _reply;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keeps a handle on each accepted client, because Serve returns without closing it after a
    /// hang and only Dispose ends that connection.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = new();

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();
    private long _bytesSent;
    /// <summary>Body bytes written so far, over every connection.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bytesSent);
    public int Port { get; }

    public LoopbackServer(Func<ReceivedRequest, ServerReply> reply) : this(r => Task.FromResult(reply(r))) { }

    public LoopbackServer(Func<ReceivedRequest, Task<ServerReply>> reply)
    {
        _reply = reply;
        _listener.Start();
        // Port 0 lets the system pick, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>An address on which nothing listens, so connecting is refused.</summary>
    public static string RefusingUrl()
    {
        // Binding and releasing a port yields a number that had no listener a moment ago.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request == null) return;
            Received.Enqueue(request);
            var reply = await _reply(request);
            if (ReferenceEquals(reply, ServerReply.Hang)) return;
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
            if (reply.ContentType != null) head.Append($"Content-Type: {reply.ContentType}\r\n");
            foreach (var (k, v) in reply.Headers ?? new Dictionary<string, string>()) head.Append($"{k}: {v}\r\n");
            // An endless reply with no declared length sends no Content-Length, so the client can
            // find the end only by the connection closing.
            var length = reply.Endless ? reply.DeclaredLength : reply.Body.Length;
            if (length != null) head.Append($"Content-Length: {length}\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            if (request.Method != "HEAD")
            {
                // An endless body ends when the client closes the connection (the write then fails) or the server stops.
                do
                {
                    await stream.WriteAsync(reply.Body, _stop.Token);
                    Interlocked.Add(ref _bytesSent, reply.Body.Length);
                } while (reply.Endless);
            }
            await stream.FlushAsync();
            client.Close();
        }
        catch (Exception) { client.Close(); }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops exactly after the blank line, which leaves the body in the
        // stream for the exact read below.
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await stream.ReadExactlyAsync(body);
        }
        return new ReceivedRequest(start[0], start[1], headers, Encoding.UTF8.GetString(body));
    }

    public void Dispose()
    {
        // Each step here can be repeated: one picture cache test disposes the server midway and
        // its class disposes it again.
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}
