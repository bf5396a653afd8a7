using Zub.Game.Tests.Shell;
using System.Numerics;
using Zub.Engine;


namespace Zub.Game.Tests.Editor;

/// <summary>
/// A headless map scene in edit mode: stage and library, a game controller with its modes, the
/// editor rig (gizmo bridge and root, the edit camera on its aim), a toaster whose texts are kept,
/// a ground that takes rays, and scripted touches. The window is 1280 x 720.
/// </summary>
internal sealed class EditScene
{
    public readonly Zub.Game.Tests.Map.MapScene Map = new();
    public readonly GameController Gc;
    public readonly EditModeController Edit;
    public readonly ScriptedTouchSource Touches = new();
    public readonly List<string> Toasts = new();
    public readonly Camera Cam;

    public EditScene()
    {
        MessageHelper.Cleanup();
        Screen.width = 1280;
        Screen.height = 720;
        Engine.Input.Source = Touches;
        Cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 0.1f, 100);
        box.center = new Vector3(0, -0.05f, 0);

        var toaster = new GameObject("Toaster").AddComponent<Toaster>();
        toaster.textField = toaster.gameObject.AddComponent<Text>();
        RecordingToasts.Install(Toasts.Add);
        new GameObject("InputReceiver").AddComponent<InputReceiver>();

        var root = new GameObject("GameController");
        root.SetActive(false);
        foreach (var mode in new[] { typeof(EditModeController), typeof(PlayModeController) })
            new GameObject(mode.Name, root.transform).AddComponent(mode);
        Gc = root.AddComponent<GameController>();
        Gc.receiver = InputReceiver.current;
        var spawnRoot = new GameObject("spwan");
        Gc.spwan = spawnRoot;
        Gc.spawns = new[] { ItemTemplates.Models["spawnpoint"].Instantiate(spawnRoot.transform) };
        root.SetActive(true);
        Gc.gameInfo.mapType = 1;
        EditorRig.Attach(Gc);
        PropBehaviourScene.Attach(); // the props' managers and seams, as the map scene attaches them
        // The map scene builds the props' HUD parts on its HUD; this headless scene has none of its own.
        LogicPropHud.Build(new UINode("HUD") { Components = { new Canvas { referenceResolution = GameUI.Landscape } } }.Build().transform);
        Edit = Gc.EditMode!;
        Gc.ToEditMode(GameController.GameMode.Edit);
        Step();
    }

    /// <summary>The last toast shown through the toaster, then forgotten.</summary>
    public string? TakeToast()
    {
        var text = Toaster.toaster?.textField?.text;
        if (Toaster.toaster?.textField is { } t) t.text = "";
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void Step(int frames = 1) => Map.Step(frames);

    public GameObject Create(int item = EditDesktopInput.CubeItemId)
    {
        Edit.OnClickMenuButton(item);
        return Edit.CurrentTarget!;
    }

    /// <summary>Presses a handle of the gizmo, moves the finger by <paramref name="by"/> in two frames and lifts it.</summary>
    public void Drag(ObjectTransformGizmo gizmo, int handle, Vector2 by, bool lift = true)
    {
        var from = gizmo.HandleScreenPoint(Cam, handle);
        Touches.Down(0, from);
        Step();
        Touches.Move(0, from + by * 0.5f);
        Step();
        Touches.Move(0, from + by);
        Step();
        if (!lift) return;
        Touches.Up(0);
        Step();
    }

    /// <summary>The screen direction of a handle from the gizmo's centre, as a unit vector.</summary>
    public Vector2 Along(ObjectTransformGizmo gizmo, int handle) =>
        Vector2.Normalize(gizmo.HandleScreenPoint(Cam, handle) - gizmo.HandleScreenPoint(Cam, GizmoHandleId.Centre));
}
