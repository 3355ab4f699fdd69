namespace Sumora.Platform.Ui;

/// <summary>Lays its children out left to right in child order.</summary>
public sealed class RowLayout() : LinearLayout(horizontal: true);
