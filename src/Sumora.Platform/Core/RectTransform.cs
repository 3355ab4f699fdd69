using System.Numerics;

namespace Sumora.Platform;

/// <summary>
/// Where an object sits: anchors into its parent's rectangle, a pivot, an offset and a size,
/// and a scale about the pivot that also scales the children. Canvas units, y downwards.
/// A root object's parent rectangle is the whole reference canvas.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    internal RectTransform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;

    /// <summary>Anchors as fractions of the parent's rectangle, (0,0) its top-left corner.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>The size beyond the span of the anchors (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 LocalScale = Vector2.One;

    /// <summary>Centres the object in its parent with a fixed size.</summary>
    public RectTransform Centered(float width, float height, float x = 0, float y = 0)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors to a point of the parent (fractions), with a size and an offset.</summary>
    public RectTransform At(float anchorX, float anchorY, float width, float height, float x = 0, float y = 0)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>The unscaled rectangle in the parent's layout space.</summary>
    public RectF LocalRect
    {
        get
        {
            var p = ParentRect;
            var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            var size = aMax - aMin + SizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            var pos = pivotPos - size * Pivot;
            return new RectF(pos.X, pos.Y, size.X, size.Y);
        }
    }

    private RectF ParentRect
    {
        get
        {
            var parent = _owner.Parent;
            if (parent != null) return parent.Transform.LocalRect;
            var c = _owner.Engine?.CanvasSize ?? Engine.DefaultCanvasSize;
            return new RectF(0, 0, c.X, c.Y);
        }
    }

    private Vector2 PivotInParent
    {
        get
        {
            var r = LocalRect;
            return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
        }
    }

    /// <summary>Maps a point of this object's own layout space to the world: world = offset + scale * p.</summary>
    public void GetWorldMapping(out Vector2 offset, out Vector2 scale)
    {
        Vector2 po, ps;
        if (_owner.Parent != null) _owner.Parent.Transform.GetWorldMapping(out po, out ps);
        else { po = Vector2.Zero; ps = Vector2.One; }
        var pivot = PivotInParent;
        offset = po + ps * pivot * (Vector2.One - LocalScale);
        scale = ps * LocalScale;
    }

    private void GetParentMapping(out Vector2 offset, out Vector2 scale)
    {
        if (_owner.Parent != null) _owner.Parent.Transform.GetWorldMapping(out offset, out scale);
        else { offset = Vector2.Zero; scale = Vector2.One; }
    }

    /// <summary>The drawn rectangle on the canvas, scale included.</summary>
    public RectF WorldRect
    {
        get
        {
            GetWorldMapping(out var o, out var s);
            var r = LocalRect;
            return new RectF(o.X + s.X * r.X, o.Y + s.Y * r.Y, s.X * r.Width, s.Y * r.Height);
        }
    }

    public Vector2 WorldScale
    {
        get { GetWorldMapping(out _, out var s); return s; }
    }

    /// <summary>The pivot's world position; setting it moves the object there.</summary>
    public Vector2 Position
    {
        get
        {
            GetParentMapping(out var o, out var s);
            return o + s * PivotInParent;
        }
        set
        {
            GetParentMapping(out var o, out var s);
            var target = new Vector2(s.X != 0 ? (value.X - o.X) / s.X : 0, s.Y != 0 ? (value.Y - o.Y) / s.Y : 0);
            AnchoredPosition += target - PivotInParent;
        }
    }

    public Vector2 Size
    {
        get => LocalRect.Size;
        set
        {
            var p = ParentRect;
            SizeDelta = value - new Vector2((AnchorMax.X - AnchorMin.X) * p.Width, (AnchorMax.Y - AnchorMin.Y) * p.Height);
        }
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; LocalScale = o.LocalScale;
    }
}
