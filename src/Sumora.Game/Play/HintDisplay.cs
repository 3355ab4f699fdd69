using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Play;

/// <summary>
/// While the hint switch is on and every slot of the expression is filled, shows the value of the
/// expression as it stands under it, so the player sees how far off an attempt is.
/// </summary>
public sealed class HintDisplay : Component
{
    public Gameplay? gameplay;
    public Label? label;
    private bool _on;
    private int? _shownValue;
    private bool _valueShown;

    protected override void Start()
    {
        _on = SettingsMenu.HintOn(Engine.Preferences);
        Show(false);
    }

    protected override void Update()
    {
        var shown = _on && gameplay != null && Gameplay.allSlotsFilled && !gameplay.justAnswered && Gameplay.slots.Count > 0;
        if (shown)
        {
            // The attempt is read every frame; the text is rebuilt only when its value changes.
            Span<char> buffer = stackalloc char[AttemptCheck.MaxLength];
            var value = ExpressionHint.ValueOf(gameplay!.AttemptText(buffer));
            if (!_valueShown || value != _shownValue)
            {
                label!.Text = ExpressionHint.Text(value);
                _shownValue = value;
                _valueShown = true;
            }
        }
        Show(shown);
    }

    private void Show(bool on)
    {
        if (label != null && label.GameObject.ActiveSelf != on) label.GameObject.SetActive(on);
    }
}
