/*
 * Lets callers such as ShadowPass.Bind set these values on several programs in one loop without
 * testing each location first.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Zub.Engine;

/// <summary>Uniform setters that skip values a program does not use (location -1).</summary>
internal static class ShaderValues
{
    public static void SetVec4(RlShader s, int l, Vector4 v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec4); }
    public static void SetVec3(RlShader s, int l, Vector3 v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Vec3); }
    public static void SetInt(RlShader s, int l, int v) { if (l >= 0) Raylib.SetShaderValue(s, l, v, ShaderUniformDataType.Int); }

    /// <summary>
    /// Alpha is dropped and the channels are not clamped, so 2 stays 2.
    /// </summary>
    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
