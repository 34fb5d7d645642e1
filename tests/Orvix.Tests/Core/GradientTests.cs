/*
 * Checks Gradient.Evaluate through its results: blending between keys with time held to the range
 * 0 to 1, fixed steps, key sorting, and the edge cases of no keys and too many.
 */
namespace Orvix.Tests.Core;

public sealed class GradientTests
{
    /// <summary>
    /// The ramp runs from opaque black to transparent red, so red equals the clamped time and alpha
    /// is one minus it: 0.25 gives 0.25 and 0.75. NaN counts as time 0.
    /// </summary>
    public static TheoryData<float, float, float> BlendCases => new()
    {
        { -1f, 0f, 1f },
        { 0f, 0f, 1f },
        { 0.25f, 0.25f, 0.75f },
        { 0.5f, 0.5f, 0.5f },
        { 1f, 1f, 0f },
        { 2f, 1f, 0f },
        { float.NaN, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_mode_interpolates_colour_and_alpha_and_clamps_time(float time, float red, float alpha)
    {
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.red, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

        var c = gradient.Evaluate(time);

        Assert.Equal(red, c.r, 4);
        Assert.Equal(0f, c.g, 4);
        Assert.Equal(alpha, c.a, 4);
    }

    [Fact]
    public void Keys_are_sorted_fixed_mode_holds_and_an_empty_ramp_is_opaque_white()
    {
        var gradient = new Gradient { mode = GradientMode.Fixed };
        // Set in reverse order to prove the sorting. Red then holds before its own key at 0.2 and
        // up to 0.6, where blue takes over.
        gradient.colorKeys = [new GradientColorKey(Color.blue, 0.6f), new GradientColorKey(Color.red, 0.2f)];

        Assert.Equal(0.2f, gradient.colorKeys[0].time);
        Assert.Equal(Color.red, gradient.Evaluate(0.1f) with { a = 1f });
        Assert.Equal(Color.red, gradient.Evaluate(0.59f) with { a = 1f });
        Assert.Equal(Color.blue, gradient.Evaluate(0.6f) with { a = 1f });

        var empty = new Gradient();
        empty.SetKeys([], []);
        Assert.Equal(Color.white, empty.Evaluate(0.3f));
        Assert.Throws<ArgumentException>(() => empty.colorKeys = new GradientColorKey[9]);
    }
}
