using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Looks;

/// <summary>
/// Every text a built scene can show, with the colour it is drawn on there: the engine's background
/// and, in drawing order, every surface drawn before it under the middle of its box, each see-through
/// one laid over what is below. A text in a panel that is hidden now is looked at as if its panel
/// were open; other hidden panels draw nothing. Texts of buttons that are unavailable now are left
/// out, as readability rules leave out inactive controls. A hidden panel is often one of several
/// that take turns in one place, so under it only its own surfaces, the ones it sits in, and other
/// layers count, not the panels beside it.
/// </summary>
public static class ShownTexts
{
    public sealed record Shown(string Path, string Text, Rgba Ink, Rgba Ground, float Size, bool Bold)
    {
        /// <summary>Bold from 56 units, regular from 72: 14 and 18 points in the smallest window.</summary>
        public bool Large => Bold ? Size >= Sumora.Game.Scenes.Look.Font.LargeBold : Size >= Sumora.Game.Scenes.Look.Font.LargeRegular;
        public double Ratio => Contrast.Ratio(Contrast.Over(Ink, Ground), Ground);
        public double Needed => Large ? Contrast.LargeText : Contrast.Text;
    }

    private readonly record struct Surface(RectF Rect, Rgba Colour, List<GameObject> Chain);

    public static List<Shown> Of(Engine e)
    {
        var order = new List<GameObject>();
        foreach (var root in e.SceneRoots.Concat(e.KeptRoots).OrderBy(r => r.SortOrder)) Flatten(root, order);
        var found = new List<Shown>();
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            foreach (var c in go.Components)
            {
                var (text, ink, size, bold) = c switch
                {
                    Label l => (l.Text, l.Color, l.Layout.FontSize > 0 ? l.Layout.FontSize : l.FontSize, l.FontName == Theme.BoldFace),
                    TextField f => (f.Text.Length > 0 ? f.Text : f.Placeholder, f.Text.Length > 0 ? f.TextColor : f.PlaceholderColor, f.FontSize, false),
                    _ => ((string?)null, default(Rgba), 0f, false),
                };
                if (string.IsNullOrWhiteSpace(text) || ink.A == 0 || !c.Enabled || UnavailableButton(go)) continue;
                var chain = Chain(go);
                var centre = go.Transform.WorldRect.Center;
                var ground = c is TextField field ? Contrast.Over(field.BoxColor, e.Background) : GroundUnder(e, order, i, chain, centre);
                found.Add(new Shown(string.Join("/", chain.Select(o => o.Name).Reverse()), text, ink, ground, size, bold));
            }
        }
        return found;
    }

    private static Rgba GroundUnder(Engine e, List<GameObject> order, int index, List<GameObject> chain, Vector2 point)
    {
        var ground = e.Background;
        var hidden = chain.Where(o => !o.ActiveSelf).ToList();
        for (int j = 0; j <= index; j++)
        {
            var go = order[j];
            if (!Drawn(go, chain)) continue;
            if (BesideHidden(go, chain, hidden)) continue;
            var alpha = GroupAlpha(go, chain);
            if (alpha <= 0.001f) continue;
            var rect = go.Transform.WorldRect;
            foreach (var c in go.Components)
            {
                if (!c.Enabled) continue;
                var paint = c switch
                {
                    Image { Fill: true, Texture: null } img when img.Color.A > 0 && rect.Contains(point) => img.Color,
                    Panel p when p.Modal && p.ScrimColor.A > 0 => p.ScrimColor,
                    _ => default,
                };
                if (paint.A > 0) ground = Contrast.Over(paint.MultiplyAlpha(alpha), ground);
                if (c is Panel panel && panel.Color.A > 0 && rect.Contains(point)) ground = Contrast.Over(panel.Color.MultiplyAlpha(alpha), ground);
            }
        }
        return ground;
    }

    /// <summary>Under a hidden object's parent but not under the object itself: a panel that takes turns with it.</summary>
    private static bool BesideHidden(GameObject go, List<GameObject> textChain, List<GameObject> hidden)
    {
        if (hidden.Count == 0 || textChain.Contains(go)) return false;
        var chain = Chain(go);
        foreach (var h in hidden)
            if (h.Parent != null && chain.Contains(h.Parent) && !chain.Contains(h)) return true;
        return false;
    }

    private static void Flatten(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        into.Add(go);
        foreach (var child in go.Children) Flatten(child, into);
    }

    private static List<GameObject> Chain(GameObject go)
    {
        var chain = new List<GameObject>();
        for (var o = go; o != null; o = o.Parent) chain.Add(o);
        return chain;
    }

    /// <summary>Drawn along with a text: every object above it is shown, or opens with the text's own panel.</summary>
    private static bool Drawn(GameObject go, List<GameObject> textChain)
    {
        for (var o = go; o != null; o = o.Parent)
            if (!o.ActiveSelf && !textChain.Contains(o)) return false;
        return true;
    }

    /// <summary>The group alpha a surface is drawn with; the text's own panel counts as faded in.</summary>
    private static float GroupAlpha(GameObject go, List<GameObject> textChain)
    {
        var alpha = 1f;
        for (var o = go; o != null; o = o.Parent)
        {
            if (textChain.Contains(o)) continue;
            foreach (var c in o.Components)
                if (c is CanvasGroup g && c.Enabled) alpha *= g.Alpha;
        }
        return alpha;
    }

    private static bool UnavailableButton(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
            if (o.GetComponent<Button>() is { } b && !b.IsInteractable && b.DisabledOpacity < 1f) return true;
        return false;
    }
}
