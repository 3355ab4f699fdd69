/*
 * Pins the easing curves at known points, at their ends and outside the range, then checks how a
 * track of chained moves uses them over time.
 */
using Sumora.Platform.Animation;

namespace Sumora.Platform.Tests.Animation;

public class EaseTests
{
    /// <summary>
    /// The expected values are those of cubic curves: 0.5³ = 0.125 going in, 1 - 0.5³ = 0.875 going
    /// out, and 4 * 0.25³ = 0.0625 for the first half of EaseInOut, mirrored in the second.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.5f, 0.5f)]
    [InlineData(Easing.EaseIn, 0.5f, 0.125f)]
    [InlineData(Easing.EaseOut, 0.5f, 0.875f)]
    [InlineData(Easing.EaseInOut, 0.25f, 0.0625f)]
    [InlineData(Easing.EaseInOut, 0.75f, 0.9375f)]
    public void CurvesTakeTheirValues(Easing easing, float t, float expected) => Assert.Equal(expected, Ease.Apply(easing, t), 4);

    [Theory]
    [InlineData(Easing.Linear)]
    [InlineData(Easing.EaseIn)]
    [InlineData(Easing.EaseOut)]
    [InlineData(Easing.EaseInOut)]
    [InlineData(Easing.BackOut)]
    public void EveryCurveRunsFromZeroToOneAndClampsOutside(Easing easing)
    {
        Assert.Equal(0f, Ease.Apply(easing, 0f), 5);
        Assert.Equal(1f, Ease.Apply(easing, 1f), 5);
        Assert.Equal(0f, Ease.Apply(easing, -3f), 5);
        Assert.Equal(1f, Ease.Apply(easing, 7f), 5);
        // NaN fails every comparison, so a clamp must send it to the end deliberately or it would
        // spread into the animated values.
        Assert.Equal(1f, Ease.Apply(easing, float.NaN), 5);
    }

    [Fact]
    public void BackOutOvershootsALittleThenSettles()
    {
        var peak = Enumerable.Range(0, 101).Max(i => Ease.Apply(Easing.BackOut, i / 100f));
        Assert.InRange(peak, 1.02f, 1.2f);
    }

    [Fact]
    public void ATrackHoldsItsValuesBeforeBetweenAndAfterItsMoves()
    {
        // The moves run from 0.5 to 1 and from 2 to 3. At 1.5 the track rests at 1 between them,
        // and at 2.5 it is halfway from 1 to 0.2, which is 0.6.
        var track = Tween.Float("", Tween.AlphaProperty, 0, 1, 0.5f, 0.5f, Easing.Linear).Then(1, 0.2f, 2f, 1f, Easing.Linear);
        Assert.Equal(0f, track.Evaluate(0.1f));
        Assert.Equal(0.5f, track.Evaluate(0.75f), 4);
        Assert.Equal(1f, track.Evaluate(1.5f));
        Assert.Equal(0.6f, track.Evaluate(2.5f), 4);
        Assert.Equal(0.2f, track.Evaluate(9f), 4);
        Assert.Equal(3f, track.End);
    }
}
