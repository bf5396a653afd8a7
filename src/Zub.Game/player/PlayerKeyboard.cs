using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The desktop's second way in: WASD or the arrows walk, Space jumps (or, flying, rises while held),
/// F switches flying where the map allows it, E and Q fly up and down while held, V switches the view,
/// M opens or closes the emote menu where the play mode shows its button.
/// Idle keys say nothing, so a finger on the joystick is not overridden.
/// </summary>
public sealed class PlayerKeyboard : Component
{
    /// <summary>Joystick-sized offset the keys stand for, in pixels.</summary>
    public const float KeyOffset = 100f;

    private Vector2 lastMove;
    private float lastFly;

    protected override void OnUpdate()
    {
        var player = GetComponent<PlayerControl>();
        if (player == null) return;
        var move = Vector2.Zero;
        if (Down("W") || Down("Up")) move.Y += 1;
        if (Down("S") || Down("Down")) move.Y -= 1;
        if (Down("D") || Down("Right")) move.X += 1;
        if (Down("A") || Down("Left")) move.X -= 1;
        // Held keys feed the walk every frame, as a held finger does; releasing them stops it once.
        if (move != Vector2.Zero || lastMove != Vector2.Zero) player.Move(move * KeyOffset);
        lastMove = move;
        if (Pressed("F") && player.animCon is not { isPlaying: true }) player.SetFly(!player.isFlying, true);
        if (Pressed("M")) ToggleEmoteMenu();
        if (Pressed("V") && player.changeViewButton is not { interactable: false }) player.ChangeView();
        float fly = 0;
        if (player.isFlying)
        {
            if (Down("E") || Down("Space")) fly = (float)PlayerControl.FlyStatus.Up;
            else if (Down("Q")) fly = (float)PlayerControl.FlyStatus.down;
        }
        else if (Pressed("Space")) player.Jump();
        if (fly != lastFly)
        {
            lastFly = fly;
            player.FlySpeed(fly);
        }
    }

    protected override void OnDisable()
    {
        lastMove = Vector2.Zero;
        lastFly = 0;
    }

    private static void ToggleEmoteMenu()
    {
        if (EmoMenuPanel.Instance is { } menu && menu.gameObject.activeInHierarchy) EmoMenuPanel.Hide();
        else if ((UIController.inst?.playPanel as PlayPanel)?.emoButton is { } b && b.gameObject.activeInHierarchy) EmoMenuPanel.Show(PanelModel.Canvas);
    }

    private static bool Down(string key) => Engine.Input.IsKeyDown(key);
    private static bool Pressed(string key) => Engine.Input.IsKeyPressed(key);
}
