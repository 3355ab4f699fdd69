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
    /// <summary>The ring came onto it (true) or left it (false).</summary>
    void FocusChanged(bool focused) { }
    /// <summary>
    /// Left (-1) or Right (1) while the ring is on it; true when it used the key itself (a chart moving
    /// along its columns), false to let the ring move along the row.
    /// </summary>
    bool Step(int by) => false;
}
