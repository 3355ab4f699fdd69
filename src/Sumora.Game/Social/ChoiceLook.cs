using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The look of a button that picks one of several: while it cannot be pressed it stands for the
/// current choice and is filled with its colour (and drawn at full strength); otherwise it is a plain card.
/// </summary>
public sealed class ChoiceLook : Component
{
    public Button? button;
    public Image? fill;
    public Func<Rgba> chosen = () => Look.NumbersAccent;
    public Rgba plain = Look.Panel;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        fill ??= GetComponent<Image>();
        if (button != null) button.DisabledOpacity = 1f;
    }

    protected override void Update()
    {
        if (button == null || fill == null || button.IsHeld) return;
        var colour = button.Interactable ? plain : chosen();
        if (fill.Color != colour) fill.Color = colour;
    }
}
