namespace Sumora.Game.Play;

/// <summary>The value of an attempt: a 32-bit whole number, or a double once a division or a real operand is involved.</summary>
public readonly record struct ExpressionValue(bool IsReal, int Whole, double Real)
{
    public static ExpressionValue OfWhole(int value) => new(false, value, 0);
    public static ExpressionValue OfReal(double value) => new(true, 0, value);

    public double AsDouble => IsReal ? Real : Whole;
}
