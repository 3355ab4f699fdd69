/*
 * Checks which pixel size the font cache draws a label from, and when it rasterises and releases
 * fonts. Loads wraps a cache of plain strings in place of fonts, counts frames, and asserts the
 * ownership rules inside the load and release callbacks, so a test that draws through it checks
 * those rules too. While the sizes of a face keep changing, the cache hands out a shared step size
 * at or above the one asked for; a size that holds still gets a font of its own.
 */
using Sumora.Platform.Rendering;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class FontCacheTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so the folder must stay above the two
    /// faces whose paths use it.
    /// </summary>
    private static readonly string FontFolder = FindFontFolder();
    private static readonly FontFace Bold = new("Bold", Path.Combine(FontFolder, "Quicksand-Bold.ttf"));
    private static readonly FontFace Medium = new("Medium", Path.Combine(FontFolder, "Quicksand-Medium.ttf"));

    private static string FindFontFolder()
    {
        // Climbs from the folder of the test binaries towards the root, so the depth of the build
        // output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Sumora.Game", "Data", "Fonts");
            if (Directory.Exists(f)) return f;
        }
        throw new DirectoryNotFoundException("The shipped fonts were not found above the test folder.");
    }

    /// <summary>
    /// A cache over fake fonts named "Face@pixels", driven frame by frame as the renderer does. It
    /// fails the test at once when a font is released inside a frame, released twice, or released
    /// within <see cref="FontCache{TFont}.IdleFrames"/> frames of being handed out.
    /// </summary>
    private sealed class Loads
    {
        public readonly List<string> Loaded = new(), Unloaded = new();
        /// <summary>
        /// The frame in which Get last returned each font; the release callback measures idle time
        /// from it.
        /// </summary>
        private readonly Dictionary<string, int> _lastHandedOut = new();
        /// <summary>
        /// Fonts rasterised and not yet released. A failed Add means a second load of a held font,
        /// a failed Remove a second release.
        /// </summary>
        private readonly HashSet<string> _held = new();
        private bool _inFrame, _disposing;
        public int Frame { get; private set; }
        public FontCache<string> Cache { get; }

        public Loads(int capacity = 32)
        {
            Cache = new FontCache<string>((face, px) =>
            {
                var n = $"{face.Name}@{px}";
                Assert.True(_held.Add(n), $"{n} was rasterised while it was still held.");
                Loaded.Add(n);
                return n;
            }, n =>
            {
                Assert.False(_inFrame, $"{n} was released in the middle of a frame.");
                Assert.True(_held.Remove(n), $"{n} was released twice, or was never rasterised.");
                // Disposing releases fonts however recently they were drawn, so the idle rule is
                // waived then.
                if (!_disposing && _lastHandedOut.TryGetValue(n, out var at))
                    Assert.True(Frame - at > FontCache<string>.IdleFrames, $"{n} was released {Frame - at} frame(s) after it was drawn.");
                Unloaded.Add(n);
            }, capacity);
        }

        public void BeginFrame()
        {
            // The count goes up first, so a release in the cache's BeginFrame is measured against
            // the new frame. The flag is set last, because such a release still counts as between
            // frames and would otherwise fail the test.
            Frame++;
            Cache.BeginFrame();
            _inFrame = true;
        }

        public void EndFrame() => _inFrame = false;

        public void Dispose()
        {
            _disposing = true;
            Cache.Dispose();
        }

        public (string Font, int Pixels) Get(FontFace face, int pixels)
        {
            var got = Cache.Get(face, pixels);
            // Keyed by the font that came back, which can be larger than the size asked for.
            _lastHandedOut[got.Font] = Frame;
            return got;
        }

        /// <summary>One frame drawing each of the sizes of the face.</summary>
        public List<(string Font, int Pixels)> Draw(FontFace face, params int[] sizes)
        {
            BeginFrame();
            // ToList makes the calls to Get happen here; left lazy, they would run after the frame
            // had ended.
            var got = sizes.Select(s => Get(face, s)).ToList();
            EndFrame();
            return got;
        }
    }

    /// <summary>The sizes a label of <paramref name="rest"/> pixels is drawn at while it pops in from 0.6 to 1.08 and settles, a frame each.</summary>
    private static int[] PopIn(int rest, int frames = 20)
    {
        var sizes = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            var t = i / (frames - 1f);
            // Rises along a sine from 0.6 to 1.08 during the first 60% of the time, then falls in
            // a straight line to 1. A rest size of 45 thus starts at 27 pixels and ends at exactly
            // 45.
            var scale = t < 0.6f ? 0.6f + 0.48f * MathF.Sin(t / 0.6f * MathF.PI / 2) : 1.08f - 0.08f * (t - 0.6f) / 0.4f;
            sizes.Add(FontCache<string>.PixelSizeFor(rest, scale));
        }
        return sizes.ToArray();
    }

    [Fact]
    public void One_face_at_one_size_is_rasterised_once()
    {
        var loads = new Loads();

        loads.BeginFrame();
        Assert.Equal(("Bold@48", 48), loads.Get(Bold, 48));
        Assert.Equal(("Bold@48", 48), loads.Get(Bold, 48));
        Assert.Equal(("Medium@48", 48), loads.Get(Medium, 48));
        Assert.Equal(("Bold@49", 49), loads.Get(Bold, 49));
        loads.EndFrame();
        for (int i = 0; i < 300; i++) loads.Draw(Bold, 48, 49);

        // Both Bold sizes appeared while nothing moved, so each has its own font, and 300 more
        // frames added no load.
        Assert.Equal(["Bold@48", "Medium@48", "Bold@49"], loads.Loaded);
    }

    [Fact]
    public void A_label_that_pops_in_again_and_again_needs_a_few_fonts_rasterised_once()
    {
        var loads = new Loads();
        var drawnInMotion = new HashSet<int>();
        for (int answer = 0; answer < 20; answer++)
        {
            foreach (var px in PopIn(45))
            {
                // The card's word pops in while the score beside it stays at rest.
                var frame = loads.Draw(Bold, px, 22);
                drawnInMotion.Add(px);
                // A font is never smaller than the text drawn from it, and at most the next step
                // larger.
                Assert.InRange(frame[0].Pixels, px, FontCache<string>.StepFor(px));
                Assert.Equal(("Bold@22", 22), frame[1]);
            }
            // Between answers the card rests at its size for a second, at the end from its own font.
            var resting = Enumerable.Range(0, 60).Select(_ => loads.Draw(Bold, 45, 22)[0]).ToList();
            // Only the last of the 60 frames is checked, since the first ones may still be drawn
            // from a step.
            Assert.Equal(("Bold@45", 45), resting[^1]);
            // Loaded includes the score's font at 22, which is not among the sizes in motion, so
            // sharing steps has to save more than that one.
            if (answer == 0) Assert.True(loads.Loaded.Count < drawnInMotion.Count, $"{loads.Loaded.Count} fonts for {drawnInMotion.Count} sizes in motion: {string.Join(", ", loads.Loaded)}");
        }

        // Counted after all twenty answers; the loop below is one more, and it must load nothing.
        var afterFirst = loads.Loaded.Count;
        Assert.Equal(loads.Loaded.Distinct(), loads.Loaded);
        Assert.Empty(loads.Unloaded);
        // Every answer after the first found all its fonts held.
        foreach (var px in PopIn(45)) loads.Draw(Bold, px, 22);
        Assert.Equal(afterFirst, loads.Loaded.Count);
    }

    [Theory]
    [InlineData(45)]    // between two steps: drawn scaled from the next step while it moves
    [InlineData(46)]    // itself a step
    [InlineData(300)]
    public void A_size_that_comes_to_rest_is_drawn_from_its_own_font_after_a_few_frames(int rest)
    {
        var loads = new Loads();
        foreach (var px in PopIn(rest)) loads.Draw(Bold, px);

        var frames = new List<int>();
        // Two frames more than the cache needs to take a size as steady, so the change to its own
        // font falls inside the list.
        for (int i = 0; i < FontCache<string>.SteadyFrames + 2; i++) frames.Add(loads.Draw(Bold, rest)[0].Pixels);

        Assert.All(frames, p => Assert.InRange(p, rest, FontCache<string>.StepFor(rest)));
        // Once drawn from its own font, it stays with it.
        Assert.NotEmpty(frames.SkipWhile(p => p != rest));
        Assert.All(frames.SkipWhile(p => p != rest), p => Assert.Equal(rest, p));
        // For a size that is itself a step, the font may have been loaded during the motion
        // already, and coming to rest must not load it again.
        Assert.Single(loads.Loaded, $"Bold@{rest}");
    }

    [Fact]
    public void Text_that_appears_while_nothing_of_its_face_moves_is_crisp_from_its_first_frame()
    {
        var loads = new Loads();
        Assert.Equal([("Bold@45", 45), ("Bold@110", 110)], loads.Draw(Bold, 45, 110));

        // While a Bold label pops in, a new Bold size waits for its own font; a Medium one does not.
        var pop = PopIn(40);
        loads.Draw(Bold, pop[0]);
        // The pop goes from 24 to 27 pixels between these two frames, so Bold is moving when 53
        // first appears, and 53 is served from the step above it, 57.
        var appearing = loads.Draw(Bold, pop[1], 53);
        Assert.Equal(57, appearing[1].Pixels);
        Assert.Equal(("Medium@53", 53), loads.Draw(Medium, 53)[0]);
    }

    [Fact]
    public void A_window_being_resized_draws_from_steps_and_rasterises_each_rest_size_once_it_stops()
    {
        var loads = new Loads();
        float[] labels = [34, 48, 60, 90, 120, 200];
        const int frames = 100;
        for (int frame = 0; frame < frames; frame++)
        {
            // The scale runs from 0.30 to 1.29, so the label of 200 grows from 60 to 258 pixels.
            var scale = 0.3f + frame * 0.01f;
            loads.Draw(Bold, labels.Select(l => FontCache<string>.PixelSizeFor(l, scale)).ToArray());
        }
        var whileResizing = loads.Loaded.Count;
        var rest = labels.Select(l => FontCache<string>.PixelSizeFor(l, 1.3f)).ToArray();
        for (int frame = 0; frame < 30; frame++) loads.Draw(Bold, rest);

        int smallest = FontCache<string>.PixelSizeFor(labels[0], 0.3f), largest = FontCache<string>.PixelSizeFor(labels[^1], 1.3f);
        var stepsCrossed = Enumerable.Range(smallest, largest - smallest + 1).Select(FontCache<string>.StepFor).Distinct().Count();
        // At most one font for each step in the range, plus one for each label, because all six
        // appear in the first frame, before anything has moved.
        Assert.InRange(whileResizing, 1, stepsCrossed + labels.Length);
        Assert.All(loads.Draw(Bold, rest).Zip(rest), p => Assert.Equal(p.Second, p.First.Pixels));
        // The lower bound is zero because a rest size may already be held, for example when it is
        // itself a step.
        Assert.InRange(loads.Loaded.Count - whileResizing, 0, labels.Length);
    }

    [Fact]
    public void Beyond_capacity_fonts_idle_longest_are_released_between_frames_and_fonts_in_use_never()
    {
        var loads = new Loads(capacity: 2);
        // Three fonts are held at once with a capacity of two: the cache goes over its limit
        // rather than release a font in recent use.
        loads.Draw(Bold, 10, 20, 30);
        for (int i = 0; i < FontCache<string>.IdleFrames + 5; i++) loads.Draw(Bold, 10, 30);
        Assert.Equal(["Bold@20"], loads.Unloaded);
        Assert.Equal(2, loads.Cache.Count);

        // More fonts in use than the capacity: none goes, however long it lasts.
        for (int i = 0; i < 3 * FontCache<string>.IdleFrames; i++) loads.Draw(Bold, 10, 30, 40);
        Assert.Equal(["Bold@20"], loads.Unloaded);
        Assert.Equal(3, loads.Cache.Count);

        // Once 40 rests, it is the one released.
        for (int i = 0; i < FontCache<string>.IdleFrames + 5; i++) loads.Draw(Bold, 10, 30);
        Assert.Equal(["Bold@20", "Bold@40"], loads.Unloaded);
        // A released font drawn again is rasterised again.
        loads.Draw(Bold, 20);
        // Only 20 appears twice; 10 and 30 were drawn throughout and stayed held.
        Assert.Equal(["Bold@10", "Bold@20", "Bold@30", "Bold@40", "Bold@20"], loads.Loaded);
    }

    [Fact]
    public void Dispose_releases_every_font_it_holds()
    {
        var loads = new Loads();
        loads.Draw(Bold, 10);
        loads.Draw(Medium, 10);
        foreach (var px in PopIn(60)) loads.Draw(Bold, px);

        loads.Dispose();

        // Sorted because the order of release is left open. Equal lists mean one release for each
        // load.
        Assert.Equal(loads.Loaded.Order(), loads.Unloaded.Order());
        Assert.Equal(0, loads.Cache.Count);
    }

    [Fact]
    public void Each_size_is_drawn_from_a_step_at_most_one_ratio_above_it()
    {
        var steps = FontCache<string>.Steps;
        Assert.Equal(FontCache<string>.MaxPixelSize, steps[^1]);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First < p.Second), "The steps do not rise.");
        for (int px = FontCache<string>.MinPixelSize; px <= FontCache<string>.MaxPixelSize; px++)
        {
            var step = FontCache<string>.StepFor(px);
            Assert.Contains(step, steps);
            // Sizes below the first step all use that step, even where it is more than one ratio
            // above them. Elsewhere the ratio is rounded up to a whole pixel.
            Assert.InRange(step, px, Math.Max(steps[0], (int)MathF.Ceiling(px * FontCache<string>.StepRatio)));
        }
    }

    /// <summary>
    /// The product is rounded to the nearest pixel: 34 * 0.3333333 is 11.3 and gives 11, 110 *
    /// 1.125 is 123.75 and gives 124. A product that is not finite gives the smallest size, not the
    /// largest.
    /// </summary>
    [Theory]
    [InlineData(48f, 1f, 48)]
    [InlineData(48f, 0.5f, 24)]
    [InlineData(34f, 0.3333333f, 11)]   // 360 x 640 window
    [InlineData(90f, 0.7f, 63)]
    [InlineData(110f, 1.125f, 124)]     // full-screen 4K height
    [InlineData(0.1f, 0.3f, FontCache<string>.MinPixelSize)]
    [InlineData(5000f, 1f, FontCache<string>.MaxPixelSize)]
    [InlineData(float.NaN, 1f, FontCache<string>.MinPixelSize)]
    [InlineData(48f, float.PositiveInfinity, FontCache<string>.MinPixelSize)]
    public void Pixel_size_is_the_drawn_size_rounded_and_bounded(float size, float scale, int expected)
    {
        Assert.Equal(expected, FontCache<string>.PixelSizeFor(size, scale));
    }

    [Fact]
    public void Sizes_out_of_bounds_share_the_bounded_entry()
    {
        var loads = new Loads();

        // Four requests but two fonts: 0 and -5 are raised to the minimum, and 100,000 is lowered
        // to the maximum asked for beside it.
        loads.Draw(Bold, 0, -5, 100_000, FontCache<string>.MaxPixelSize);

        Assert.Equal([$"Bold@{FontCache<string>.MinPixelSize}", $"Bold@{FontCache<string>.MaxPixelSize}"], loads.Loaded);
    }
}
