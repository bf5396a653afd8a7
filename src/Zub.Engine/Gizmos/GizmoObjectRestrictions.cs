namespace Zub.Engine;

/// <summary>Which handles of a gizmo leave one object alone: a drag on an excluded handle does not change it.</summary>
public sealed class GizmoObjectRestrictions
{
    private readonly HashSet<int> excluded = new();

    public void SetHandleExcluded(int handleId, bool isExcluded)
    {
        if (isExcluded) excluded.Add(handleId);
        else excluded.Remove(handleId);
    }

    public bool IsExcluded(int handleId) => excluded.Contains(handleId);
}
