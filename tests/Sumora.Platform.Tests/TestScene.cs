using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;

namespace Sumora.Platform.Tests;

/// <summary>Small builders for headless UI fixtures.</summary>
internal static class TestScene
{
    /// <summary>An object of a fixed size whose centre is <paramref name="x"/>, <paramref name="y"/> from its parent's centre.</summary>
    public static GameObject Box(this HeadlessDriver d, string name, float w, float h, float x = 0, float y = 0, GameObject? parent = null)
    {
        var go = d.Engine.CreateObject(name, parent);
        go.Transform.Centered(w, h, x, y);
        return go;
    }

    public static Vector2 Center(this GameObject go) => go.Transform.WorldRect.Center;
}

/// <summary>Follows the pointer while pressed, like a tile.</summary>
internal sealed class Draggable : Component, IPointerDownHandler, IDragHandler
{
    public void OnPointerDown(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => Transform.Position += e.WorldDelta;
}

/// <summary>Records which of its operations were called, in order.</summary>
internal sealed class CallLog : Component
{
    public readonly List<string> Calls = new();
    public void OnStart() => Calls.Add(nameof(OnStart));
    public void OnMiddle() => Calls.Add(nameof(OnMiddle));
    public void OnLate() => Calls.Add(nameof(OnLate));
    public void OnEnd() => Calls.Add(nameof(OnEnd));
    public void OnFadeInComplete() => Calls.Add(nameof(OnFadeInComplete));
    public void OnFadeoutBegin() => Calls.Add(nameof(OnFadeoutBegin));
    public void OnFadeComplete() => Calls.Add(nameof(OnFadeComplete));
}
