namespace Zub.Engine;

/// <summary>
/// A shader by name. The renderer knows "Lit" (the default), "Unlit", "Transparent" (lit, blended),
/// "Unlit/Transparent" and "Skybox"; other names draw as "Lit".
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new();

    private Shader(string name) { this.name = name; }

    public string name { get; }

    /// <summary>True for the shaders that blend by alpha.</summary>
    public bool isTransparent => name.Contains("Transparent", StringComparison.OrdinalIgnoreCase);
    public bool isUnlit => name.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase);

    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s)) Known[name] = s = new Shader(name);
            return s;
        }
    }

    public static Shader Lit => Find("Lit");

    public override string ToString() => name;
}
