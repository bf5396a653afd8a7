/*
 * Tests a box against the camera's view by its bounding sphere, moved into view space and compared
 * with the near, far and side planes. The constructor copies the camera's values, so later camera
 * changes need a new instance.
 */
using System.Numerics;

namespace Zub.Engine;

/// <summary>Skips objects whose bounds lie wholly outside the view.</summary>
internal readonly struct ViewFrustum
{
    private readonly Matrix4x4 view;
    private readonly float near, far, tanX, tanY, halfW, halfH;
    private readonly bool ortho;

    public ViewFrustum(Matrix4x4 view, Camera cam, float aspect)
    {
        this.view = view;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        ortho = cam.orthographic;
        tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        tanX = tanY * aspect;
        halfH = cam.orthographicSize;
        halfW = halfH * aspect;
    }

    public bool Visible(Bounds b)
    {
        var c = Vector3.Transform(b.center, view);
        // Half the box's diagonal, so the sphere holds the box at any rotation; a box just outside
        // a plane may still pass.
        float r = b.extents.Length();
        if (c.Z + r < near || c.Z - r > far) return false;
        if (ortho) return MathF.Abs(c.X) - r <= halfW && MathF.Abs(c.Y) - r <= halfH;
        // Distance to the side planes, which pass through the eye.
        float sx = 1f / MathF.Sqrt(1 + tanX * tanX), sy = 1f / MathF.Sqrt(1 + tanY * tanY);
        // The factor sx turns the sideways overshoot into true plane distance: with tanX 1, X 10
        // and Z 5 it is 5 * 0.707 = 3.54, so a radius of 3 is culled.
        if ((MathF.Abs(c.X) - c.Z * tanX) * sx > r) return false;
        if ((MathF.Abs(c.Y) - c.Z * tanY) * sy > r) return false;
        return true;
    }
}
