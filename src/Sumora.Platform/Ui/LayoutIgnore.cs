namespace Sumora.Platform.Ui;

/// <summary>Keeps its object out of its parent's row, column or grid while enabled.</summary>
public sealed class LayoutIgnore : Component { }
