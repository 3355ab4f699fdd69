using System.Numerics;

namespace Sumora.Platform.Input;

/// <summary>One pointer event: where it happened, in window pixels and in canvas units.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 WorldPosition, Vector2 WorldDelta, GameObject? PressTarget);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Called every frame the pointer moves while pressed, on the object that got the press.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
/// <summary>Called when the pointer lifts, on the object that got the press.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Press and lift over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>A component that makes its object catch the pointer even without handlers (a panel, a blocking overlay).</summary>
public interface IPointerTarget { bool BlocksPointer { get; } }

/// <summary>A component that widens where its object catches the pointer beyond its rectangle (a modal panel covers the screen).</summary>
public interface IPointerArea { bool Covers(Vector2 world); }
