namespace Zub.Engine;

/// <summary>The generated shapes. Unless noted, a shape fits a 1 x 1 x 1 box around its origin.</summary>
public enum PrimitiveType
{
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 2.</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2.</summary>
    Capsule,
    /// <summary>10 x 10 on the ground plane, facing up.</summary>
    Plane,
    /// <summary>1 x 1 upright, facing -Z (towards a camera that looks along +Z).</summary>
    Quad,
    Cone,
    Pyramid,
    /// <summary>Triangular prism, the triangle upright, extruded along Z.</summary>
    Prism,
    /// <summary>Ramp rising towards +Z.</summary>
    Wedge,
    /// <summary>Ring lying flat, outer diameter 1.</summary>
    Torus,
    /// <summary>Dome on a flat base at the origin.</summary>
    Hemisphere,
    /// <summary>Hollow cylinder, height 1.</summary>
    Tube,
    /// <summary>Four steps rising towards +Z.</summary>
    Stairs,
    HexPrism,
}
