namespace Sumora.Platform.Ui;

/// <summary>A control the keyboard can reach: the focus ring stands on it, and Enter or Space presses it.</summary>
public interface IFocusable
{
    /// <summary>It can take the focus now: shown, enabled and interactable.</summary>
    bool CanFocus { get; }
    /// <summary>What Enter or Space on it does: a click, a toggle, or the caret for typing.</summary>
    void Press();
    /// <summary>The radius of its corners in canvas units, so the ring follows its shape.</summary>
    float FocusCornerRadius { get; }
}
