using System.Text;

namespace Sumora.Game.Tests.Net;

/// <summary>An answer; <see cref="Hang"/> keeps the connection open and never answers.</summary>
public sealed record ServerReply(int Status, string Reason, byte[] Body, string? ContentType = null, IReadOnlyDictionary<string, string>? Headers = null)
{
    public static readonly ServerReply Hang = new(0, "", []);
    public static ServerReply Text(int status, string reason, string body) =>
        new(status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
}
