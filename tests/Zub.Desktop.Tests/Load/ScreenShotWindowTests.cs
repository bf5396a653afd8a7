/*
 * Draws a red and a blue cube in a real window and compares single pixels of
 * ScreenShotUtils.ScreenShot with the window's own picture. The blue cube is on the ShotExclude
 * layer, so it must be missing from the shots yet visible on screen. Switching gameMode between
 * Edit and ResEdit changes how the shot treats its background's alpha.
 */
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

public sealed class ScreenShotWindowTests
{
    /// <summary>
    /// An unlit material shows its plain colour without any light in the scene, which lets the test
    /// use tight limits such as 0.9 and 0.1 on one channel.
    /// </summary>
    internal static GameObject Unlit(PrimitiveType type, Vector3 at, Engine.Color colour)
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Engine.Material("Unlit") { color = colour };
        return go;
    }

    [WindowFact]
    public void Editor_shots_render_off_screen_without_the_excluded_layer_and_material_shots_keep_alpha()
    {
        using var harness = new WindowHarness();
        MessageHelper.Cleanup();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Engine.Color.black;
        var gc = new GameObject("GameController").AddComponent<GameController>();
        EditorRig.Attach(gc); // the gizmo the shot hides
        Unlit(PrimitiveType.Cube, new Vector3(2, 0, 6), Engine.Color.red);
        var excluded = Unlit(PrimitiveType.Cube, new Vector3(-2, 0, 6), Engine.Color.blue);
        excluded.layer = ShotLayers.Get(ShotLayers.ShotExclude);
        harness.Frames(2);
        // The cubes' centres in screen pixels. They also hold for the shots, because those cover
        // the same 1280 by 720 area.
        var red = cam.WorldToScreenPoint(new Vector3(2, 0, 6));
        var blue = cam.WorldToScreenPoint(new Vector3(-2, 0, 6));

        gc.gameMode = GameController.GameMode.Edit;
        var shot = new Engine.Texture2D(1, 1);
        Assert.True(shot.LoadImage(ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, 1280, 720))!));
        Assert.True(shot.GetPixel((int)red.X, (int)red.Y).r > 0.9f);
        Assert.True(shot.GetPixel((int)blue.X, (int)blue.Y).b < 0.1f, "the excluded layer was drawn");
        // Pixel (5, 5) lies in a corner, away from both cubes, so it shows only the background.
        Assert.Equal(1f, shot.GetPixel(5, 5).a); // map shots have no alpha

        gc.gameMode = GameController.GameMode.ResEdit;
        Assert.True(shot.LoadImage(ScreenShotUtils.ScreenShot(cam, new Rect(0, 0, 1280, 720))!));
        Assert.Equal(0f, shot.GetPixel(5, 5).a); // the material's background is transparent
        Assert.True(shot.GetPixel((int)red.X, (int)red.Y).r > 0.9f);

        // The screen itself still shows the excluded object.
        var screen = harness.Shot();
        Assert.True(screen.GetPixel((int)blue.X, (int)blue.Y).b > 0.9f);
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }
}
