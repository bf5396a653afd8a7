/*
 * Tests PoseFrame, which turns a pose into comma-separated text and back, and OtherPlayerCtr, the
 * puppet that moves toward the poses it receives. The text tests call Format and TryParse
 * directly. The puppet tests hand targets to OnFrame and then step the loop, because the puppet
 * moves on a step and not when a frame arrives. World is static, so it is reset before and after
 * each case.
 */
using System.Globalization;
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Online;

/// <summary>The pose frame text and the puppet that follows it.</summary>
public sealed class PoseFrameTests : IDisposable
{
    private readonly GameLoop loop = new(new ManualClock());

    public PoseFrameTests() => World.Reset();

    public void Dispose() => World.Reset();

    /// <summary>
    /// German and French write a decimal comma, which would split 1.5 into two parts. The twelve
    /// parts are three for position, four for rotation, two flags, the map id, a last flag and the
    /// empty part after the closing comma.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_text_has_twelve_parts_and_a_point_whatever_the_culture(string culture)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            string text = PoseFrame.Format(new Vector3(1.5f, 0, -2.25f), new Quaternion(0, 0.7071f, 0, 0.7071f), true, true, "M1", false);
            Assert.Equal("1.5,0,-2.25,0,0.7071,0,0.7071,True,True,M1,False,", text);
            Assert.Equal(12, text.Split(',').Length);
            // Numbers are rounded to four decimals: 123.45678 becomes 123.4568 and 0.00001 becomes
            // 0.
            Assert.Equal("123.4568,-0.0001,0,0,0,0,1,False,False,,True,", PoseFrame.Format(new Vector3(123.45678f, -0.0001f, 0.00001f), Quaternion.Identity, false, false, "", true));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Parsing_lowers_the_position_normalises_the_rotation_and_ignores_letter_case()
    {
        Assert.True(PoseFrame.TryParse("1,2,3,0,0,0,2,true,FALSE,M,true,", out var d));
        // Parsing takes 0.95 off the height, so 2 becomes 1.05.
        Assert.Equal(new Vector3(1, 1.05f, 3), d.playerPos);
        Assert.Equal(Quaternion.Identity, d.playerRot);
        Assert.Equal((true, false, true, "M"), (d.IsMoving, d.IsGround, d.IsFlying, d.curDiyMapId));
        // A zero rotation is no turn at all.
        Assert.True(PoseFrame.TryParse("0,0,0,0,0,0,0,True,True,M,False,", out d));
        Assert.Equal(Quaternion.Identity, d.playerRot);
    }

    /// <summary>
    /// A comma in the map id makes thirteen parts and a missing closing comma leaves eleven. 1e39
    /// is beyond the range of a float, so it is turned down like Infinity.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,0,0,0,1,True,True,M,a,b,False,")] // a map id with a comma
    [InlineData("1,2,3,0,0,0,1,True,True,M,False")] // no closing comma
    [InlineData("NaN,2,3,0,0,0,1,True,True,M,False,")]
    [InlineData("1,Infinity,3,0,0,0,1,True,True,M,False,")]
    [InlineData("1,1e39,3,0,0,0,1,True,True,M,False,")]
    [InlineData("1,2,3,0,0,0,1,yes,True,M,False,")]
    [InlineData("1;5,2,3,0,0,0,1,True,True,M,False,")]
    [InlineData("")]
    public void Other_shapes_and_numbers_that_are_not_finite_do_not_parse(string text) =>
        Assert.False(PoseFrame.TryParse(text, out _));

    private OtherPlayerCtr Puppet()
    {
        var ctr = new GameObject("puppet").AddComponent<OtherPlayerCtr>();
        ctr.transform.position = new Vector3(50, 50, 50);
        return ctr;
    }

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) loop.Step(GameTime.fixedDeltaTime);
    }

    private static UgcFrameData At(float x, Quaternion? rot = null) => new(new Vector3(x, 0, 0), rot ?? Quaternion.Identity, true, true, false, "M");

    [Fact]
    public void A_new_puppet_snaps_to_its_first_target_then_eases_fifteen_percent_a_step()
    {
        var p = Puppet();
        Step(2);
        Assert.Equal(new Vector3(50, 50, 50), p.transform.position); // no target yet: it stays where it was made
        p.OnFrame(At(10));
        Step();
        Assert.Equal(new Vector3(10, 0, 0), p.transform.position);
        p.OnFrame(At(20));
        p.OnFrame(At(30)); // only the later of two frames between steps counts
        Step();
        // Eased from 10 toward 30: 10 + 0.15 * 20 = 13. The target at 20 would have given 11.5.
        Assert.Equal(13f, p.transform.position.X, 3);
        Assert.True(p.IsMoving);
    }

    [Fact]
    public void A_board_ride_freezes_the_puppet_and_its_end_snaps_once()
    {
        var p = Puppet();
        p.OnFrame(At(0));
        Step();
        p.isAvoidFrame = true;
        p.OnFrame(At(8));
        Step(3);
        Assert.Equal(0f, p.transform.position.X);
        p.isAvoidFrame = false;
        p.avoidLerpCount = 1;
        // An avoidLerpCount of 1 makes this step jump to 8, where easing would reach only 1.2, and
        // is used up by it. The next target is eased to again: 8 + 0.15 * 10 = 9.5.
        Step();
        Assert.Equal(8f, p.transform.position.X);
        Assert.Equal(0, p.avoidLerpCount);
        p.OnFrame(At(18));
        Step();
        Assert.Equal(9.5f, p.transform.position.X, 3);
    }

    [Fact]
    public void An_unnormalised_rotation_is_normalised_before_use()
    {
        var p = Puppet();
        p.OnFrame(At(0, new Quaternion(0, 2, 0, 2)));
        // The rotation arrives with a length of about 2.83; the stored target is already
        // normalised before any step uses it.
        Assert.True(p.TryGetTarget(out _, out var rot));
        Assert.Equal(1f, rot.Length(), 4);
        Step();
        Assert.Equal(1f, p.transform.rotation.Length(), 4);
    }
}
