/*
 * Checks the two conversions between a slider position from 0 to 1 and a placement vector lying
 * between two limits. GetSliderValue measures a vector against the limits, and GetValueBySlider
 * goes the other way and writes only the chosen axes. Both are static, so no world is needed.
 */
using Xunit;

namespace Zub.Game.Tests.Avatar;

/// <summary>Slider positions of placement vectors and back, at the edges of their limits.</summary>
public sealed class RoleSliderTests
{
    /// <summary>
    /// The limits differ only in their last component, 0.07 to 0.13. A value of 0.10 is therefore
    /// (0.10 - 0.07) / (0.13 - 0.07) = 0.5, and a slider on the X axis has no range and gives 0.
    /// </summary>
    private static readonly List<Vec3> Eye = new() { new(-0.16f, 0.21f, 0.07f), new(-0.16f, 0.21f, 0.13f) };

    public static TheoryData<string, List<Vec3>, Vec3, SliderAxes, float> Positions => new()
    {
        { "at the first limit", Eye, new(-0.16f, 0.21f, 0.07f), SliderAxes.YZ, 0f },
        { "at the second limit", Eye, new(-0.16f, 0.21f, 0.13f), SliderAxes.YZ, 1f },
        { "half way", Eye, new(-0.16f, 0.21f, 0.10f), SliderAxes.YZ, 0.5f },
        { "beyond the second limit is clamped", Eye, new(-0.16f, 0.21f, 0.5f), SliderAxes.YZ, 1f },
        { "components off the axes do not count", Eye, new(9f, 0.21f, 0.10f), SliderAxes.YZ, 0.5f },
        { "equal limits give 0", new() { new(1, 1, 1), new(1, 1, 1) }, new(1, 1, 1), SliderAxes.All, 0f },
        { "limits equal on the slider's axes give 0", Eye, new(-0.16f, 0.21f, 0.1f), SliderAxes.X, 0f },
        { "a vector that is not finite gives 0", Eye, new(0, float.NaN, 0.1f), SliderAxes.YZ, 0f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Slider_position_of_a_vector(string _, List<Vec3> limits, Vec3 v, SliderAxes axes, float expected) =>
        Assert.Equal(expected, RoleMenuView.GetSliderValue(limits, v, axes));

    [Theory]
    [InlineData(0f, -0.16f, 0.21f, 0.07f)]
    [InlineData(1f, -0.16f, 0.21f, 0.13f)]
    [InlineData(-3f, -0.16f, 0.21f, 0.07f)]
    [InlineData(7f, -0.16f, 0.21f, 0.13f)]
    public void A_slider_at_or_past_its_ends_gives_exactly_the_limits_components_on_its_axes(float t, float x, float y, float z)
    {
        // Only Z is on the slider here, so the 5 in the first component survives. With all axes,
        // the whole vector becomes the limit. Positions -3 and 7 give the same results as 0 and 1.
        var moved = RoleMenuView.GetValueBySlider(new Vec3(5, 0.21f, 0.1f), Eye, t, SliderAxes.Z)!;
        Assert.Equal((5f, y, z), (moved.x, moved.y, moved.z));
        var all = RoleMenuView.GetValueBySlider(new Vec3(5, 5, 5), Eye, t, SliderAxes.All)!;
        Assert.Equal((x, y, z), (all.x, all.y, all.z));
    }

    /// <summary>
    /// Infinities are not clamped to an end like other positions out of range; the result is null,
    /// which a caller has to handle.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_position_that_is_not_finite_is_refused(float t) =>
        Assert.Null(RoleMenuView.GetValueBySlider(new Vec3(0, 0, 0), Eye, t, SliderAxes.All));

    [Fact]
    public void Results_are_rounded_to_four_decimals_and_positions_to_two()
    {
        // One third of the way from 0 to 1 is stored as 0.3333, while the vector at 1 between 0
        // and 3 gives the coarser position 0.33.
        var moved = RoleMenuView.GetValueBySlider(new Vec3(0, 0, 0), new List<Vec3> { new(0, 0, 0), new(1, 1, 1) }, 1f / 3, SliderAxes.All)!;
        Assert.Equal(0.3333f, moved.x);
        Assert.Equal(0.33f, RoleMenuView.GetSliderValue(new List<Vec3> { new(0, 0, 0), new(3, 0, 0) }, new Vec3(1, 0, 0), SliderAxes.X));
    }

    [Fact]
    public void A_style_row_without_two_limits_is_a_table_fault() =>
        Assert.Throws<InvalidDataException>(() => RoleMenuView.GetSliderValue(new List<Vec3> { new(0, 0, 0) }, new Vec3(0, 0, 0), SliderAxes.All));
}
