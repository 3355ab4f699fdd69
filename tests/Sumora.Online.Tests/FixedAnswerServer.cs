/*
 * A background task accepts connections until Dispose, and each connection gets a task of its own
 * that reads one whole request, writes the fixed answer and closes. The request's method, path and
 * content have no influence on the answer. The constructor starts listening before it returns, so
 * Address can be used at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sumora.Online.Tests;

// A loopback server that answers every request with the same raw HTTP status and body, for
// answers a correct backend never gives.
public sealed class FixedAnswerServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public FixedAnswerServer(int status, string body)
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener ends the pending accept with an exception,
                // which is the normal way out of this loop.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[65536];
                        var seen = new StringBuilder();
                        // The headers may arrive in several pieces, so reading goes on until the
                        // blank line that ends them.
                        while (!seen.ToString().Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer);
                            if (n == 0) return;
                            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        var text = seen.ToString();
                        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
                        var length = text.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                            .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
                        // Part of the body may have come with the headers. With 300 bytes read,
                        // headers ending at 200 and a length of 250, 100 are there and 150 are
                        // still to come. Closing with unread data could reset the connection
                        // before the client sees the answer.
                        for (var have = Encoding.ASCII.GetByteCount(text) - end; have < length;)
                        {
                            var n = await stream.ReadAsync(buffer);
                            if (n == 0) break;
                            have += n;
                        }
                        var bytes = Encoding.UTF8.GetBytes(body);
                        // The length counts UTF-8 bytes, not characters. Connection: close tells
                        // the client not to reuse a connection that serves one request only.
                        var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                        await stream.WriteAsync(bytes);
                    }
                });
            }
        });
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    // An address on which nothing listens: the connection is refused.
    public static string RefusingAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port has to be read before Stop, while the socket is still bound.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
