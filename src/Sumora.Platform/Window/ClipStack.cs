namespace Sumora.Platform.Window;

/// <summary>
/// Nested clip rectangles: each pushed rectangle is cut down to the one below it, so a child can
/// never draw outside its clipping parent. The bottom of the stack is the canvas viewport, which
/// keeps anything off the canvas out of the letterbox bars.
/// </summary>
internal sealed class ClipStack
{
    private readonly List<PixelRect> _stack = new();
    private PixelRect _base;

    public PixelRect Current => _stack.Count > 0 ? _stack[^1] : _base;
    public int Depth => _stack.Count;

    public void Reset(PixelRect viewport)
    {
        _stack.Clear();
        _base = viewport;
    }

    public PixelRect Push(PixelRect rect)
    {
        var r = rect.Intersect(Current);
        _stack.Add(r);
        return r;
    }

    /// <summary>The clip in force after the pop; false when there was nothing to pop.</summary>
    public bool Pop(out PixelRect current)
    {
        if (_stack.Count == 0) { current = _base; return false; }
        _stack.RemoveAt(_stack.Count - 1);
        current = Current;
        return true;
    }
}
