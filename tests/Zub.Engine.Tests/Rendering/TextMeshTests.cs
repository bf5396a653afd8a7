using Xunit;

namespace Zub.Engine.Tests.Rendering;

/// <summary>3D texts of the same characters, size and wrap share one glyph texture, held while any of them is.</summary>
public sealed class TextMeshTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();
    private readonly GameLoop loop = new(new ManualClock());

    public void Dispose() => scope.Dispose();

    private static TextMesh Sign(string text, float size = 0.3f)
    {
        var mesh = new GameObject("sign").AddComponent<TextMesh>();
        mesh.fontSize = size;
        mesh.text = text;
        return mesh;
    }

    private static TextTextureCache Cache => World.Current.Services.Get<TextTextureCache>();

    [Fact]
    public void Texts_of_one_content_share_a_texture_until_the_last_lets_go()
    {
        var signs = Enumerable.Range(0, 200).Select(i => Sign(i % 2 == 0 ? "欢迎" : "hello")).ToList();
        var other = Sign("欢迎", size: 0.6f);
        loop.Step(0);

        Assert.Equal(3, Cache.Count);
        Assert.Equal(3, Cache.Drawn);
        Assert.Same(signs[0].glyphTexture, signs[2].glyphTexture);
        Assert.Equal(signs[0].renderedWidth, signs[198].renderedWidth);
        if (UIFonts.HasFonts) Assert.NotSame(signs[0].glyphTexture, other.glyphTexture);

        // A text changed takes the other texture; the first stays while texts still show it.
        signs[0].text = "hello";
        loop.Step(0);
        Assert.Same(signs[1].glyphTexture, signs[0].glyphTexture);
        Assert.Equal(3, Cache.Count);

        foreach (var s in signs.Where((_, i) => i % 2 == 0)) EngineObject.Destroy(s.gameObject);
        loop.Step(0);
        Assert.Equal(2, Cache.Count); // "hello" is still shown by the odd ones, the larger size by its own
        foreach (var s in signs.Where((_, i) => i % 2 == 1)) EngineObject.Destroy(s.gameObject);
        loop.Step(0);
        Assert.Equal(1, Cache.Count);
        EngineObject.Destroy(other.gameObject);
        loop.Step(0);
        Assert.Equal(0, Cache.Count);
    }
}
