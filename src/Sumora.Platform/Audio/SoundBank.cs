using static Sumora.Platform.Audio.ClipSynth;

namespace Sumora.Platform.Audio;

/// <summary>
/// Every sound of the game, generated in code when the bank is made, so no sound files ship.
/// 44100 Hz mono float; the same clips on every start.
/// Effects peak well below full scale and the tune lower still, so the music sits under them.
/// </summary>
public sealed class SoundBank
{
    public const string ClickName = "click";
    public const string DropName = "drop";
    public const string ChimeName = "chime";
    public const string BuzzerName = "buzzer";
    public const string PopName = "pop";
    public const string TuneName = "tune";

    private readonly Dictionary<string, AudioClip> _byName;

    /// <summary>A soft tick for every control.</summary>
    public AudioClip Click { get; }
    /// <summary>A woody thump when a tile is let go.</summary>
    public AudioClip Drop { get; }
    /// <summary>Two bright bell notes, rising: a correct answer.</summary>
    public AudioClip Chime { get; }
    /// <summary>A soft low buzz: time is up.</summary>
    public AudioClip Buzzer { get; }
    /// <summary>A little rising bubble for buttons and pop-ups.</summary>
    public AudioClip Pop { get; }
    /// <summary>The menu music: a gentle waltz of eight bars that loops without a seam.</summary>
    public AudioClip Tune { get; }

    public IReadOnlyCollection<AudioClip> All => _byName.Values;

