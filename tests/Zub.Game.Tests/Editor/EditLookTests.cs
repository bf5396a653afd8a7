/*
 * Swaps the cube's own look for one that records its calls, then checks which calls the editor's
 * setters produce, in which order, and that play mode holds them back.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Editor;

/// <summary>The look setters reach the selected prop's look behaviours.</summary>
public sealed class EditLookTests : IDisposable
{
    private readonly EditScene scene = new();

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Writes each call as a short text into one list, so a single comparison covers order and
    /// arguments together. The invariant culture keeps the decimal point in the tiling text on
    /// systems that use a comma.
    /// </summary>
    private sealed class Look : Component, IColorMatLook, ITextLook
    {
        public readonly List<string> calls = new();
        public void SetColor(Color color, int id) => calls.Add("color:" + id);
        public void SetMaterial(Material? material, int id) => calls.Add("material:" + id);
        public void SetTexture(Texture? texture) => calls.Add("texture");
        public void AdjustTiling(float delta) => calls.Add("tiling:" + delta.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        public void SetScale(Vector3 newScale, Vector3 oldScale) => calls.Add("scale");
        public void SetDefaultColor(Color color) => calls.Add("default");
        public void SetText(string text) => calls.Add("text:" + text);
    }

    [Fact]
    public void Colour_text_tiling_and_scale_steps_go_to_the_selected_props_looks()
    {
        var cube = scene.Create();
        // The cube's own look answers first; this stand-in records what reaches a look.
        EngineObject.DestroyImmediate(cube.GetComponent<PrimitiveColorMatBehavior>()!);
        var look = cube.AddComponent<Look>();
        scene.Edit.SetColor(Color.red, 3);
        scene.Edit.SetText("hi");
        scene.Edit.AdjustTiling(0);
        scene.Edit.AdjustTiling(-2);
        scene.Edit.Scale();
        scene.Edit.Step(1);
        // The argument of AdjustTiling is not the amount: 0 arrives as -0.1 and -2 as 0.1. Step(1)
        // arrives as a scale call because Scale was chosen just before it.
        Assert.Equal(new[] { "color:3", "color:3", "text:hi", "tiling:-0.1", "tiling:0.1", "scale" }, look.calls);
        // The prop stays selected, so only the mode can stop the next colour; its new id, 4, tells
        // it from the earlier calls.
        scene.Gc.gameMode = GameController.GameMode.Play;
        scene.Edit.SetColor(Color.red, 4);
        Assert.DoesNotContain("color:4", look.calls);
    }
}
