/*
 * Checks keyframe curves and colour gradients by calling them directly, with no engine running.
 * Each test builds an object, samples it with Evaluate and compares the result, to five decimals
 * where values are interpolated. The cases pin down the edge rules: clamping outside the keys,
 * sorting of keys given out of order, and what an empty curve or gradient yields.
 */
namespace Skyvar.Engine.Tests.Rendering;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]   // clamped before the first key
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 4f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, -2f)]
    [InlineData(5f, -2f)]   // clamped after the last key
    [InlineData(float.NaN, 2f)]
    public void Curve_is_linear_between_keys_and_clamped_outside(float time, float expected)
    {
        // Keys given out of order are sorted.
        var c = new AnimationCurve(new Keyframe(1f, -2f), new Keyframe(0f, 2f), new Keyframe(0.5f, 4f));
        // At 0.75 the value lies halfway between the keys (0.5, 4) and (1, -2), so 4 + 0.5 * -6 =
        // 1.
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Curve_edits_keep_keys_sorted_and_an_empty_curve_is_zero()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(0.3f));
        Assert.Equal(0, c.AddKey(1f, 10f));
        // The returned index is the place after sorting: time 0 goes in front of the key at 1.
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(5f, c.Evaluate(0.5f), 5);
        // Moving the first key to time 2 puts it behind the key at 1, so index 0 now holds the
        // value 10.
        c.MoveKey(0, new Keyframe(2f, 0f));
        Assert.Equal(new[] { 1f, 2f }, c.keys.Select(k => k.time));
        var copy = c.keys;
        copy[0].value = 99f;
        Assert.Equal(10f, c[0].value);
        c.RemoveKey(0);
        Assert.Equal(1, c.length);
        Assert.Equal(0f, c.Evaluate(-3f));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Gradient_blends_colour_and_alpha_keys_separately(float time, float r, float g, float b, float a)
    {
        // At 0.25 the colour is halfway from red (0) to green (0.5), while alpha runs over its own
        // two keys: 1 - 0.25 = 0.75.
        var grad = new Gradient();
        grad.SetKeys(
            new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        var c = grad.Evaluate(time);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(a, c.a, 5);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white_and_a_new_one_is_white()
    {
        Assert.Equal(Color.white, new Gradient().Evaluate(0.4f));
        var g = new Gradient();
        g.SetKeys(null, null);
        Assert.Equal(Color.white, g.Evaluate(0.4f));
    }
}
