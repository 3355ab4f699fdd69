namespace Sumora.Platform.Ui;

/// <summary>
/// The engine's neutral defaults for its widgets: palette, type sizes, shapes and motion (canvas
/// units of the 1080 x 1920 reference canvas). A game states its own look and hands its colours to
/// the widgets it builds; nothing here belongs to one game.
/// </summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex("#FAF6EE");
    public static readonly Rgba Ink = Rgba.Hex("#282846");
    public static readonly Rgba InkSecondary = Rgba.Hex("#5F5F78");
    /// <summary>The lit part of sliders and switches, and the mark of an ad without a colour of its own, unless given another.</summary>
    public static readonly Rgba Accent = Rgba.Hex("#FFB74D");
    /// <summary>The ring of a focused field and the text of a control that reads like a link.</summary>
    public static readonly Rgba Focus = Rgba.Hex("#00695C");
    /// <summary>Behind selected text, at part strength.</summary>
    public static readonly Rgba Selection = Rgba.Hex("#4DB6AC");
    public static readonly Rgba Panel = Rgba.White;
    public static readonly Rgba Shadow = new(40, 40, 70, 46);
    public static readonly Rgba SlotFill = Rgba.Hex("#F1EBDD");
    public static readonly Rgba SlotOutline = Rgba.Hex("#B9B2A3");
    public static readonly Rgba Success = Rgba.Hex("#43A047");
    public static readonly Rgba Danger = Rgba.Hex("#E53935");
    /// <summary>The unlit part of sliders and switches.</summary>
    public static readonly Rgba Track = Rgba.Hex("#E2DCCF");
    /// <summary>A dim laid over the screen behind a modal panel.</summary>
    public static readonly Rgba Scrim = new(40, 40, 70, 110);

    public const string BoldFace = "Bold";
    public const string MediumFace = "Medium";

    public const float NumeralSize = 120;
    public const float HeadingSize = 90;
    public const float BodySize = 48;
    /// <summary>No text is drawn smaller than this, shrunk or not.</summary>
    public const float MinTextSize = 34;

    public const float PanelRadius = 48;
    public const float TileRadius = 28;
    public const float ButtonRadiusFraction = 0.25f;
    public const float OutlineThickness = 5;
    public const float ShadowOffset = 10;
    public const float ShadowSpread = 16;

    /// <summary>Darkening of a pressed control that has no pressed colour of its own.</summary>
    public const float PressedDarken = 0.18f;
    public const float DisabledAlpha = 0.4f;

    public const float ShortTween = 0.15f;
    public const float Tween = 0.2f;
    public const float LongTween = 0.25f;

    public static float ButtonRadius(float height) => height * ButtonRadiusFraction;
}
