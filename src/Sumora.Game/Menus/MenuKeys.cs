using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The keyboard of a screen: Esc closes the topmost open panel, or goes back when none is open;
/// Enter presses the default button of the topmost open panel, or the screen's own default button,
/// unless a text field has the keyboard.
/// Keys wait while a scene fades, so one press never leaves a screen twice.
/// </summary>
public sealed class MenuKeys : Component
{
    private readonly List<(GameObject Panel, Action? Close, Button? Default)> _panels = new();

    /// <summary>Esc with no panel open; nothing when null.</summary>
    public Action? back;
    /// <summary>Enter with no panel open; nothing when null.</summary>
    public Button? defaultButton;

    /// <summary>A panel this screen can show; Esc runs <paramref name="close"/>, Enter clicks <paramref name="defaultButton"/>.</summary>
    public void AddPanel(GameObject panel, Action? close, Button? defaultButton) => _panels.Add((panel, close, defaultButton));

    protected override void Update()
    {
        var esc = Engine.WasKeyPressed(Key.Escape, this);
        var enter = Engine.WasKeyPressed(Key.Enter, this);
        if (!esc && !enter) return;
        if (!SceneChanger.fadeinComplete) return;
        var open = TopmostOpen();
        if (esc)
        {
            if (open is { } p) p.Close?.Invoke();
            else back?.Invoke();
            return;
        }
        // Enter in a text field is the field's own (it sends what was typed).
        if (TextField.HasKeyboard(Engine)) return;
        var button = open is { } q ? q.Default : defaultButton;
        if (button != null && button.IsActiveAndEnabled) button.Click();
    }

    private (GameObject Panel, Action? Close, Button? Default)? TopmostOpen()
    {
        (GameObject, Action?, Button?)? best = null;
        var bestOrder = int.MinValue;
        foreach (var entry in _panels)
        {
            if (entry.Panel.IsDestroyed || !entry.Panel.ActiveInHierarchy) continue;
            var root = entry.Panel;
            while (root.Parent != null) root = root.Parent;
            if (root.SortOrder < bestOrder) continue;
            bestOrder = root.SortOrder;
            best = entry;
        }
        return best;
    }
}
