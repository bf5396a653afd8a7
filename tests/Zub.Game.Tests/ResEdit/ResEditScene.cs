using System.Numerics;
using Zub.Engine;
using Zub.Game.Tests.Shell;

namespace Zub.Game.Tests.ResEdit;

/// <summary>
/// A headless map scene opened in resource edit: stage and library, a game controller with the two
/// edit modes and pack mode, the editor rigs, the game's UI (taps go through the event system onto
/// real widgets), a ground that takes rays, kept toasts and scripted touches. The window is 1280 x 720.
/// </summary>
internal sealed class ResEditScene
{
    public readonly Zub.Game.Tests.Map.MapScene Map = new();
    public readonly GameController Gc;
    public readonly ResEditModeController Res;
    public readonly PackModeController Pack;
    public readonly UIController Ui;
    public readonly ResBasicEditPanel Panel;
    public readonly PackPanel PackPanel;
    public readonly ScriptedTouchSource Touches = new();
    public readonly List<string> Toasts = new();
    public readonly Camera Cam;

    public ResEditScene(GameController.GameMode mode = GameController.GameMode.ResEdit)
    {
        MessageHelper.Cleanup();
        Screen.width = 1280;
        Screen.height = 720;
        Engine.Input.Source = Touches;
        EventSystem.Ensure();
        Cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 0.1f, 100);
        box.center = new Vector3(0, -0.05f, 0);
        Ui = GameUI.Build();
        RecordingToasts.Install(Toasts.Add);
        Panel = Ui.resEditPanel!.gameObject.GetComponent<ResBasicEditPanel>()!;
        PackPanel = (PackPanel)Ui.packPanel!;
        new GameObject("InputReceiver").AddComponent<InputReceiver>();

        var root = new GameObject("GameController");
        root.SetActive(false);
        foreach (var t in new[] { typeof(EditModeController), typeof(PackModeController), typeof(ResEditModeController) })
            new GameObject(t.Name, root.transform).AddComponent(t);
        Gc = root.AddComponent<GameController>();
        Gc.receiver = InputReceiver.current;
        Gc.spwan = new GameObject("spwan");
        Gc.spawns = new[] { ItemTemplates.Models["spawnpoint"].Instantiate(Gc.spwan.transform) };
        root.SetActive(true);
        Gc.gameInfo.mapType = mode == GameController.GameMode.ResEdit ? 2 : 1;
        EditorRig.Attach(Gc);
        ResEditRig.Attach(Gc);
        PropBehaviourScene.Attach(); // the props' managers and seams, as the map scene attaches them
        Res = Gc.ResEditMode!;
        Pack = Gc.PackMode!;
        Step(2);
        Gc.ToEditMode(mode);
        Step();
    }

    public void Step(int frames = 1) => Map.Step(frames);

    public Transform Root => Map.Root;

    public GameObject Create(int item = EditDesktopInput.CubeItemId) => Res.CreatePrimitive(item)!;

    /// <summary>A cube under the prop root at a place, through the map editor's own creation; nothing stays selected.</summary>
    public GameObject Cube(Vector3 at)
    {
        var cube = Gc.EditMode!.CreatePrimitive(EditDesktopInput.CubeItemId, false)!;
        cube.transform.position = at;
        Gc.EditMode.Check();
        return cube;
    }

    public static Vector2 Centre(Component widget) => widget.gameObject.GetComponent<RectTransform>()!.screenRect.center;

    public void Tap(Component widget) => Tap(Centre(widget));

    public void Tap(Vector2 at)
    {
        Touches.Down(0, at);
        Step();
        Touches.Up(0);
        Step();
    }

    /// <summary>A tap record over an object's world position, as the touch dispatcher hands it on.</summary>
    public Touch TouchOver(GameObject go)
    {
        Step();
        var p = Cam.WorldToScreenPoint(go.transform.position);
        return new Touch(0, new Vector2(p.X, p.Y), Vector2.Zero, TouchPhase.Ended);
    }
}
