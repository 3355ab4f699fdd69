namespace Sumora.Platform.Online;

/// <summary>The fields of "/me?fields=id,name,email"; a field the user withheld is null.</summary>
public sealed record GraphUser(string Id, string? Name, string? Email);
