/*
 * Decides whether Texture2D keeps alpha in PNGs; ARGB32 pixels still sit as RGBA.
 */
namespace Zub.Engine;

public enum TextureFormat { RGBA32, RGB24, ARGB32 }
