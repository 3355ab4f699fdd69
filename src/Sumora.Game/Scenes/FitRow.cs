using System.Numerics;
using Sumora.Platform;

namespace Sumora.Game.Scenes;

/// <summary>
/// Scales a row down, about its centre, when its children at their own sizes are wider than the
/// row; so the longest expression still fits the screen, its slots and their tiles shrunk together.
/// </summary>
public sealed class FitRow : Component
{
    public float Spacing;
    private int _seenVersion = -1;

    protected override void Update()
    {
        if (GameObject.ChildrenVersion == _seenVersion) return;
        _seenVersion = GameObject.ChildrenVersion;
        float width = 0;
        int n = 0;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf) continue;
            width += child.Transform.Size.X;
            n++;
        }
        if (n > 1) width += Spacing * (n - 1);
        var available = Transform.Size.X;
        var scale = width > available && width > 0 ? available / width : 1f;
        Transform.LocalScale = new Vector2(scale, scale);
    }
}
