using System.Numerics;

namespace Zub.Engine;

/// <summary>What a ray or sweep query hit: the collider, the point on it, its surface normal and the distance travelled.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}
