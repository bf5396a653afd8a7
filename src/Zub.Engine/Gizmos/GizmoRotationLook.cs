namespace Zub.Engine;

/// <summary>The look that every rotation gizmo of an engine shares: which axis rings are shown (hidden rings are not picked either).</summary>
public sealed class GizmoRotationLook
{
    private readonly bool[] ringVisible = { true, true, true };

    public void SetAxisRingVisible(int axis, bool isVisible)
    {
        if (axis is >= 0 and < 3) ringVisible[axis] = isVisible;
    }

    public bool IsAxisRingVisible(int axis) => axis is >= 0 and < 3 && ringVisible[axis];
}
