/*
 * Takes a rider through one hop on a board, from the button's appearance to the landing. The scene
 * supplies the player and HUD, and scripted touches replace the engine's input, so a press travels
 * through the UI as a finger's would. The test must first sit out the transfer and the fade, then
 * checks the hop near its top and again after its end.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>The HUD's board-jump button, pressed by a finger while the player rides a board.</summary>
public sealed class BoardHopTests : IDisposable
{
    private readonly PlayScene scene = new();
    private readonly ScriptedTouchSource touches = new();

    /// <summary>
    /// Field initialisers run before this body, so the scripted touches go in after the scene is
    /// made and replace whatever input source it left.
    /// </summary>
    public BoardHopTests() => Engine.Input.Source = touches;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Inactive buttons are searched too, so a hidden one can be fetched first and checked later;
    /// an unknown name makes First throw.
    /// </summary>
    private static Button ByName(string name) =>
        UIController.inst!.gameObject.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// Touch down and touch up each get a frame of their own, so the UI sees a press and then a
    /// release. The check up front keeps a hidden button from looking like one that ignored the
    /// tap.
    /// </summary>
    private void Tap(Button b)
    {
        Assert.True(b.gameObject.activeInHierarchy, b.name + " is hidden");
        var rt = b.GetComponent<RectTransform>()!;
        touches.Down(7, rt.screenRect.center);
        scene.Frames(1);
        touches.Up(7);
        scene.Frames(1);
    }

    [Fact]
    public void The_board_jump_button_shows_on_a_board_and_hops_the_rider_one_unit_and_back()
    {
        scene.Play();
        var jump = ByName("JumpOnBoardButton");
        Assert.False(jump.gameObject.activeInHierarchy);
        var board = PlayScene.Box("board", scene.Spawn + new Vector3(0, -0.5f, 2), new Vector3(2, 0.2f, 2)).AddComponent<MagneticBoardBehaviour>();
        board.StartTransfer();
        scene.Seconds(UIController.FadeSeconds + 0.1f);
        var player = scene.Player;
        Assert.True(player.IsOnBoard);
        float rest = player.transform.localPosition.Y;
        Assert.Equal(MagneticBoardBehaviour.LocalRiderHeight, rest, 3);
        scene.Seconds(UIController.FadeSeconds); // the screen comes back from black

        Tap(jump);
        Assert.NotNull(player.jumptween);
        Assert.Equal(CommonPlayerController.HopState, player.playerAnim!.GetCurrentStateName(0));
        Assert.False(player.playerAnim.GetBool("IsGround"));
        // Tap has already run two frames, so they are taken off to land close to the top of the
        // hop. The height is then compared to one decimal only.
        scene.Seconds(CommonPlayerController.HopSeconds - 2 * PlayScene.Frame);
        Assert.Equal(rest + CommonPlayerController.HopHeight, player.transform.localPosition.Y, 1);
        // A second press in the air does nothing.
        Tap(jump);
        // This is time enough for the fall alone. A second press that started the hop afresh would
        // leave the rider off his resting height.
        scene.Seconds(CommonPlayerController.HopSeconds + 0.1f);
        Assert.Equal(rest, player.transform.localPosition.Y, 3);
        Assert.Null(player.jumptween);
        Assert.True(player.playerAnim.GetBool("IsGround"));
    }
}
