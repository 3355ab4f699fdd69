namespace Sumora.Platform;

/// <summary>A component that clips its object's children to its rectangle.</summary>
public interface IClipper { bool Clips { get; } }
