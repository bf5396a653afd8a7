using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Zub.Engine;

/// <summary>The three forward programs (single objects, instanced copies, merged meshes) built from one fragment stage.</summary>
internal sealed class ForwardVariant
{
    private ForwardVariant(RlShader single, RlShader copies, RlShader merged)
    {
        shader = single;
        loc = new ShaderLocations(single);
        instancedShader = copies;
        instancedLoc = new ShaderLocations(copies);
        instanced = new InstancedProgram(copies);
        mergedShader = merged;
        mergedLoc = new ShaderLocations(merged);
        this.merged = new InstancedProgram(merged);
        programs = new[] { (single, loc), (copies, instancedLoc), (merged, mergedLoc) };
    }

    public readonly RlShader shader;
    public readonly ShaderLocations loc;
    public readonly RlShader instancedShader;
    public readonly ShaderLocations instancedLoc;
    public readonly InstancedProgram instanced;
    public readonly RlShader mergedShader;
    public readonly ShaderLocations mergedLoc;
    public readonly InstancedProgram merged;
    public readonly (RlShader program, ShaderLocations l)[] programs;

    public void Deconstruct(out RlShader s, out ShaderLocations l, out RlShader si, out ShaderLocations li, out InstancedProgram i, out (RlShader program, ShaderLocations l)[] p)
        => (s, l, si, li, i, p) = (shader, loc, instancedShader, instancedLoc, instanced, programs);

    /// <summary>All three programs, or null when any does not compile (what did is freed).</summary>
    public static ForwardVariant? Compile(string fragment)
    {
        var single = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
        if (!Compiled(single)) return null;
        var copies = Raylib.LoadShaderFromMemory(ShaderSources.VertexInstanced, fragment);
        if (!Compiled(copies))
        {
            Raylib.UnloadShader(single);
            return null;
        }
        var merged = Raylib.LoadShaderFromMemory(ShaderSources.VertexMerged, fragment);
        if (!Compiled(merged))
        {
            Raylib.UnloadShader(copies);
            Raylib.UnloadShader(single);
            return null;
        }
        return new ForwardVariant(single, copies, merged);
    }

    private static bool Compiled(RlShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void Unload()
    {
        Raylib.UnloadShader(mergedShader);
        Raylib.UnloadShader(instancedShader);
        Raylib.UnloadShader(shader);
    }
}
