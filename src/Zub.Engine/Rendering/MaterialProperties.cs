using System.Numerics;

namespace Zub.Engine;

/// <summary>Named shader values (colours, floats, vectors, textures) shared by materials and property blocks.</summary>
public class MaterialProperties
{
    // Made on first use: most renderers of a map never set a value, and a large map has many thousand.
    internal Dictionary<string, Color>? colors;
    internal Dictionary<string, float>? floats;
    private Dictionary<string, Vector4>? vectorMap;
    /// <summary>The vectors, made when first asked for (the material's texture tiling reads them).</summary>
    internal Dictionary<string, Vector4> vectors => vectorMap ??= new();
    internal Dictionary<string, Texture?>? textures;

    /// <summary>Bumped by every change, so a cache of what the values look like can tell it is stale.</summary>
    internal int version;

    public void SetColor(string name, Color value) { (colors ??= new())[name] = value; version++; }
    public void SetFloat(string name, float value) { (floats ??= new())[name] = value; version++; }
    public void SetInt(string name, int value) { (floats ??= new())[name] = value; version++; }
    public void SetVector(string name, Vector4 value) { vectors[name] = value; version++; }
    public void SetTexture(string name, Texture? value) { (textures ??= new())[name] = value; version++; }

    public Color GetColor(string name) => colors != null && colors.TryGetValue(name, out var c) ? c : default;
    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var f) ? f : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => vectorMap != null && vectorMap.TryGetValue(name, out var v) ? v : default;
    public Texture? GetTexture(string name) => textures != null && textures.TryGetValue(name, out var t) ? t : null;

    public bool HasColor(string name) => colors?.ContainsKey(name) ?? false;
    public bool HasFloat(string name) => floats?.ContainsKey(name) ?? false;
    public bool HasVector(string name) => vectorMap?.ContainsKey(name) ?? false;
    public bool HasTexture(string name) => textures?.ContainsKey(name) ?? false;

    public bool isEmpty => (colors?.Count ?? 0) == 0 && (floats?.Count ?? 0) == 0 && (vectorMap?.Count ?? 0) == 0 && (textures?.Count ?? 0) == 0;

    public void Clear()
    {
        colors?.Clear();
        floats?.Clear();
        vectorMap?.Clear();
        textures?.Clear();
        version++;
    }

    internal void CopyFrom(MaterialProperties other)
    {
        Clear();
        if (other.colors != null) foreach (var kv in other.colors) SetColor(kv.Key, kv.Value);
        if (other.floats != null) foreach (var kv in other.floats) SetFloat(kv.Key, kv.Value);
        if (other.vectorMap != null) foreach (var kv in other.vectorMap) SetVector(kv.Key, kv.Value);
        if (other.textures != null) foreach (var kv in other.textures) SetTexture(kv.Key, kv.Value);
    }
}
