/*
 * Stores colour channels as bytes, computing fades and mixes in floats before converting back.
 */
namespace Sumora.Platform;

/// <summary>An 8-bit-per-channel colour; alpha 255 is opaque.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Eight digits end in alpha; any other length reads the first six as opaque, and fewer than
    /// six throws.
    /// </summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length == 8 ? new Rgba(P(0), P(2), P(4), P(6)) : new Rgba(P(0), P(2), P(4));
    }

    public Rgba WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };
    /// <summary>
    /// Factors of 1 or more change nothing, so this only fades.
    /// </summary>
    public Rgba MultiplyAlpha(float f) => f >= 1f ? this : this with { A = (byte)Math.Clamp(MathF.Round(A * f), 0, 255) };
    public float Alpha => A / 255f;

    /// <summary>Mixes towards <paramref name="other"/>; t = 0 gives this colour, 1 gives the other.</summary>
    public Rgba Lerp(Rgba other, float t)
    {
        // Keeps mixed channels between both ends, so they fit a byte.
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte a, byte b) => (byte)MathF.Round(a + (b - a) * t);
        return new Rgba(L(R, other.R), L(G, other.G), L(B, other.B), L(A, other.A));
    }

    /// <summary>
    /// Casts truncate: 255 at f = 0.5 is 127.5, stored as 127; alpha stays.
    /// </summary>
    public Rgba Darken(float f) => new((byte)(R * (1 - f)), (byte)(G * (1 - f)), (byte)(B * (1 - f)), A);

    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
}
