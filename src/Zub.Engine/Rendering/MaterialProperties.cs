using System.Numerics;

namespace Zub.Engine;

/// <summary>Named shader values (colours, floats, vectors, textures) shared by materials and property blocks.</summary>
public class MaterialProperties
{
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Vector4> vectors = new();
    internal readonly Dictionary<string, Texture?> textures = new();

    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetInt(string name, int value) => floats[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);

    public bool isEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
        vectors.Clear();
        textures.Clear();
    }

    internal void CopyFrom(MaterialProperties other)
    {
        Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }
}
