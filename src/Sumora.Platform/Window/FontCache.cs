using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// Rasterised fonts by face and whole pixel size, chosen so that text in motion never has a font
/// rasterised for each frame it moves.
///
/// Text whose drawn size keeps changing (a label that grows or shrinks in an animation, a window
/// being resized) is drawn scaled down from the nearest of a few fixed sizes, <see cref="Steps"/>,
/// or from a held font at most that much larger, so an animation needs only the few steps its
/// sizes pass through. Text at rest is drawn unscaled and crisp from a font of exactly its size,
/// made once it has stayed at its size for <see cref="SteadyFrames"/> frames, or at once when it
/// appears while no other size of its face has appeared in the frames just before (a face is in
/// motion while new sizes of it keep appearing) and no held font is near enough to stand in.
///
/// Fonts are released only in <see cref="BeginFrame"/>, when the frame before has been drawn and
/// nothing refers to them any more, and only fonts not drawn for <see cref="IdleFrames"/> frames,
/// longest idle first, while more than <see cref="Capacity"/> are held. A font in use is never
/// released, so sizes cannot push each other out frame after frame.
/// </summary>
internal sealed class FontCache<TFont>(Func<FontFace, int, TFont> load, Action<TFont> unload, int capacity = 32) : IDisposable
{
    public const int MinPixelSize = 1;
    /// <summary>Large enough for headings on a 4K screen; bigger atlases cost memory for nothing.</summary>
    public const int MaxPixelSize = 512;
    /// <summary>Consecutive frames a size is drawn in before it gets a font of its own.</summary>
    public const int SteadyFrames = 8;
    /// <summary>Frames an exact font may go undrawn before it may be released (2 s at 60 frames a second).</summary>
    public const int IdleFrames = 120;
    /// <summary>Each step is at most this much larger than the one before, so scaled text is drawn at no less than 8/9 of its font's size.</summary>
    public const float StepRatio = 1.125f;

    /// <summary>The sizes text in motion is drawn from, smallest first; the last is <see cref="MaxPixelSize"/>.</summary>
    public static IReadOnlyList<int> Steps { get; } = BuildSteps();

    private readonly Dictionary<(FontFace Face, int Pixels), Entry> _fonts = new();
    private readonly Dictionary<(FontFace Face, int Pixels), Asked> _asked = new();
    private readonly Dictionary<FontFace, Appeared> _appeared = new();
    private readonly List<KeyValuePair<(FontFace Face, int Pixels), Entry>> _idle = new();
    private long _frame;

    public int Capacity { get; } = Math.Max(1, capacity);
    /// <summary>Fonts held now.</summary>
    public int Count => _fonts.Count;
    /// <summary>Fonts rasterised since the cache was made.</summary>
    public int Loads { get; private set; }
    /// <summary>Distinct face and pixel size pairs asked for since the cache was made.</summary>
    public int SizesAsked => _asked.Count;

    /// <summary>The whole pixel size a font of <paramref name="size"/> canvas units needs at <paramref name="scale"/> pixels per unit.</summary>
    public static int PixelSizeFor(float size, float scale)
    {
        var px = size * scale;
        if (!float.IsFinite(px)) return MinPixelSize;
        return Math.Clamp((int)MathF.Round(px), MinPixelSize, MaxPixelSize);
    }

    /// <summary>The smallest step at or above <paramref name="pixels"/>.</summary>
    public static int StepFor(int pixels)
    {
        var steps = Steps;
        int lo = 0, hi = steps.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (steps[mid] < pixels) lo = mid + 1; else hi = mid;
        }
        return steps[lo];
    }

    /// <summary>
    /// Starts a frame: the one moment fonts are released, since the frame before has been drawn
    /// and nothing of this one refers to them yet.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        if (_fonts.Count <= Capacity) return;

        foreach (var pair in _fonts)
            if (_frame - pair.Value.LastDrawn > IdleFrames) _idle.Add(pair);
        _idle.Sort(LongestIdleFirst);
        foreach (var (key, entry) in _idle)
        {
            if (_fonts.Count <= Capacity) break;
            _fonts.Remove(key);
            unload(entry.Font);
        }
        _idle.Clear();
    }

    /// <summary>
    /// The font to draw <paramref name="pixels"/>-pixel text of <paramref name="face"/> with, and
    /// the size it was rasterised at: <paramref name="pixels"/> itself for text at rest, or a larger
    /// step to scale down from while the size keeps changing.
    /// </summary>
    public (TFont Font, int Pixels) Get(FontFace face, int pixels)
    {
        pixels = Math.Clamp(pixels, MinPixelSize, MaxPixelSize);
        (FontFace Face, int Pixels) key = (face, pixels);
        var run = Ask(key);
        var appeared = Appear(face, run == 1);

        if (!_fonts.TryGetValue(key, out var entry) && run < SteadyFrames)
        {
            // Until the size has proved steady, a font already held that is at most a step larger will do.
            var step = StepFor(pixels);
            for (var px = pixels + 1; px <= step && entry == null; px++)
                if (_fonts.TryGetValue((face, px), out entry)) key = (face, px);
            if (entry == null && (run > 1 || appeared.InMotion(_frame)))
            {
                key = (face, step);
                entry = Load(key);
            }
        }
        entry ??= Load(key);
        entry.LastDrawn = _frame;
        return (entry.Font, key.Pixels);
    }

    /// <summary>Notes that a size of the face appeared this frame (one not drawn the frame before).</summary>
    private Appeared Appear(FontFace face, bool now)
    {
        _appeared.TryGetValue(face, out var a);
        if (!now || a.Latest == _frame) return a;
        a = new Appeared(Latest: _frame, Before: a.Latest);
        _appeared[face] = a;
        return a;
    }

    /// <summary>Counts the frames in a row the size has been asked for, this one included.</summary>
    private int Ask((FontFace, int) key)
    {
        if (!_asked.TryGetValue(key, out var a)) a = new Asked { Frame = _frame - 2 };
        if (a.Frame != _frame)
        {
            a.Run = a.Frame == _frame - 1 ? a.Run + 1 : 1;
            a.Frame = _frame;
        }
        _asked[key] = a;
        return a.Run;
    }

    private Entry Load((FontFace Face, int Pixels) key)
    {
        var entry = new Entry(load(key.Face, key.Pixels));
        Loads++;
        _fonts[key] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values) unload(e.Font);
        _fonts.Clear();
        _asked.Clear();
        _appeared.Clear();
    }

    private static readonly Comparison<KeyValuePair<(FontFace Face, int Pixels), Entry>> LongestIdleFirst =
        (a, b) => a.Value.LastDrawn.CompareTo(b.Value.LastDrawn);

    private static int[] BuildSteps()
    {
        var steps = new List<int>();
        for (var s = 8; s < MaxPixelSize; s = Math.Max(s + 1, (int)MathF.Floor(s * StepRatio)))
            steps.Add(s);
        steps.Add(MaxPixelSize);
        return steps.ToArray();
    }

    private sealed class Entry(TFont font)
    {
        public readonly TFont Font = font;
        public long LastDrawn;
    }

    private struct Asked
    {
        public long Frame;
        public int Run;
    }

    /// <summary>The last two frames in which a size of a face appeared; 0 for none.</summary>
    private readonly record struct Appeared(long Latest, long Before)
    {
        /// <summary>Whether a size of the face appeared in the frames just before <paramref name="frame"/>.</summary>
        public bool InMotion(long frame)
        {
            var last = Latest == frame ? Before : Latest;
            return last > 0 && frame - last < SteadyFrames;
        }
    }
}
