using System.Numerics;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Keys;

/// <summary>
/// The keyboard's place in a question: on a slot of the expression or on a tile of the table,
/// moved by the arrow keys to the nearest one that way and shown by a ring around it. The ring
/// shows from the first arrow key and hides when the pointer is pressed.
/// </summary>
public sealed class PlayFocus : Component
{
    /// <summary>The ring, an object of its own drawn over the play field.</summary>
    public GameObject? ring;
    public float margin = 14;

    private GameObject? _focused;
    private Vector2 _lastCentre = new(float.NaN);
    private readonly List<GameObject> _items = new();

    public GameObject? Focused => Valid(_focused) ? _focused : null;
    public bool Visible { get; private set; }

    /// <summary>Moves the focus to the nearest slot or tile in <paramref name="direction"/>; the first move shows it where it is.</summary>
    public void Move(Vector2 direction)
    {
        var from = Focused;
        if (!Visible || from == null)
        {
            Visible = true;
            _focused = from ?? Nearest(_lastCentre) ?? FirstItem();
            Place();
            return;
        }
        var c = from.Transform.WorldRect.Center;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var item in Items())
        {
            if (item == from) continue;
            var d = item.Transform.WorldRect.Center - c;
            var along = Vector2.Dot(d, direction);
            if (along <= 1) continue;
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // Straight ahead wins over a diagonal of the same length: the row goes before the next row.
            var score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = item; }
        }
        if (best != null) _focused = best;
        Place();
    }

    public void Hide()
    {
        Visible = false;
        Place();
    }

    protected override void Update()
    {
        if (Engine.Pointer.IsPressed) Visible = false;
        if (Visible && !Valid(_focused)) _focused = Nearest(_lastCentre) ?? FirstItem();
        Place();
    }

    private void Place()
    {
        var target = Visible ? Focused : null;
        if (ring == null) return;
        if (ring.ActiveSelf != (target != null)) ring.SetActive(target != null);
        if (target == null) return;
        var r = target.Transform.WorldRect;
        _lastCentre = r.Center;
        ring.Transform.Position = r.Center;
        ring.Transform.Size = new Vector2(r.Width + margin * 2, r.Height + margin * 2);
    }

    /// <summary>The slots of the expression, then the tiles on the table of the mode.</summary>
    private List<GameObject> Items()
    {
        _items.Clear();
        foreach (var s in Gameplay.slots)
            if (!s.IsDestroyed && s.ActiveInHierarchy) _items.Add(s);
        var table = Engine.Find(GameController.IsNumbersMode ? NumberScript.NumbersTableName : SignTileScript.SignsTableName);
        if (table != null)
            foreach (var t in table.Children)
                if (!t.IsDestroyed && t.ActiveSelf && t.GetComponent<TileScript>() != null) _items.Add(t);
        return _items;
    }

    private bool Valid(GameObject? go)
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var item in Items()) if (item == go) return true;
        return false;
    }

    private GameObject? FirstItem()
    {
        var items = Items();
        // A table tile first when there is one: that is what a key places.
        for (int i = 0; i < items.Count; i++) if (items[i].GetComponent<TileScript>() != null) return items[i];
        return items.Count > 0 ? items[0] : null;
    }

    private GameObject? Nearest(Vector2 point)
    {
        if (float.IsNaN(point.X)) return null;
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var item in Items())
        {
            var d = Vector2.DistanceSquared(item.Transform.WorldRect.Center, point);
            if (d < bestDistance) { bestDistance = d; best = item; }
        }
        return best;
    }
}
