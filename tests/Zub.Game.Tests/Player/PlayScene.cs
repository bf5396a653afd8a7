using System.Numerics;
using Zub.Engine;

namespace Zub.Game.Tests.Player;

/// <summary>
/// The real map scene, headless, with the play parts the player code builds, stepped at 60 frames a
/// second on the fixed physics step. Boxes are the generated map: static colliders on "Props".
/// </summary>
internal sealed class PlayScene : IDisposable
{
    public const float Frame = 1f / 60;
    public readonly GameLoop Loop = new(new ManualClock());
    public readonly GameController Game;
    public readonly PlayerControl Player;

    public PlayScene()
    {
        World.Reset();
        Engine.Input.Reset();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        GameController.inst = null;
        InputReceiver.locked = false;
        Screen.width = 1280;
        Screen.height = 720;
        Game = Zub.Game.MapScene.Build();
        Player = (PlayerControl)Game.PlayMode!.player!;
    }

    public CharacterController Character => Player.Character;
    public Vector3 Spawn => Game.spawns[0].transform.position;
    public float Feet => Player.transform.position.Y - 0.9f;

    /// <summary>Starts guest (or test) play and waits until the player is shown and standing.</summary>
    public PlayScene Play(bool guest = true)
    {
        // The player plays in the avatar of its profile, as the host hands it over.
        Game.orbixImage ??= new SyncPlayerInfo { uid = "me", imageJson = RoleDataText.ToJson(new RoleData()) };
        if (guest) Game.ToGuestPlayMode();
        else Game.ToPlayMode();
        Seconds(Game.PlayMode!.activateTime + 0.5f);
        return this;
    }

    public void Seconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame) Loop.Step(Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Step(Frame);
    }

    /// <summary>A static box on "Props" standing on <paramref name="bottom"/>.</summary>
    public static GameObject Box(string name, Vector3 bottom, Vector3 size, int? layer = null)
    {
        var go = new GameObject(name) { layer = layer ?? GameLayers.PropsLayer };
        go.transform.position = bottom + new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Puts the player somewhere and lets it settle for a frame.</summary>
    public void Place(Vector3 position)
    {
        Player.transform.position = position;
        Character.Teleport(position);
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        GameController.inst = null;
        Engine.Input.Reset();
    }
}
