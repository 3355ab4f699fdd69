using Sumora.Platform.Input;

namespace Sumora.Platform.Ui;

/// <summary>
/// Fades a whole subtree (<see cref="Alpha"/> multiplies what it and its children draw), can make
/// it ignore the pointer, and can turn its controls off without changing each one.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaGroup, IPointerGate
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool IgnoresPointer { get; set; }
    /// <summary>False turns off every button, slider and switch below.</summary>
    public bool Interactable { get; set; } = true;

    public float GroupAlpha => _alpha;

    /// <summary>False when an enabled group on the object or above it turns controls off.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
        }
        return true;
    }
}
