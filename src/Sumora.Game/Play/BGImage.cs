using System.Numerics;
using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>
/// Scales the scene's background picture so it covers the camera's view exactly: the view is twice
/// the camera's orthographic size high and as wide as the window's aspect makes it.
/// </summary>
public sealed class BGImage : Component
{
    protected override void Start()
    {
        var cam = Engine.Camera;
        var viewHeight = 2 * cam.OrthographicSize;
        var window = cam.WindowSize;
        var viewWidth = window.Y > 0 ? viewHeight * window.X / window.Y : viewHeight;
        var size = Transform.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        Transform.LocalScale = new Vector2(viewWidth / size.X, viewHeight / size.Y);
    }
}
