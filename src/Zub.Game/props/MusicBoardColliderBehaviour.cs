using Zub.Engine;

namespace Zub.Game;

/// <summary>The music board's touch relay; its object collides with its own mesh.</summary>
public sealed class MusicBoardColliderBehaviour : ColliderBehaviour
{
    protected override void OnStart()
    {
        if (GetComponent<Collider>() != null) return;
        var mc = gameObject.AddComponent<MeshCollider>();
        mc.sharedMesh = GetComponent<MeshFilter>()?.sharedMesh;
    }
}
