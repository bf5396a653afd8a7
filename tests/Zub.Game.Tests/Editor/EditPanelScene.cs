using System.Numerics;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The headless edit scene with the game's UI built over it; taps and drags go through the event system onto real widgets.</summary>
internal sealed class EditPanelScene
{
    public readonly EditScene Scene = new();
    public readonly BasicEditPanel Panel;

    public EditPanelScene()
    {
        EventSystem.Ensure();
        var ui = GameUI.Build();
        AudioController.Create(); // the map music the play button starts
        Panel = (BasicEditPanel)ui.editPanel!;
        Scene.Step(2);
        Scene.Edit.OnModeStart();
        Scene.Step();
    }

    /// <summary>Makes an item through its entry of the item picker; the new item is the selection.</summary>
    public GameObject Create(int item)
    {
        TapEntry(Panel.primitivePanel!, GameConsts.GetEditResItemIndex(item));
        return Scene.Edit.CurrentTarget ?? throw new InvalidOperationException("nothing was created");
    }

    public static Vector2 Centre(Component widget) => widget.gameObject.GetComponent<RectTransform>()!.screenRect.center;

    public void Tap(Component widget) => Zub.Testing.WidgetTap.Tap(widget, () => Scene.Step());

    public void Tap(Vector2 at)
    {
        Scene.Touches.Down(0, at);
        Scene.Step();
        Scene.Touches.Up(0);
        Scene.Step();
    }

    /// <summary>Presses a slider at a fraction of its length, drags to another and lets go.</summary>
    public void Drag(Slider slider, float from, float to)
    {
        var r = slider.gameObject.GetComponent<RectTransform>()!.screenRect;
        Vector2 At(float t) => new(r.x + r.width * t, r.y + r.height / 2);
        Scene.Touches.Down(0, At(from));
        Scene.Step();
        Scene.Touches.Move(0, At((from + to) / 2));
        Scene.Step();
        Scene.Touches.Move(0, At(to));
        Scene.Step();
        Scene.Touches.Up(0);
        Scene.Step();
    }

    /// <summary>Scrolls a picker so its button i is in view, then taps it.</summary>
    public void TapEntry(SelectionPanel picker, int i)
    {
        var scroll = picker.gameObject.GetComponent<ScrollRect>()!;
        var content = picker.content!;
        float span = content.sizeDelta.X - picker.gameObject.GetComponent<RectTransform>()!.localRect.width;
        if (!picker.isVertical && span > 0) scroll.normalizedPosition = new Vector2(Math.Clamp((i * picker.ButtonGap - 100) / span, 0, 1), 0);
        Scene.Step();
        Tap(picker.ButtonAt(i)!);
    }
}
