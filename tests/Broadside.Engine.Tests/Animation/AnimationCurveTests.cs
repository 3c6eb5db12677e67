using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]   // before the first key: held
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 5f)]  // down again from 10 at 1 to 0 at 2
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]    // after the last key: held
    [InlineData(CurveInterpolation.Constant, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1.5f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]   // passes through its keys
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]  // flat ends, symmetric segment: the middle is halfway
    public void Curves_interpolate_between_keys_and_hold_the_ends(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(mode, new Keyframe(2, 0), new Keyframe(0, 0), new Keyframe(1, 10, 0, 0));
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void Smooth_curves_ease_where_linear_ones_do_not_and_bad_keys_are_refused()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);
        Assert.Equal(1f, ease.duration);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1)));
        Assert.Equal(0, new AnimationCurve().Evaluate(3));
    }
}
