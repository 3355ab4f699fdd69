using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// Text in a box: aligned, wrapped to the box width, shrunk to fit down to the smallest allowed
/// size, and cut with an ellipsis rather than spilling out. The layout is kept until the text,
/// the font settings or the box size change, so an unchanged label costs no allocation per frame.
/// </summary>
public sealed class Label : Component, IDrawable
{
    public string Text = "";
    /// <summary>A face of the engine's <see cref="FontLibrary"/>; <see cref="Font"/> overrides it.</summary>
    public string FontName = Theme.MediumFace;
    public FontFace? Font;
    public float FontSize = Theme.BodySize;
    public float MinFontSize = Theme.MinTextSize;
    public Rgba Color = Theme.Ink;
    public HorizontalAlignment HorizontalAlignment = HorizontalAlignment.Center;
    public VerticalAlignment VerticalAlignment = VerticalAlignment.Middle;
    public bool Wrap = true;
    public bool ShrinkToFit = true;
    /// <summary>Distance between line tops as a multiple of the size.</summary>
    public float LineSpacing = 1.15f;

    private LabelLayout? _layout;
    private string? _kText;
    private FontFace? _kFont;
    private float _kSize, _kMin, _kSpacing, _kWidth, _kHeight;
    private bool _kWrap, _kShrink;

    /// <summary>The face the label draws with, or null when it cannot be loaded.</summary>
    public FontFace? ResolvedFont => Font ?? GameObject.Engine?.Fonts.Get(FontName);

    /// <summary>The current layout, made again only when something it depends on changed.</summary>
    public LabelLayout Layout
    {
        get
        {
            var text = Text ?? "";
            var font = ResolvedFont;
            var box = Transform.Size;
            if (_layout == null || !ReferenceEquals(_kText, text) && _kText != text || _kFont != font || _kSize != FontSize
                || _kMin != MinFontSize || _kSpacing != LineSpacing || _kWidth != box.X || _kHeight != box.Y
                || _kWrap != Wrap || _kShrink != ShrinkToFit)
            {
                _layout = LabelLayout.Compute(text, font?.Metrics, FontSize, MinFontSize, Wrap, ShrinkToFit, LineSpacing, box.X, box.Y);
                _kText = text; _kFont = font; _kSize = FontSize; _kMin = MinFontSize; _kSpacing = LineSpacing;
                _kWidth = box.X; _kHeight = box.Y; _kWrap = Wrap; _kShrink = ShrinkToFit;
            }
            return _layout;
        }
    }

    /// <summary>Top-left corner of line <paramref name="index"/> in canvas units, scale included.</summary>
    public Vector2 LineOrigin(int index)
    {
        var layout = Layout;
        var rect = Transform.WorldRect;
        var s = Transform.WorldScale;
        var blockHeight = layout.Height * s.Y;
        var y = VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2,
        };
        var w = layout.LineWidths[index] * s.X;
        var x = HorizontalAlignment switch
        {
            HorizontalAlignment.Left => rect.X,
            HorizontalAlignment.Right => rect.Right - w,
            _ => rect.X + (rect.Width - w) / 2,
        };
        return new Vector2(x, y + index * layout.LineAdvance * s.Y);
    }

    public void Draw(IRenderer renderer, float alpha)
    {
        var font = ResolvedFont;
        if (font == null || Color.A == 0) return;
        var layout = Layout;
        var size = layout.FontSize * MathF.Abs(Transform.WorldScale.Y);
        if (size <= 0) return;
        var color = Color.MultiplyAlpha(alpha);
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            renderer.DrawText(font, size, lines[i], LineOrigin(i), color);
        }
    }
}
