using System.Numerics;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

/// <summary>A headless stage with a game controller in a chosen mode, stepped by hand at 60 frames a second.</summary>
internal sealed class PropRig : IDisposable
{
    public const float Frame = 1f / 60;
    public readonly Map.MapScene Map = new();
    public readonly GameController Game;

    public PropRig()
    {
        MessageHelper.Cleanup();
        Game = Map.WithController();
        Game.gameMode = GameController.GameMode.Play;
        AudioController.Create(); // the props' sounds
    }

    public Transform Root => Map.Root;

    public void Seconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame) Map.Loop.Step(Frame);
    }

    /// <summary>Switches the game mode and tells the listeners, as a mode switch does.</summary>
    public void Mode(GameController.GameMode mode)
    {
        Game.gameMode = mode;
        MessageHelper.Broadcast(MessageName.ChangeMode, mode);
    }

    /// <summary>A registered prop node under the prop root (or a parent), at a local position.</summary>
    public GameObject Prop(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? Root);
        go.transform.localPosition = at;
        var node = go.AddComponent<PropNode>();
        node.mod = 12;
        PropNodeManager.Inst.OnCreateProp(node, PropNodeManager.CreateWay.CREATE);
        return go;
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameController.inst = null;
        Logger.IsDebug = false;
    }
}
