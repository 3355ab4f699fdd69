namespace Sumora.Platform.Ui;

/// <summary>Lays its children out top to bottom in child order.</summary>
public sealed class ColumnLayout() : LinearLayout(horizontal: false);
