namespace Sumora.Platform;

/// <summary>
/// How far apart two colours read: the contrast ratio of their relative luminance, as the web's
/// accessibility guidelines define both (sRGB channels made linear, weighted 0.2126, 0.7152, 0.0722).
/// </summary>
public static class Contrast
{
    /// <summary>What body text needs against what it is drawn on.</summary>
    public const double Text = 4.5;
    /// <summary>What large text needs.</summary>
    public const double LargeText = 3.0;

    /// <summary>(lighter + 0.05) / (darker + 0.05): 1 for the same colour, 21 for black on white. Alpha is not looked at.</summary>
    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>A see-through colour as it shows over an opaque one.</summary>
    public static Rgba Over(Rgba top, Rgba below)
    {
        var a = top.Alpha;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * a + b * (1 - a));
        return new Rgba(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }
}
