using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>Objects placed by a fixed offset and size from one corner or edge of their parent, as the screens lay out their cards.</summary>
public static class Anchored
{
    /// <summary>Anchored to the top centre of its parent: x is the offset of its centre from the middle, y of its top from the top.</summary>
    public static GameObject TopCentre(Engine e, GameObject? parent, string name, float x, float y, float w, float h) =>
        Place(e, parent, name, new Vector2(0.5f, 0f), x, y, w, h);

    /// <summary>Anchored to the top-left corner of its parent.</summary>
    public static GameObject TopLeft(Engine e, GameObject? parent, string name, float x, float y, float w, float h) =>
        Place(e, parent, name, Vector2.Zero, x, y, w, h);

    private static GameObject Place(Engine e, GameObject? parent, string name, Vector2 anchor, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        var t = go.Transform;
        t.AnchorMin = t.AnchorMax = anchor;
        t.Pivot = anchor;
        t.SizeDelta = new Vector2(w, h);
        t.AnchoredPosition = new Vector2(x, y);
        return go;
    }
}
