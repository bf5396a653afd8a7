/*
 * Sets how coordinates beyond a texture's edges are sampled; textures start at Repeat.
 */
namespace Zub.Engine;

public enum TextureWrapMode { Repeat, Clamp }
