/*
 * Names three filter choices; an unset value is Point, numbered 0.
 */
namespace Zub.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
