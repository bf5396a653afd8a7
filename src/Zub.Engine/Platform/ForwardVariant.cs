/*
 * Builds and owns four GPU programs that share one fragment source, each paired with the uniform
 * locations looked up from it. Compile is the way in: it loads the stages in a fixed order and
 * hands them to the private constructor, so an instance exists only when all four compiled. The
 * three programs that draw many copies also get an InstancedProgram for their per-copy inputs.
 * Unload frees the programs, after which the fields still hold the old ids and must not be drawn
 * with.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Zub.Engine;

/// <summary>
/// The forward programs built from one fragment stage: single objects, instanced copies, merged
/// meshes, and merged meshes of plain surfaces (no emission, no gloss) with the lean vertex.
/// </summary>
internal sealed class ForwardVariant
{
    private ForwardVariant(RlShader single, RlShader copies, RlShader merged, RlShader plain)
    {
        shader = single;
        loc = new ShaderLocations(single);
        instancedShader = copies;
        instancedLoc = new ShaderLocations(copies);
        instanced = new InstancedProgram(copies);
        mergedShader = merged;
        mergedLoc = new ShaderLocations(merged);
        this.merged = new InstancedProgram(merged);
        plainShader = plain;
        plainLoc = new ShaderLocations(plain);
        this.plain = new InstancedProgram(plain);
        // Shares the location objects held in the fields, so one loop can set a uniform on each
        // program at that program's own location.
        programs = new[] { (single, loc), (copies, instancedLoc), (merged, mergedLoc), (plain, plainLoc) };
    }

    public readonly RlShader shader;
    public readonly ShaderLocations loc;
    public readonly RlShader instancedShader;
    public readonly ShaderLocations instancedLoc;
    public readonly InstancedProgram instanced;
    public readonly RlShader mergedShader;
    public readonly ShaderLocations mergedLoc;
    public readonly InstancedProgram merged;
    public readonly RlShader plainShader;
    public readonly ShaderLocations plainLoc;
    public readonly InstancedProgram plain;
    public readonly (RlShader program, ShaderLocations l)[] programs;

    /// <summary>
    /// Hands out the merged and plain programs only through p, at indexes 2 and 3.
    /// </summary>
    public void Deconstruct(out RlShader s, out ShaderLocations l, out RlShader si, out ShaderLocations li, out InstancedProgram i, out (RlShader program, ShaderLocations l)[] p)
        => (s, l, si, li, i, p) = (shader, loc, instancedShader, instancedLoc, instanced, programs);

    /// <summary>All four programs, or null when any does not compile (what did is freed).</summary>
    public static ForwardVariant? Compile(string fragment)
    {
        var made = new List<RlShader>();
        foreach (var (vertex, stage) in new[]
        {
            (ShaderSources.Vertex, fragment), (ShaderSources.VertexInstanced, fragment),
            (ShaderSources.VertexMerged, fragment), (ShaderSources.VertexMergedPlain, ShaderSources.Plain(fragment)),
        })
        {
            var s = Raylib.LoadShaderFromMemory(vertex, stage);
            if (!Compiled(s))
            {
                foreach (var m in made) Raylib.UnloadShader(m);
                return null;
            }
            made.Add(s);
        }
        // The indexes follow the order of the tuples above. All four have the same type, so a
        // reordered tuple would compile and silently swap programs.
        return new ForwardVariant(made[0], made[1], made[2], made[3]);
    }

    /// <summary>
    /// On failure raylib may return its default shader, so a nonzero id alone does not prove that
    /// this source compiled.
    /// </summary>
    private static bool Compiled(RlShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void Unload()
    {
        Raylib.UnloadShader(plainShader);
        Raylib.UnloadShader(mergedShader);
        Raylib.UnloadShader(instancedShader);
        Raylib.UnloadShader(shader);
    }
}
