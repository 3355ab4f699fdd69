using System.Numerics;

namespace Sumora.Platform.Physics;

/// <summary>
/// An overlap area: its object's drawn rectangle, optionally scaled. It reports overlaps with
/// other areas and never pushes anything.
/// </summary>
public sealed class TriggerArea : Component
{
    /// <summary>Fraction of the object's rectangle the area covers, about its centre.</summary>
    public Vector2 SizeFactor = Vector2.One;

    public RectF WorldArea
    {
        get
        {
            var r = Transform.WorldRect;
            if (SizeFactor == Vector2.One) return r;
            return RectF.FromCenter(r.Center, r.Size * SizeFactor);
        }
    }
}
