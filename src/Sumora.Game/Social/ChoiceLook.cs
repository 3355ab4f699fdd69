using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The look of a button that picks one of several: while it cannot be pressed it stands for the
/// current choice and is filled with its colour (and drawn at full strength), its caption in the ink
/// that reads on that colour; otherwise it is a plain card.
/// </summary>
public sealed class ChoiceLook : Component
{
    public Button? button;
    public Image? fill;
    public Label? caption;
    public Func<Rgba> chosen = () => Look.NumbersAccent;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        fill ??= GetComponent<Image>();
        caption ??= GameObject.FindChild("Caption")?.GetComponent<Label>();
        if (button != null) button.DisabledOpacity = 1f;
    }

    protected override void Update()
    {
        if (button == null || fill == null || button.IsHeld) return;
        // Read from the look each time, so a kept panel follows a change of theme.
        var colour = button.Interactable ? Look.Panel : chosen();
        if (fill.Color != colour) fill.Color = colour;
        var ink = Look.TextOn(colour);
        if (caption != null && caption.Color != ink) caption.Color = ink;
    }
}
