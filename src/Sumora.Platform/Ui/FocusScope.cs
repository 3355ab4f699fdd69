namespace Sumora.Platform.Ui;

/// <summary>
/// Marks a screen or a panel for the keyboard. The topmost enabled scope in drawing order holds the
/// focus; its controls are its own and those of the layers drawn over it that have no scope of their
/// own, taken in reading order. Esc runs <see cref="Cancel"/> (close the panel, or go back) and
/// Enter with nothing focused presses <see cref="Default"/>. While a scope is on top, what the
/// keyboard does with Tab, the arrows, Enter, Space and Esc is its, and components under it do not
/// hear those keys; a text field that has the keyboard keeps Enter, Space and the side arrows.
/// An enabled scope without controls (a fading cover) holds the keyboard still.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Esc; nothing when null.</summary>
    public Action? Cancel;
    /// <summary>Enter when nothing is focused; nothing when null.</summary>
    public Button? Default;
    /// <summary>
    /// False for a scope that only takes Esc and Enter: a play field whose Tab, arrows and Space
    /// belong to the play itself.
    /// </summary>
    public bool Navigates = true;

    /// <summary>The control the focus had here, given back when this scope comes on top again.</summary>
    internal IFocusable? Remembered;
}
