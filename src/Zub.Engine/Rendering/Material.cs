using System.Numerics;

namespace Zub.Engine;

/// <summary>
/// How a surface looks: a shader and its named values. The renderer reads "_Color",
/// "_MainTex", "_MainTex_ST" (tiling x, y and offset x, y), "_EmissionColor" (with the keyword
/// "_EMISSION"), "_Glossiness" and "_Metallic"; skybox materials the six face textures
/// "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex".
/// </summary>
public sealed class Material : MaterialProperties
{
    public const string ColorName = "_Color";
    public const string MainTexName = "_MainTex";
    public const string MainTexStName = "_MainTex_ST";
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    private readonly HashSet<string> keywords = new();
    private Shader shaderRef;

    public Material(Shader shader)
    {
        shaderRef = shader;
        renderMode = shader.isTransparent ? RenderMode.Transparent : RenderMode.Opaque;
        SetColor(ColorName, Color.white);
        SetVector(MainTexStName, new Vector4(1, 1, 0, 0));
    }

    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    /// <summary>A copy with its own values.</summary>
    public Material(Material source)
    {
        shaderRef = source.shaderRef;
        name = source.name;
        renderMode = source.renderMode;
        renderQueue = source.renderQueue;
        CopyFrom(source);
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public string name { get; set; } = "";

    public Shader shader
    {
        get => shaderRef;
        set
        {
            shaderRef = value;
            renderMode = value.isTransparent ? RenderMode.Transparent : RenderMode.Opaque;
            version++;
        }
    }

    private RenderMode mode;

    /// <summary>Transparent materials blend by alpha and are drawn after the opaque ones, far to near.</summary>
    public RenderMode renderMode
    {
        get => mode;
        set { mode = value; version++; }
    }

    /// <summary>Draw order hint; 0 lets the render mode decide.</summary>
    public int renderQueue { get; set; }

    public Color color { get => GetColor(ColorName); set => SetColor(ColorName, value); }
    public Texture? mainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexName);
        set => SetTextureScale(MainTexName, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    /// <summary>Light the surface gives off itself; drawn only when "_EMISSION" is on.</summary>
    public Color emissionColor
    {
        get => GetColor(EmissionColorName);
        set => SetColor(EmissionColorName, value);
    }

    public Vector2 GetTextureScale(string texName)
    {
        var st = vectors.TryGetValue(texName + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string texName)
    {
        var st = vectors.TryGetValue(texName + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string texName, Vector2 scale)
    {
        var st = vectors.TryGetValue(texName + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
        SetVector(texName + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string texName, Vector2 offset)
    {
        var st = vectors.TryGetValue(texName + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
        SetVector(texName + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public bool HasProperty(string name) => HasColor(name) || HasFloat(name) || HasVector(name) || HasTexture(name);

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> shaderKeywords => keywords;

    public override string ToString() => $"{name} ({shaderRef.name})";

    private static Material? defaultLit;
    /// <summary>The white lit material that new primitives get.</summary>
    public static Material Default => defaultLit ??= new Material(Shader.Lit) { name = "Default-Material" };
}
