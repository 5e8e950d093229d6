/*
 * Checks the curves of Easing.Evaluate by their ends, their symmetry, some worked points and their
 * overshoot. The cases for the ends are read from the enum, so a new Ease member is tested without
 * a change here.
 */
namespace Velt.Engine.Tests;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
            data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_in_out_is_point_symmetric(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 5);
        // Symmetry about (0.5, 0.5) means f(t) + f(1 - t) = 1, which at t = 0.5 forces f(0.5) =
        // 0.5. In-out eases are picked by the start of their name.
        if (ease.ToString().StartsWith("InOut") || ease == Ease.Linear)
            foreach (var t in new[] { 0.1f, 0.3f, 0.5f })
                Assert.Equal(1, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1 - t), 4);
    }

    /// <summary>
    /// OutQuint is 1 - 0.5^5 = 0.96875, InOutQuart is 8 * 0.25^4 = 0.03125, and InBounce mirrors
    /// OutBounce: 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Back_and_elastic_overshoot_their_end(Ease ease)
    {
        var highest = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(ease, i / 100f));
        Assert.True(highest > 1.05f, $"{ease} peaks at {highest}");
    }
}
