using System.Numerics;

namespace Sumora.Platform.Input;

/// <summary>The pointer went down (or up) at a position in window pixels.</summary>
public readonly record struct PointerChange(bool Down, Vector2 Position);
