using System.Text;

namespace Sumora.Platform.Tests.Net;

/// <summary>
/// An answer; <see cref="Hang"/> keeps the connection open and never answers. An endless answer
/// sends its body over and over until the client goes away, declaring <see cref="DeclaredLength"/>
/// or no length at all.
/// </summary>
public sealed record ServerReply(int Status, string Reason, byte[] Body, string? ContentType = null, IReadOnlyDictionary<string, string>? Headers = null)
{
    public static readonly ServerReply Hang = new(0, "", []);

    public bool Endless { get; init; }
    public long? DeclaredLength { get; init; }

    public static ServerReply EndlessText(int status, string chunk, string contentType = "application/json", long? declaredLength = null) =>
        new(status, "Status", Encoding.UTF8.GetBytes(chunk), contentType) { Endless = true, DeclaredLength = declaredLength };
    public static ServerReply Text(int status, string reason, string body) =>
        new(status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
}
