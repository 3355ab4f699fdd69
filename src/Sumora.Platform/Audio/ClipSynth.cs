using System.Numerics;

namespace Sumora.Platform.Audio;

/// <summary>
/// The building blocks the generated clips are made of: sine partials with simple envelopes,
/// pitch sweeps, filtered noise and level fixing. Everything is deterministic (a fixed noise seed,
/// no clock, no shared random source), so a clip is the same on every start.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private const int Block = 64;

    /// <summary>
    /// Adds a sine partial: a linear rise over <paramref name="attack"/>, an exponential decay with time
    /// constant <paramref name="tau"/> (0 holds the level), and a linear fade over the last
    /// <paramref name="release"/> seconds of <paramref name="seconds"/>, so it always ends at zero.
    /// With <paramref name="wrap"/> what runs past the end of the buffer continues at its start;
    /// that is what makes a loop seamless.
    /// </summary>
    /// <remarks>
    /// The sine is a phasor that jumps a block of samples at a time; inside a block each sample is the
    /// block's phasor turned by a precomputed angle. No sample waits on the one before it, which keeps
    /// the twelve-second tune fast to make, and there is no trigonometry per sample.
    /// </remarks>
    public static void AddTone(float[] buf, int start, double seconds, double freq, double amp,
        double attack, double tau, double release, bool wrap = false)
    {
        if (freq <= 0 || freq >= SampleRate / 2.0 || amp == 0) return;
        int len = buf.Length;
        int n = Samples(seconds);
        if (!wrap) n = Math.Min(n, len - start);
        if (n <= 0) return;
        int attackEnd = Math.Max(1, Samples(attack));
        int releaseFrom = n - Math.Clamp(Samples(release), 1, n);
        double invAttack = 1.0 / attackEnd;
        double invRelease = 1.0 / (n - releaseFrom);
        double w = 2 * Math.PI * freq / SampleRate;
        double decay = tau > 0 ? Math.Exp(-1.0 / (tau * SampleRate)) : 1.0;

        // Within a block, sample k is Im(z * e^(i w k)) * decay^k for the block's phasor z = x + iy,
        // so it is x * sinDecay[k] + y * cosDecay[k]: two tables per tone, no dependency between samples.
        Span<float> sinDecay = stackalloc float[Block];
        Span<float> cosDecay = stackalloc float[Block];
        double e = 1;
        for (int k = 0; k < Block; k++)
        {
            sinDecay[k] = (float)(e * Math.Sin(w * k));
            cosDecay[k] = (float)(e * Math.Cos(w * k));
            e *= decay;
        }
        double stepCos = Math.Cos(w * Block), stepSin = Math.Sin(w * Block), stepEnv = e;

        double x = 1, y = 0, env = amp;
        for (int b0 = 0; b0 < n; b0 += Block)
        {
            int m = Math.Min(Block, n - b0);
            int at = (start + b0) % len;
            float px = (float)(env * x), py = (float)(env * y);
            bool ramped = b0 < attackEnd || b0 + m > releaseFrom;
            if (!ramped && m == Block && at + m <= len)
            {
                var dst = buf.AsSpan(at, Block);
                int lanes = Vector<float>.Count;
                var vx = new Vector<float>(px);
                var vy = new Vector<float>(py);
                for (int k = 0; k < Block; k += lanes)
                {
                    var d = new Vector<float>(dst[k..]);
                    (d + vx * new Vector<float>(sinDecay[k..]) + vy * new Vector<float>(cosDecay[k..])).CopyTo(dst[k..]);
                }
            }
            else
            {
                for (int k = 0; k < m; k++)
                {
                    int i = b0 + k;
                    float ramp = (float)Math.Min(1.0, Math.Min(i * invAttack, (n - i) * invRelease));
                    int idx = at + k;
                    if (idx >= len) idx -= len;
                    buf[idx] += ramp * (px * sinDecay[k] + py * cosDecay[k]);
                }
            }
            double nx = x * stepCos - y * stepSin;
            y = x * stepSin + y * stepCos;
            x = nx;
            double r = 1.0 / Math.Sqrt(x * x + y * y);
            x *= r; y *= r;
            env *= stepEnv;
        }
    }

    /// <summary>
    /// Adds a sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/>
    /// over <paramref name="glide"/> seconds and then holds; same envelope as <see cref="AddTone"/>.
    /// </summary>
    public static void AddSweep(float[] buf, int start, double seconds, double from, double to, double glide,
        double amp, double attack, double tau, double release)
    {
        int n = Math.Min(Samples(seconds), buf.Length - start);
        int na = Math.Max(1, Samples(attack));
        int nr = Math.Clamp(Samples(release), 1, Math.Max(1, n));
        int ng = Math.Max(1, Samples(glide));
        double ratio = Math.Pow(to / from, 1.0 / ng);
        double f = from, phase = 0;
        double decay = tau > 0 ? Math.Exp(-1.0 / (tau * SampleRate)) : 1.0;
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            double a = env;
            if (i < na) a *= i / (double)na;
            if (i >= n - nr) a *= (n - i) / (double)nr;
            buf[start + i] += (float)(a * Math.Sin(phase));
            phase += 2 * Math.PI * f / SampleRate;
            if (i < ng) f *= ratio;
            env *= decay;
        }
    }

    /// <summary>
    /// Adds a burst of noise through a one-pole low-pass at <paramref name="lowPass"/> Hz, with the low
    /// end removed above <paramref name="highPass"/> Hz (0 keeps it), decaying with <paramref name="tau"/>.
    /// </summary>
    public static void AddNoise(float[] buf, int start, double seconds, double amp, double tau,
        double lowPass, double highPass, uint seed)
    {
        int n = Math.Min(Samples(seconds), buf.Length - start);
        double lp = 1 - Math.Exp(-2 * Math.PI * lowPass / SampleRate);
        double hp = highPass > 0 ? 1 - Math.Exp(-2 * Math.PI * highPass / SampleRate) : 0;
        double decay = Math.Exp(-1.0 / (tau * SampleRate));
        double env = amp, low = 0, floor = 0;
        int na = Samples(0.0005);
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            low += lp * (white - low);
            floor += hp * (low - floor);
            double v = low - floor;
            double a = env;
            if (i < na) a *= i / (double)na;
            if (i >= n - na) a *= (n - i) / (double)Math.Max(1, na);
            buf[start + i] += (float)(a * v);
            env *= decay;
        }
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>; a silent clip stays silent.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++) max = Math.Max(max, Math.Abs(buf[i]));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Fades the last <paramref name="seconds"/> of a one-shot clip to zero.</summary>
    public static void FadeOut(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
