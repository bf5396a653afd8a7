/*
 * Checks the interactive widgets by playing touches at known points of a 1280×720 canvas and
 * watching their events and state. A test builds widgets with UITestScene.Box, attaches listeners
 * that count or log, and drives them with Tap, Drag or single frames. Each press, move and lift
 * takes a frame of its own, so state can be checked between them. Listeners are usually attached
 * before the action under test, and the order of their log entries is part of what is checked.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Engine.Tests.UI;

[Collection(ProcessStateCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly UITestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AButtonClicksWhenATouchLandsAndLiftsOnItOnly()
    {
        var button = new Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        UITestScene.Box("Button", 100, 100, 200, 80, new Image(), button).Build(scene.Root);

        scene.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        // Pressing inside and lifting at (600, 600), outside the button's 100 to 300 by 100 to
        // 180, gives no click but must still release the pressed state.
        scene.Frame(0.02f, UITestScene.T(new Vector2(150, 120), TouchPhase.Began));
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentState);
        scene.Frame(0.02f, UITestScene.T(new Vector2(600, 600), TouchPhase.Ended));
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Normal, button.currentState);

        scene.Frame(0.02f, UITestScene.T(new Vector2(150, 120), TouchPhase.Began));
        // A cancelled touch does not click even though it ends on the button.
        scene.Frame(0.02f, UITestScene.T(new Vector2(150, 120), TouchPhase.Canceled));
        Assert.Equal(1, clicks);

        button.interactable = false;
        scene.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentState);
    }

    [Fact]
    public void ProgrammaticSetsOfTogglesAndSlidersNotifyOnlyRealChanges()
    {
        var toggle = new Toggle();
        var slider = new Slider { minValue = 0, maxValue = 10 };
        UITestScene.Box("Toggle", 0, 0, 50, 50, new Image(), toggle).Build(scene.Root);
        UITestScene.Box("Slider", 0, 100, 500, 40, new Image(), slider).Build(scene.Root);
        var toggles = new List<bool>();
        var values = new List<float>();
        toggle.onValueChanged.AddListener(toggles.Add);
        slider.onValueChanged.AddListener(values.Add);

        // Both widgets begin at the value set first, off and 0, so those sets report nothing.
        toggle.isOn = false;
        toggle.isOn = true;
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        slider.value = 0;
        slider.value = 4;
        slider.value = 4;
        // Clamped to maxValue before it is reported, so listeners get 10 and not 25.
        slider.value = 25;
        slider.SetValueWithoutNotify(2);

        // Checked before the tap below, which changes the slider again.
        Assert.Equal(new[] { true }, toggles);
        Assert.Equal(new[] { 4f, 10f }, values);
        Assert.Equal(2f, slider.value);

        // A touch on the slider sets the value from where it lands.
        scene.Tap(new Vector2(375, 120));
        // The slider is 500 units wide and starts at x 0, so x 375 is 75% of the range from 0 to
        // 10.
        Assert.Equal(7.5f, slider.value, 3);
    }

    [Fact]
    public void AToggleGroupKeepsOneOnAndThePressedOneCannotBeSwitchedOff()
    {
        var group = new ToggleGroup();
        new UINode("Group") { Components = { group } }.Build(scene.Root);
        var a = new Toggle(); var b = new Toggle(); var c = new Toggle();
        UITestScene.Box("A", 0, 0, 50, 50, new Image(), a).Build(scene.Root);
        UITestScene.Box("B", 100, 0, 50, 50, new Image(), b).Build(scene.Root);
        UITestScene.Box("C", 200, 0, 50, 50, new Image(), c).Build(scene.Root);
        foreach (var t in new[] { a, b, c }) t.group = group;
        // Listeners are added only after the toggles have joined the group, so joining cannot put
        // entries in the log.
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));

        a.isOn = true;
        scene.Tap(new Vector2(125, 25));
        // The toggle that was on reports going off before the new one reports coming on.
        Assert.Equal(new[] { "a" + true, "a" + false, "b" + true }, changes);
        Assert.Same(b, group.ActiveToggle());

        scene.Tap(new Vector2(125, 25));
        Assert.True(b.isOn);
        // Pressing the active toggle again leaves it on and sends no event, so the count stays at
        // three.
        Assert.Equal(3, changes.Count);

        // Setting a toggle from code obeys the group just as a touch does.
        c.isOn = true;
        Assert.False(b.isOn);
        Assert.Equal(new[] { c }, group.Toggles.Where(t => t.isOn));
    }

    [Fact]
    public void DraggingAScrollViewMovesItsContentCancelsTheClickBeneathAndGlidesOnWithinBounds()
    {
        // The same RectTransform is given to the scroll view and, below, to the content node, so
        // the view moves the very object that gets built.
        var content = new RectTransform { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = new(0, 1000) };
        var scroll = new ScrollRect { horizontal = false, content = content };
        var button = new Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        UITestScene.Box("Scroll", 100, 100, 300, 400, new Image(), new RectMask(), scroll).Build(scene.Root);
        new UINode("Item")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = new(0, 100) },
            Components = { new Image(), button },
        }.Build(new UINode("Content") { Rect = content }.Build(scroll.transform).transform);

        // Content top sits at the view's top (y 500); the item covers 400..500.
        scene.Drag(new Vector2(200, 450), new Vector2(0, 20), 5);
        Assert.Equal(0, clicks);
        // Content moves up as its y grows. Five moves of 20 units carry it at least 100.
        float afterDrag = content.anchoredPosition.Y;
        Assert.True(afterDrag >= 100, $"moved {afterDrag}");

        for (int i = 0; i < 10; i++) scene.Frame();
        float glided = content.anchoredPosition.Y;
        Assert.True(glided > afterDrag);
        // Eight seconds of frames give the glide time to stop completely.
        for (int i = 0; i < 400; i++) scene.Frame();
        Assert.Equal(Vector2.Zero, scroll.velocityNow);
        // Content of 1000 units in a view of 400 can scroll by 600 at most; the small extra allows
        // for rounding.
        Assert.True(content.anchoredPosition.Y <= 600.01f, $"past the end: {content.anchoredPosition.Y}");

        // Pulls down by 2000 units in all, far past the start, after which the content must come
        // to rest exactly at the top.
        scene.Drag(new Vector2(200, 300), new Vector2(0, -100), 20);
        for (int i = 0; i < 100; i++) scene.Frame();
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void AnEventTriggerReportsEachPointerEventOfItsElement()
    {
        var trigger = new EventTrigger();
        var log = new List<string>();
        foreach (var kind in Enum.GetValues<EventTriggerType>()) trigger.Add(kind, _ => log.Add(kind.ToString()));
        UITestScene.Box("Pad", 0, 0, 400, 400, new Image(), trigger).Build(scene.Root);

        scene.Drag(new Vector2(50, 50), new Vector2(10, 0), 3);

        // The first move gives both BeginDrag and Drag, so three moves make three Drag entries.
        // The finger lifts on the same element, so a click is reported as well, between PointerUp
        // and EndDrag.
        Assert.Equal(new[] { "PointerDown", "BeginDrag", "Drag", "Drag", "Drag", "PointerUp", "PointerClick", "EndDrag" }, log);
    }

    [Fact]
    public void AnInputFieldKeepsItsLimitInTextElementsAndReportsTheEnd()
    {
        var text = new Text();
        var field = new InputField { textComponent = text, characterLimit = 3 };
        UITestScene.Box("Field", 0, 0, 400, 60, new Image(), field).Build(scene.Root);
        UITestScene.Box("Text", 0, 0, 400, 60, text).Build(field.transform);
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);

        scene.Tap(new Vector2(10, 10));
        Assert.True(field.isFocused);
        field.TypeText("a😀bc");
        // The emoji takes two UTF-16 units but counts as one element, so three elements fit in a
        // string of length four and only the last letter is dropped.
        Assert.Equal("a😀b", field.text);
        // The backspace removes the last letter, then the line break ends the edit and reports the
        // remaining text.
        field.TypeText("\b\n");
        Assert.Equal("a😀", ended);
        Assert.Equal("a😀", text.text);
    }

    [Fact]
    public void DesktopTypingEditsTheFocusedFieldAndAPressElsewhereEndsTheEdit()
    {
        var field = new InputField();
        UITestScene.Box("Field", 0, 0, 400, 60, new Image(), field).Build(scene.Root);
        UITestScene.Box("Other", 500, 0, 100, 60, new Image()).Build(scene.Root);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        scene.Tap(new Vector2(10, 10));

        global::Zub.Engine.Input.inputString = "你好";
        scene.Frame();
        // Cleared so that the frames of the next tap do not type the same characters again.
        global::Zub.Engine.Input.inputString = "";
        Assert.Equal("你好", field.text);

        // Lands on the other box, which takes the focus away and must report the end exactly once.
        scene.Tap(new Vector2(550, 10));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "你好" }, ends);
    }

    [Fact]
    public void TheMouseWheelScrollsTheViewUnderThePointer()
    {
        var content = new RectTransform { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = new(0, 1000) };
        var scroll = new ScrollRect { horizontal = false, content = content };
        UITestScene.Box("Scroll", 0, 0, 300, 400, new Image(), scroll).Build(scene.Root);
        new UINode("Content") { Rect = content }.Build(scroll.transform);

        // A negative amount scrolls towards the end, so the content moves up by two steps of
        // scrollSensitivity.
        EventSystem.current!.Scroll(new Vector2(100, 100), -2);
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        // x 900 is outside the 300-unit-wide view, so the position must stay as it was.
        EventSystem.current.Scroll(new Vector2(900, 100), -2);
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
    }
}
