/*
 * Tells opaque drawing from transparent; Opaque, being zero, is the default.
 */
namespace Zub.Engine;

public enum RenderMode { Opaque, Transparent }
