/*
 * Checks the numeric steps the editor applies to the selected prop, mostly through
 * EditModeController.Step and once straight through ModelControllerUtil.GetUniformStepScale. xUnit
 * builds a new instance for each case, so every case has its own EditScene, whose Create returns
 * the current target. The tool is chosen before stepping: moving needs no call here, while Rotate
 * and Scale switch to theirs. The axis argument is 1, 2 or 3 for x, y or z, its sign gives the
 * direction, and 4 names no single axis.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The step buttons' arithmetic: moves, turns, scale steps and the uniform step.</summary>
public sealed class EditStepTests : IDisposable
{
    private readonly EditScene scene = new();

    /// <summary>
    /// The scene installs its touch source in static input state, which would otherwise outlive
    /// this case.
    /// </summary>
    public void Dispose() => Engine.Input.Reset();

    public static TheoryData<int, bool, float, float, float> Moves => new()
    {
        { 1, false, 0.1f, 0, 0 },
        { -2, false, 0, -0.1f, 0 },
        { 3, true, 0, 0, 1f },
        { -3, true, 0, 0, -1f },
        { 4, false, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_step_adds_the_step_along_its_axis(int axis, bool isChecked, float x, float y, float z)
    {
        var cube = scene.Create();
        // Only the difference from this position is compared, so the test does not depend on where
        // Create puts the cube.
        var start = cube.transform.localPosition;
        scene.Edit.CheckStepMove(isChecked);
        scene.Edit.Step(axis);
        var d = cube.transform.localPosition - start;
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
        Assert.Equal(z, d.Z, 4);
    }

    /// <summary>
    /// Axis 4 adds nothing to a position, yet x goes from 70 to 49, so the clamp must run even on a
    /// step of zero.
    /// </summary>
    [Fact]
    public void A_move_step_that_moves_nothing_still_clamps_the_spawn_point()
    {
        var spawn = scene.Gc.spawns[0];
        scene.Edit.SelectSpecialProp(EditModeController.SpawnPointId, spawn);
        spawn.transform.position = new Vector3(70, 0, 0);
        scene.Edit.Step(4);
        Assert.Equal(49f, spawn.transform.position.X);
    }

    [Theory]
    [InlineData(2, false, 15f)]
    [InlineData(-2, true, -45f)]
    public void A_turn_step_turns_about_the_props_own_axis(int axis, bool isChecked, float degrees)
    {
        var cube = scene.Create();
        scene.Edit.Rotate();
        scene.Edit.CheckStepRotate(isChecked);
        scene.Edit.Step(axis);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees of error.
        Assert.True(Math.Abs(Quaternion.Dot(expected, cube.transform.rotation)) > 0.9999f, $"{cube.transform.rotation}");
    }

    /// <summary>
    /// A single-axis step changes the magnitude by 0.1: 0.05 less 0.1 would be negative, so the
    /// result is held at 0.01. Axis 4 scales all three by one factor: the smallest, 2, becomes 2.1,
    /// and 2.1 / 2 = 1.05 turns 4 into 4.2 and 8 into 8.4.
    /// </summary>
    public static TheoryData<Vector3, int, Vector3> ScaleSteps => new()
    {
        { new Vector3(1, 1, 1), 1, new Vector3(1.1f, 1, 1) },
        { new Vector3(-1, 1, 1), 1, new Vector3(-1.1f, 1, 1) },     // the magnitude grows whatever the sign
        { new Vector3(1, 0.05f, 1), -2, new Vector3(1, 0.01f, 1) }, // across zero: stays at the smallest scale
        { new Vector3(1, 1, 0.005f), 3, new Vector3(1, 1, 0.105f) },
        { new Vector3(2, 4, 8), 4, new Vector3(2.1f, 4.2f, 8.4f) },
    };

    [Theory]
    [MemberData(nameof(ScaleSteps))]
    public void A_scale_step_grows_or_shrinks_the_magnitude_and_never_crosses_zero(Vector3 start, int axis, Vector3 expected)
    {
        var cube = scene.Create();
        scene.Edit.Scale();
        cube.transform.localScale = start;
        scene.Edit.Step(axis);
        var s = cube.transform.localScale;
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }

    public static TheoryData<Vector3, float, Vector3> UniformSteps => new()
    {
        { new Vector3(2, 4, 8), 0.5f, new Vector3(2.5f, 5, 10) },
        { new Vector3(-2, 4, 8), 0.5f, new Vector3(-2.5f, 5, 10) },
        { new Vector3(0.05f, -0.5f, 3), 0.5f, new Vector3(0.1f, -1f, 6) },   // y the reference, negative, grows in size
        { new Vector3(0.1f, 0.05f, 0.08f), 0.08f, new Vector3(0.2f, 0.1f, 0.16f) }, // none above 0.1: z the reference
    };

    [Theory]
    [MemberData(nameof(UniformSteps))]
    public void The_uniform_step_grows_the_smallest_big_enough_axis_and_keeps_proportions_and_signs(Vector3 start, float dist, Vector3 expected)
    {
        var s = ModelControllerUtil.GetUniformStepScale(start, dist);
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }

    [Fact]
    public void A_step_on_a_locked_prop_is_refused_with_the_lock_toast()
    {
        var cube = scene.Create();
        scene.Edit.OnLockBtnClick();
        var start = cube.transform.localPosition;
        // Empties the toaster first, so the text read after the step can only come from the
        // refusal.
        scene.TakeToast();
        scene.Edit.Step(1);
        Assert.Equal(EditModeController.LockedText, scene.TakeToast());
        Assert.Equal(start, cube.transform.localPosition);
        scene.Edit.OnLockBtnClick();
        scene.Edit.Step(1);
        Assert.NotEqual(start, cube.transform.localPosition);
    }
}
