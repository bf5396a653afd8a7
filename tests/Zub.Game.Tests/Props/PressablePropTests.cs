/*
 * Walks a guest player up to one pressable prop, taps the on-screen interact button and walks away
 * again, comparing the prop's effective colours at each stage with those read before the approach.
 * The scene must be built and playing before the panel instance or the prop is used. Touches come
 * from a scripted source installed as the global input source, and frames are stepped by hand, so
 * nothing reacts until the scene is advanced.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Props;

/// <summary>What a player near a switch, a teleport button or a talking prop sees and hears.</summary>
public sealed class PressablePropTests : IDisposable
{
    private readonly PropScene scene = new();
    private readonly ScriptedTouchSource touches = new();

    public PressablePropTests() => Engine.Input.Source = touches;

    public void Dispose() => scene.Dispose();

    private static Color ColourOf(Renderer r, MaterialPropertyBlock block)
    {
        r.GetPropertyBlock(block);
        // The override block wins; without a colour in it the renderer shows its material's own,
        // so that is the fallback.
        return block.HasColor(PropLookNames.Color) ? block.GetColor(PropLookNames.Color) : r.sharedMaterial!.GetColor(PropLookNames.Color);
    }

    private void TapInteract()
    {
        var rect = PortalPlayPanel.Instance!.PlayBtn!.GetComponent<RectTransform>()!.screenRect;
        // Raycasting first makes a covered button fail with the name of what covers it, instead of
        // as a press that did nothing.
        var hit = EventSystem.Raycast(rect.center);
        Assert.True(hit != null && hit.transform.IsChildOf(PortalPlayPanel.Instance.PlayBtn.transform), $"the interact button is covered by {hit?.name}");
        touches.Down(9, rect.center);
        // The press and the release each get a frame of their own, so the input code can see both
        // states.
        scene.Frames(1);
        touches.Up(9);
        scene.Frames(1);
    }

    [Theory]
    [InlineData(1018, "{\"idx\":1}", BehaviorKey.Switch, true)]
    [InlineData(1015, "{\"id\":1}", BehaviorKey.PortalButton, false)] // it stays lit until the player leaves
    [InlineData(1019, "{\"url\":\"\",\"txt\":\"\",\"type\":1002}", BehaviorKey.TTS, true)]
    public void Walking_up_lights_the_prop_and_a_press_clicks_on_it(int item, string attr, BehaviorKey kind, bool pressDims)
    {
        scene.Build(PropScene.Node("1", item, new Vector3(0, 0, 0), PropScene.Attr(kind, attr)));
        scene.Play(guest: true);
        var prop = scene.Object("1");
        var block = new MaterialPropertyBlock();
        var parts = prop.GetComponentsInChildren<MeshRenderer>().Where(r => r.sharedMaterial is { } m && m.HasColor(PropLookNames.Color)).ToList();
        Assert.NotEmpty(parts);
        var before = parts.Select(r => ColourOf(r, block)).ToList();

        var at = new Vector3(0, 1f, -2.5f);
        scene.Player.transform.position = at;
        scene.Player.Character.Teleport(at);
        scene.Frames(3);
        Assert.True(scene.InteractShown, "no interact button near the prop");
        // The first button of the run shows the hand's picture, not a blank tile.
        var icon = PortalPlayPanel.Instance!.btnIcon!;
        Assert.True(icon.gameObject.activeInHierarchy && icon.color.a > 0.9f);
        var hand = Engine.Resources.Load<object>(PortalPlayPanel.IconPath(PortalPlayPanel.IconName.hand)) as Texture2D;
        Assert.NotNull(hand);
        Assert.Same(hand, (icon.sprite?.texture as TextureImage)?.texture);
        var lit = parts.Select(r => ColourOf(r, block)).ToList();
        // One part whose red, green and blue sum rises by more than 0.05 is enough; parts that
        // keep their colour do not fail the test.
        Assert.True(lit.Zip(before).Any(p => p.First.r + p.First.g + p.First.b > p.Second.r + p.Second.g + p.Second.b + 0.05f), "the prop does not light up");

        TapInteract();
        var source = prop.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Same(LibraryController.inst!.stepAudioLibrary.GetValueByName("click"), source!.clip);
        // The portal button's row skips this check and meets the same comparison after the player
        // has left.
        if (pressDims) Assert.Equal(before, parts.Select(r => ColourOf(r, block)).ToList()); // pressed: back to its own look

        var away = new Vector3(0, 1f, -20f);
        scene.Player.transform.position = away;
        scene.Player.Character.Teleport(away);
        scene.Frames(3);
        Assert.False(scene.InteractShown);
        Assert.Equal(before, parts.Select(r => ColourOf(r, block)).ToList());
    }
}
