using System.Numerics;

namespace Zub.Engine;

/// <summary>A contact seen from one side: the other collider, and where and along which normal they touched.</summary>
public sealed record Collision(Collider collider, Vector3 point, Vector3 normal)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
