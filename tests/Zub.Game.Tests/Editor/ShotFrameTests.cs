/*
 * Opens the framing panel in an EditPanelScene, steps once and compares the screen rectangles of
 * its two buttons with that of the frame. Overlaps needs a real crossing, so rectangles that only
 * touch do not count, while Inside accepts equal edges. Dispose clears the static
 * InputReceiver.locked, which would otherwise outlive the test.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The framing panel's buttons as the player sees them over the frame.</summary>
public sealed class ShotFrameTests : IDisposable
{
    private readonly EditPanelScene ui = new();

    public void Dispose() => InputReceiver.locked = false;

    private static UIRect RectOf(Component c) => c.GetComponent<RectTransform>()!.screenRect;

    private static bool Overlaps(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static bool Inside(UIRect inner, UIRect outer) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    [Theory]
    [InlineData(false)] // the map's cover
    [InlineData(true)]  // a material's cover
    public void The_shot_and_back_buttons_stand_clear_of_the_frames_border(bool material)
    {
        var shots = ui.Panel.screenShotPanel!;
        shots.Open(material);
        ui.Scene.Step();
        var frame = RectOf(shots.image!);
        // The border band: the frame's outer edge and a margin inside it.
        float band = 12 * frame.height / 1068f + 8;
        // At a frame height of 1068 the band is 12 + 8 = 20, taken off each side; the 12 shrinks
        // with the frame, the 8 does not.
        var inner = new UIRect(frame.x + band, frame.y + band, frame.width - 2 * band, frame.height - 2 * band);
        foreach (var button in new[] { shots.btn!, shots.backBtn! })
        {
            var r = RectOf(button);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height, $"{button.name} at {r} is off screen");
            // A button passes wholly within inner or wholly off the frame; anything reaching into
            // the band fails.
            Assert.True(Inside(r, inner) || !Overlaps(r, frame), $"{button.name} at {r} sits on the frame's border {frame}");
        }
        Assert.False(Overlaps(RectOf(shots.btn!), RectOf(shots.backBtn!)));
    }
}
