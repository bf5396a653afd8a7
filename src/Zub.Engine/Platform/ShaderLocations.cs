/*
 * Looks up the uniform locations of one shader program once, at construction, so later code can
 * set values without searching by name. Locations belong to the program they were read from, so
 * each program needs its own instance. A name the linked program does not use yields -1.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Zub.Engine;

/// <summary>Where a forward program takes its surface, ambient, light and shadow values.</summary>
internal sealed class ShaderLocations
{
    public readonly int color, st, emission, lit, transparent, ambSky, ambEquator, ambGround, viewPos;
    /// <summary>
    /// Except for the count, these are arrays in the fragment stage; a lookup by bare name gives
    /// the location of element 0.
    /// </summary>
    public readonly int lightCount, lightType, lightPos, lightDir, lightColor, lightRange, lightCone;
    public readonly int shadowLight, shadowVP, shadowSoft, shadowTexel, shadowMap, shadowDepthScale;

    public ShaderLocations(RlShader s)
    {
        color = Raylib.GetShaderLocation(s, "u_color");
        st = Raylib.GetShaderLocation(s, "u_st");
        emission = Raylib.GetShaderLocation(s, "u_emission");
        lit = Raylib.GetShaderLocation(s, "u_lit");
        transparent = Raylib.GetShaderLocation(s, "u_transparent");
        ambSky = Raylib.GetShaderLocation(s, "u_ambSky");
        ambEquator = Raylib.GetShaderLocation(s, "u_ambEquator");
        ambGround = Raylib.GetShaderLocation(s, "u_ambGround");
        viewPos = Raylib.GetShaderLocation(s, "u_viewPos");
        // Gives -1 when the fragment stage is built with LIGHT_COUNT, since the loop length is
        // then fixed and the uniform is never read.
        lightCount = Raylib.GetShaderLocation(s, "u_lightCount");
        lightType = Raylib.GetShaderLocation(s, "u_lightType");
        lightPos = Raylib.GetShaderLocation(s, "u_lightPos");
        lightDir = Raylib.GetShaderLocation(s, "u_lightDir");
        lightColor = Raylib.GetShaderLocation(s, "u_lightColor");
        lightRange = Raylib.GetShaderLocation(s, "u_lightRange");
        lightCone = Raylib.GetShaderLocation(s, "u_lightCone");
        shadowLight = Raylib.GetShaderLocation(s, "u_shadowLight");
        shadowVP = Raylib.GetShaderLocation(s, "u_lightVP");
        shadowSoft = Raylib.GetShaderLocation(s, "u_shadowSoft");
        shadowTexel = Raylib.GetShaderLocation(s, "u_shadowTexel");
        // The shadow map is sampled through texture1, so this string must match the sampler's name
        // in the fragment stage.
        shadowMap = Raylib.GetShaderLocation(s, "texture1");
        shadowDepthScale = Raylib.GetShaderLocation(s, "u_shadowDepthScale");
    }
}