    private SoundBank()
    {
        Click = new AudioClip(ClickName, SampleRate, MakeClick());
        Drop = new AudioClip(DropName, SampleRate, MakeDrop());
        Chime = new AudioClip(ChimeName, SampleRate, MakeChime());
        Buzzer = new AudioClip(BuzzerName, SampleRate, MakeBuzzer());
        Pop = new AudioClip(PopName, SampleRate, MakePop());
        Tune = AudioClip.Generated(TuneName, SampleRate, TuneSamples, MakeTune);
        _byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal)
        {
            [ClickName] = Click, [DropName] = Drop, [ChimeName] = Chime,
            [BuzzerName] = Buzzer, [PopName] = Pop, [TuneName] = Tune,
        };
    }

    public static SoundBank Generate() => new();

    /// <summary>The clip with this name; false for a name the bank does not have.</summary>
    public bool TryGet(string name, out AudioClip clip) => _byName.TryGetValue(name, out clip!);

    private static float[] MakeClick()
    {
        var b = new float[Samples(0.040)];
        AddTone(b, 0, 0.040, 1500, 0.6, 0.0006, 0.006, 0.004);
        AddTone(b, 0, 0.020, 3100, 0.25, 0.0004, 0.003, 0.004);
        AddNoise(b, 0, 0.012, 0.35, 0.002, 6000, 1500, 0xC11C);
        Normalize(b, 0.55f);
        FadeOut(b, 0.004);
        return b;
    }

    private static float[] MakeDrop()
    {
        var b = new float[Samples(0.090)];
        AddSweep(b, 0, 0.090, 190, 95, 0.050, 1.0, 0.002, 0.030, 0.015);
        AddTone(b, 0, 0.060, 540, 0.45, 0.001, 0.012, 0.010);
        AddTone(b, 0, 0.035, 1270, 0.18, 0.001, 0.006, 0.008);
        AddNoise(b, 0, 0.020, 0.25, 0.003, 2500, 200, 0xD209);
        Normalize(b, 0.7f);
        FadeOut(b, 0.010);
        return b;
    }

    private static float[] MakeChime()
    {
        var b = new float[Samples(0.600)];
        Bell(b, 0, 1046.5);
        Bell(b, Samples(0.110), 1568.0);
        Normalize(b, 0.6f);
        FadeOut(b, 0.060);
        return b;

        static void Bell(float[] b, int at, double f)
        {
            double len = b.Length / (double)SampleRate - at / (double)SampleRate;
            AddTone(b, at, len, f, 1.0, 0.002, 0.160, 0.010);
            AddTone(b, at, len, f * 2.0, 0.30, 0.002, 0.090, 0.010);
            AddTone(b, at, len, f * 3.0, 0.10, 0.002, 0.050, 0.010);
            AddTone(b, at, len, f * 4.2, 0.05, 0.001, 0.030, 0.010);
        }
    }

    private static float[] MakeBuzzer()
    {
        const double seconds = 0.5;
        var b = new float[Samples(seconds)];
        // Two slightly detuned low voices with a rolled-off set of harmonics: the beating between
        // them gives the buzz, and without the upper harmonics it stays soft.
        foreach (var f0 in new[] { 110.0, 110.9 })
            for (int h = 1; h <= 7; h++)
                AddTone(b, 0, seconds, f0 * h, Math.Pow(0.62, h - 1) / h, 0.015, 0, 0.09);
        // Held at full level for most of its length, so it is kept lower than the short effects.
        Normalize(b, 0.42f);
        return b;
    }

    private static float[] MakePop()
    {
        var b = new float[Samples(0.080)];
        AddSweep(b, 0, 0.080, 480, 1150, 0.040, 1.0, 0.002, 0.022, 0.012);
        AddSweep(b, 0, 0.050, 960, 2300, 0.040, 0.15, 0.002, 0.012, 0.010);
        Normalize(b, 0.6f);
        FadeOut(b, 0.008);
        return b;
    }

    // The tune: 3/4 at 120 beats a minute, eight bars (C Am F G C Em F G7), twelve seconds.
    // Notes that ring past the end continue at the start, so the end flows into the beginning.
    private const int Beat = SampleRate / 2;
    private const int BeatsPerBar = 3;
    private const int Bars = 8;
    private const int TuneSamples = Beat * BeatsPerBar * Bars;

    private static readonly int[][] Chords =
    [
        [48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50],
        [48, 52, 55], [40, 43, 47], [41, 45, 48], [43, 47, 53],
    ];

    // (bar, beat within the bar, length in beats, note)
    private static readonly (int Bar, double Beat, double Len, int Note)[] Melody =
    [
        (0, 0, 1.5, 76), (0, 1.5, 0.5, 74), (0, 2, 1, 72),
        (1, 0, 2, 69), (1, 2, 1, 72),
        (2, 0, 1, 69), (2, 1, 1, 72), (2, 2, 1, 77),
        (3, 0, 2, 74), (3, 2, 1, 71),
        (4, 0, 1.5, 76), (4, 1.5, 0.5, 79), (4, 2, 1, 76),
        (5, 0, 2, 71), (5, 2, 1, 76),
        (6, 0, 1, 77), (6, 1, 1, 76), (6, 2, 1, 72),
        (7, 0, 2, 74), (7, 2, 1, 71),
    ];

    private static readonly int[] ArpPattern = [0, 2, 1, 2, 3, 2];

    private static float[] MakeTune()
    {
        var b = new float[TuneSamples];
        int bar = Beat * BeatsPerBar;
        double barSec = bar / (double)SampleRate;
        for (int i = 0; i < Bars; i++)
        {
            var chord = Chords[i];
            int at = i * bar;
            // Bass: the root, low and round.
            double root = Midi(chord[0] - 12);
            AddTone(b, at, barSec, root, 0.20, 0.010, 0.9, 0.25, wrap: true);
            AddTone(b, at, barSec, root * 2, 0.06, 0.010, 0.5, 0.25, wrap: true);
            // Pad: the triad held through the bar, swelling in and overlapping the next chord.
            foreach (var note in chord)
                AddTone(b, at, barSec + 0.35, Midi(note + 12), 0.028, 0.35, 0, 0.5, wrap: true);
            // Harp-like broken chord in eighths.
            for (int k = 0; k < ArpPattern.Length; k++)
            {
                int idx = ArpPattern[k];
                int note = idx < 3 ? chord[idx] + 12 : chord[0] + 24;
                AddTone(b, at + k * Beat / 2, 0.7, Midi(note), 0.055, 0.004, 0.28, 0.1, wrap: true);
            }
        }
        // Melody: a soft bell-like voice.
        foreach (var (barIndex, beat, len, note) in Melody)
        {
            int at = barIndex * bar + (int)(beat * Beat);
            double seconds = len * Beat / (double)SampleRate + 0.5;
            double f = Midi(note);
            AddTone(b, at, seconds, f, 0.17, 0.006, 0.55, 0.2, wrap: true);
            AddTone(b, at, seconds, f * 2, 0.035, 0.004, 0.25, 0.2, wrap: true);
            AddTone(b, at, seconds, f * 3, 0.012, 0.003, 0.12, 0.2, wrap: true);
        }
        Normalize(b, 0.45f);
        return b;
    }
}
