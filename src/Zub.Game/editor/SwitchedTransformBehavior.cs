namespace Zub.Game;

/// <summary>A transform behaviour with channel flags (kept with the prop; the gizmos do not read them).</summary>
public class SwitchedTransformBehavior : TransformBehavior
{
    public bool canMove = true;
    public bool canRotate = true;
    public bool canScale = true;
}
