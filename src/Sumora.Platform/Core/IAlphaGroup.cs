namespace Sumora.Platform;

/// <summary>A component whose alpha multiplies everything drawn by its object and the children.</summary>
public interface IAlphaGroup { float GroupAlpha { get; } }
