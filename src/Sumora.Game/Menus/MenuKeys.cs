using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The keyboard of a screen, given to the engine's focus: a scope on the screen's root for the
/// screen itself (Esc goes back, Enter presses its default button) and one on each panel it can
/// show (Esc closes it, Enter presses the panel's default). Tab, Shift+Tab and the side arrows move
/// the focus ring over the controls of whichever is on top. The scene's fade holds the keys while
/// it fades, so one press never leaves a screen twice.
/// </summary>
public sealed class MenuKeys : Component
{
    private FocusScope? _screen;

    /// <summary>Esc with no panel open; nothing when null.</summary>
    public Action? back;
    /// <summary>Enter with no panel open and nothing focused; nothing when null.</summary>
    public Button? defaultButton;
    /// <summary>False on the play field, whose Tab, arrows and Space belong to the play.</summary>
    public bool navigates = true;

    /// <summary>The scope of the screen itself, on its root object.</summary>
    public FocusScope Screen
    {
        get
        {
            if (_screen == null)
            {
                var root = GameObject;
                while (root.Parent != null) root = root.Parent;
                _screen = root.GetComponent<FocusScope>() ?? root.AddComponent<FocusScope>();
            }
            return _screen;
        }
    }

    /// <summary>A panel this screen can show; Esc runs <paramref name="close"/>, Enter clicks <paramref name="defaultButton"/>.</summary>
    public FocusScope AddPanel(GameObject panel, Action? close, Button? defaultButton)
    {
        var scope = panel.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
        scope.Cancel = close;
        scope.Default = defaultButton;
        return scope;
    }

    protected override void Awake() => Apply();

    // The builder sets the fields after adding the component, and only then; they reach the scope
    // before the first key.
    protected override void Start() => Apply();

    private void Apply()
    {
        var s = Screen;
        s.Cancel = back;
        s.Default = defaultButton;
        s.Navigates = navigates;
    }
}
