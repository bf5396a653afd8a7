using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Gives the special item templates their behaviour components: the switch, the teleport button and
/// point, the trap box and the music board, with the interact trigger of the pressable ones, the
/// pressed part of their press and the board's touch surface.
/// </summary>
public static class PropBehaviours
{
    /// <summary>Half size of the box around a pressable item in which the interact button offers it.</summary>
    public static readonly Vector3 TriggerSize = new(1.6f, 1.4f, 1.6f);

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Adds the setups once per run; safe to call again.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        var specials = ItemTemplates.Specials;
        specials["switch"].AddSetup(go => Pressable<SwitchLogicBehaviour>(go, 1));
        specials["portalbutton"].AddSetup(go => Pressable<PortalButtonBehaviour>(go, 1));
        specials["portalpoint"].AddSetup(go => go.AddComponent<PortalPointBehaviour>());
        specials["trapbox"].AddSetup(go => go.AddComponent<TrapBoxBehaviour>());
        specials["musicboard"].AddSetup(SetUpMusicBoard);
    }

    private static void Pressable<T>(GameObject go, int pressedChild) where T : Component, new()
    {
        go.AddComponent<T>();
        if (pressedChild < go.transform.childCount) go.transform.GetChild(pressedChild).gameObject.name = PressMotion.PartName;
        var trigger = new GameObject("trigger", go.transform);
        trigger.transform.localPosition = new Vector3(0, TriggerSize.Y / 2, 0);
        var box = trigger.AddComponent<BoxCollider>();
        box.size = TriggerSize * 2;
        box.isTrigger = true;
        var center = trigger.AddComponent<CenterTriggerBehaviour>();
        center.oldLayer = GameLayers.PropsLayer;
    }

    // An invisible surface over the blocks is what the player stands on, so one relay hears every landing.
    private static void SetUpMusicBoard(GameObject go)
    {
        go.AddComponent<MusicBoardBehaviour>();
        var touch = new GameObject("touch", go.transform) { layer = GameLayers.PropsLayer };
        touch.transform.localPosition = new Vector3(0, 0.11f, 0);
        touch.transform.localScale = new Vector3(3.1f, 0.22f, 1.1f);
        touch.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        touch.AddComponent<BoxCollider>();
        touch.AddComponent<MusicBoardColliderBehaviour>();
    }
}
