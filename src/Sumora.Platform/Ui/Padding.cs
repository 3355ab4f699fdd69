namespace Sumora.Platform.Ui;

/// <summary>Space kept free inside a container's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float d) => new(d, d, d, d);
    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
