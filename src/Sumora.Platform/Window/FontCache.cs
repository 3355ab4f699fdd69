using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// Rasterised fonts by face and whole pixel size. Text is rasterised at the size it is drawn in
/// the window, so it stays crisp at any window size; a window being resized asks for many sizes,
/// so the least recently used ones are released once more than <see cref="Capacity"/> are held.
/// </summary>
internal sealed class FontCache<TFont>(Func<FontFace, int, TFont> load, Action<TFont> unload, int capacity = 32) : IDisposable
{
    public const int MinPixelSize = 1;
    /// <summary>Large enough for headings on a 4K screen; bigger atlases cost memory for nothing.</summary>
    public const int MaxPixelSize = 512;

    private readonly Dictionary<(FontFace Face, int Pixels), LinkedListNode<Entry>> _byKey = new();
    private readonly LinkedList<Entry> _recent = new();

    public int Capacity { get; } = Math.Max(1, capacity);
    public int Count => _byKey.Count;

    /// <summary>The whole pixel size a font of <paramref name="size"/> canvas units needs at <paramref name="scale"/> pixels per unit.</summary>
    public static int PixelSizeFor(float size, float scale)
    {
        var px = size * scale;
        if (!float.IsFinite(px)) return MinPixelSize;
        return Math.Clamp((int)MathF.Round(px), MinPixelSize, MaxPixelSize);
    }

    public TFont Get(FontFace face, int pixels)
    {
        pixels = Math.Clamp(pixels, MinPixelSize, MaxPixelSize);
        var key = (face, pixels);
        if (_byKey.TryGetValue(key, out var node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Font;
        }
        var font = load(face, pixels);
        _byKey[key] = _recent.AddFirst(new Entry(key, font));
        while (_byKey.Count > Capacity)
        {
            var last = _recent.Last!;
            _recent.RemoveLast();
            _byKey.Remove(last.Value.Key);
            unload(last.Value.Font);
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var e in _recent) unload(e.Font);
        _recent.Clear();
        _byKey.Clear();
    }

    private sealed record Entry((FontFace Face, int Pixels) Key, TFont Font);
}
