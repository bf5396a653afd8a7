using System.Numerics;

namespace Zub.Engine;

/// <summary>One hit of a <see cref="CharacterController"/> move: the collider touched, its layer, the point and the surface normal.</summary>
public sealed record ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public int layer => collider.gameObject.layer;
}
