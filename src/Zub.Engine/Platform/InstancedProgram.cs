/*
 * Looks up an instanced program's input locations once, at construction; a name the linked program
 * does not use gets -1.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Zub.Engine;

/// <summary>Where an instanced program takes its per-copy values and its camera.</summary>
internal sealed class InstancedProgram
{
    public readonly RlShader shader;
    /// <summary>
    /// The transform input spans four consecutive locations: InstanceBatcher.Draw binds transform +
    /// 0 to transform + 3, 16 bytes apart.
    /// </summary>
    public readonly int transform, color, st, emission, viewProj, texture;

    public InstancedProgram(RlShader s)
    {
        shader = s;
        transform = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        color = Raylib.GetShaderLocationAttrib(s, "instanceColor");
        st = Raylib.GetShaderLocationAttrib(s, "instanceST");
        emission = Raylib.GetShaderLocationAttrib(s, "instanceEmission");
        viewProj = Raylib.GetShaderLocation(s, "u_viewProj");
        texture = Raylib.GetShaderLocation(s, "texture0");
    }
}
