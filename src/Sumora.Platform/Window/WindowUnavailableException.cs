namespace Sumora.Platform.Window;

/// <summary>No window can be opened here; <see cref="Reason"/> says why in words a player can act on.</summary>
public sealed class WindowUnavailableException(string reason)
    : InvalidOperationException($"The game window could not be opened: {reason}")
{
    public string Reason { get; } = reason;
}
