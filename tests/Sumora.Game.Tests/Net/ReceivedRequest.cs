namespace Sumora.Game.Tests.Net;

/// <summary>What the server read of one request.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);
