using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Rendering;
using Sumora.Platform.Ui;
using Sumora.Platform.Window;

namespace Sumora.Game.Branding;

/// <summary>
/// The game's icon, drawn in code so the window, the desktop menu and every package carry the
/// same picture without an image file in the source: an orange number tile with an ink numeral
/// and, in front of its lower right corner, a teal sign tile with a white plus, each on a lip of
/// its darker colour. Below 48 pixels the edges are put on whole pixels so the small icon stays
/// sharp instead of blurring.
/// </summary>
public static class GameIcon
{
    /// <summary>The face the numeral is drawn in, under the shipped data folder.</summary>
    public const string FontResource = "Fonts/Quicksand-Bold.ttf";
    public const char Numeral = '2';

    /// <summary>The sizes written for desktops and packages.</summary>
    public static readonly IReadOnlyList<int> FileSizes = [16, 32, 48, 64, 128, 256, 512];
    /// <summary>The sizes handed to the window; the window system picks one per place it shows it.</summary>
    public static readonly IReadOnlyList<int> WindowSizes = [16, 32, 48, 64, 128];

    private const int SharpBelow = 48;

    /// <summary>
    /// The icon at the window's sizes, or none when the shipped font cannot be read (logged): the
    /// window then keeps the system's own icon and the game plays on.
    /// </summary>
    public static IReadOnlyList<RgbaImage> ForWindow(IResources resources, ILogger log)
    {
        var font = resources.FindFile(FontResource);
        if (font == null)
        {
            log.LogWarning("The font {Resource} is not shipped; the window keeps the system's icon.", FontResource);
            return [];
        }
        try
        {
            var bytes = File.ReadAllBytes(font);
            return WindowSizes.Select(size => Draw(size, bytes)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.LogWarning("The window icon could not be drawn from {File}: {Reason}", font, e.Message);
            return [];
        }
    }

    public static RgbaImage Draw(int size, byte[] boldFont)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "The icon is drawn from 16 pixels up.");
        bool snap = size < SharpBelow;
        float At(float share) => snap ? MathF.Round(share * size) : share * size;
        RectF Box(float left, float top, float right, float bottom) =>
            new(At(left), At(top), At(right) - At(left), At(bottom) - At(top));

        var canvas = new CoverageCanvas(size, size);
        var numberFace = Box(0.03f, 0.03f, 0.80f, 0.74f);
        var numberLip = Box(0.03f, 0.10f, 0.80f, 0.81f);
        var signFace = Box(0.55f, 0.53f, 0.97f, 0.90f);
        var signLip = Box(0.55f, 0.59f, 0.97f, 0.97f);
        float numberRadius = 0.17f * size, signRadius = 0.13f * size;

        canvas.Fill(CoverageMask.RoundedRect(size, size, numberLip, numberRadius), Look.Icon.NumbersPressed);
        canvas.Fill(CoverageMask.RoundedRect(size, size, numberFace, numberRadius), Look.Icon.NumbersAccent);
        // A small icon has too few pixels for the numeral's strokes: it is drawn larger there.
        var numeralCentre = new Vector2(0.37f * size, (snap ? 0.375f : 0.36f) * size);
        var numeralHeight = (snap ? 0.5f : 0.4f) * size;
        canvas.Fill(GlyphMask.Render(boldFont, Numeral, numeralHeight, numeralCentre, size, size), Look.Icon.Ink);

        // A clear gap around the sign tile keeps the two tiles apart on any background.
        float gap = snap ? Math.Max(1, MathF.Round(0.04f * size)) : 0.04f * size;
        var cut = new RectF(signFace.X - gap, signFace.Y - gap, signFace.Width + 2 * gap, signLip.Bottom - signFace.Y + 2 * gap);
        canvas.Erase(CoverageMask.RoundedRect(size, size, cut, signRadius + gap));
        canvas.Fill(CoverageMask.RoundedRect(size, size, signLip, signRadius), Look.Icon.SignsPressed);
        canvas.Fill(CoverageMask.RoundedRect(size, size, signFace, signRadius), Look.Icon.SignsAccent);
        canvas.Fill(Plus(size, signFace, snap), Look.Icon.OnStrong);
        return canvas.ToImage();
    }

    private static CoverageMask Plus(int size, RectF face, bool snap)
    {
        float thickness = 0.08f * size, length = 0.25f * size;
        var centre = face.Center;
        if (snap)
        {
            // Whole-pixel bars, the arm as long on each side of the crossing.
            thickness = Math.Max(1, MathF.Round(thickness));
            length = MathF.Round(length);
            if ((length - thickness) % 2 != 0) length += 1;
            centre = new Vector2(MathF.Round(centre.X - thickness / 2) + thickness / 2, MathF.Round(centre.Y - thickness / 2) + thickness / 2);
        }
        float round = snap ? 0 : thickness / 2;
        return CoverageMask.RoundedRect(size, size, new RectF(centre.X - length / 2, centre.Y - thickness / 2, length, thickness), round)
            .AddRoundedRect(new RectF(centre.X - thickness / 2, centre.Y - length / 2, thickness, length), round);
    }
}
