namespace Sumora.Platform.Ui;

/// <summary>Clips its object's children to its rectangle, in drawing and for the pointer: something sliding out of a card stays inside it.</summary>
public sealed class RectMask : Component, IClipper
{
    public bool Clips => Enabled;
}
