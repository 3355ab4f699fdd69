/*
 * Stores a corner and a size, and computes edges, centre and hit tests from them on demand.
 */
using System.Numerics;

namespace Sumora.Platform;

/// <summary>An axis-aligned rectangle in canvas units; y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// The right and bottom edges are outside, so a zero-width rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(in RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>
    /// Size stops at 0 but the corner still moves: width 10 inset by 8 becomes 0 at X + 8.
    /// </summary>
    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}
