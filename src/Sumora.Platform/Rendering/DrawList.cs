using System.Numerics;

namespace Sumora.Platform.Rendering;

public enum DrawKind : byte { Fill, Stroke, DashedStroke, Picture, Text }

/// <summary>
/// One thing a frame draws, in window pixels, with everything that decides its pixels: two equal
/// commands draw the same pixels. <see cref="Rect"/> is the shape, the picture's place, or for a
/// text its pen origin, advance width and line height.
/// </summary>
/// <param name="Radius">Corner radius of a shape in pixels; for a text its size in canvas units.</param>
/// <param name="Thickness">Outline thickness in pixels; for a text the pixel size its glyphs are drawn at.</param>
/// <param name="Resource">The picture, or the rasterised font a text is drawn from.</param>
/// <param name="Face">The face of a text.</param>
/// <param name="Clip">The clip rectangle in force, in whole pixels.</param>
public readonly record struct DrawCommand(
    DrawKind Kind, RectF Rect, Rgba Color, float Radius, float Thickness, object? Resource, FontFace? Face, string? Text, RectF Clip)
{
    /// <summary>Soft edges reach this far past a shape's rectangle.</summary>
    public const float EdgeMargin = 2f;

    /// <summary>The pixels the command may touch: its rectangle with room for soft edges (and for glyphs that reach past their advance), inside its clip.</summary>
    public RectF Bounds
    {
        get
        {
            var m = Kind == DrawKind.Text ? EdgeMargin + 0.35f * Rect.Height : EdgeMargin;
            return Intersect(new RectF(Rect.X - m, Rect.Y - m, Rect.Width + 2 * m, Rect.Height + 2 * m), Clip);
        }
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// What one frame draws, kept so the next frame can be compared with it. The parts of the window
/// where the two differ are the next frame's damage: the only parts a renderer has to draw again,
/// and none at all when nothing changed.
/// </summary>
public sealed class DrawList
{
    /// <summary>More separate damaged places than this are drawn as the one rectangle around them.</summary>
    public const int MaxDamageRects = 8;

    private readonly List<DrawCommand> _commands = new();

    public Vector2 WindowSize { get; private set; }
    /// <summary>The window's colour outside the canvas, and the canvas's own, in whole window pixels.</summary>
    public Rgba Letterbox { get; private set; }
    public Rgba Background { get; private set; }
    public RectF Viewport { get; private set; }
    public int Count => _commands.Count;
    public DrawCommand this[int i] => _commands[i];

    public void Begin(Vector2 windowSize, Rgba letterbox, Rgba background, RectF viewport)
    {
        _commands.Clear();
        WindowSize = windowSize;
        Letterbox = letterbox;
        Background = background;
        Viewport = viewport;
    }

    public void Add(in DrawCommand command)
    {
        if (command.Bounds.Width <= 0 || command.Bounds.Height <= 0) return;
        _commands.Add(command);
    }

    /// <summary>
    /// Where <paramref name="after"/> draws differently from <paramref name="before"/>, as at most
    /// <see cref="MaxDamageRects"/> rectangles in window pixels; none when both draw the same. A
    /// command that changed damages where it was and where it is now.
    /// </summary>
    public static void Damage(DrawList before, DrawList after, List<RectF> damage)
    {
        damage.Clear();
        if (before.WindowSize != after.WindowSize || before.Letterbox != after.Letterbox
            || before.Background != after.Background || before.Viewport != after.Viewport)
        {
            damage.Add(new RectF(0, 0, after.WindowSize.X, after.WindowSize.Y));
            return;
        }
        var a = before._commands;
        var b = after._commands;
        int n = a.Count, m = b.Count, prefix = 0, suffix = 0;
        while (prefix < n && prefix < m && a[prefix] == b[prefix]) prefix++;
        while (suffix < n - prefix && suffix < m - prefix && a[n - 1 - suffix] == b[m - 1 - suffix]) suffix++;
        if (n - suffix - prefix == m - suffix - prefix)
        {
            // The same number of commands between the unchanged ends: a property changed, compare pairwise.
            for (int i = prefix; i < n - suffix; i++)
                if (a[i] != b[i]) { Note(damage, a[i].Bounds); Note(damage, b[i].Bounds); }
        }
        else
        {
            for (int i = prefix; i < n - suffix; i++) Note(damage, a[i].Bounds);
            for (int i = prefix; i < m - suffix; i++) Note(damage, b[i].Bounds);
        }
        Merge(damage);
    }

    private static void Note(List<RectF> damage, RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Whole pixels, so that what is drawn again covers every pixel the command touched.
        var x0 = MathF.Floor(r.X);
        var y0 = MathF.Floor(r.Y);
        damage.Add(new RectF(x0, y0, MathF.Ceiling(r.Right) - x0, MathF.Ceiling(r.Bottom) - y0));
    }

    /// <summary>Overlapping rectangles become one; too many become the one around them all.</summary>
    private static void Merge(List<RectF> damage)
    {
        if (damage.Count > 4 * MaxDamageRects) { Enclose(damage); return; }
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < damage.Count && !merged; i++)
                for (int j = i + 1; j < damage.Count; j++)
                {
                    if (!damage[i].Overlaps(damage[j])) continue;
                    damage[i] = Union(damage[i], damage[j]);
                    damage.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        if (damage.Count > MaxDamageRects) Enclose(damage);
    }

    private static void Enclose(List<RectF> damage)
    {
        var all = damage[0];
        for (int i = 1; i < damage.Count; i++) all = Union(all, damage[i]);
        damage.Clear();
        damage.Add(all);
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }
}
