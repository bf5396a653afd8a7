using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The interact finder: each frame picks the interactive prop nearest to the player and makes its
/// trigger the current one (the old one exits first). In first person it searches 10 units around
/// the camera reference within 45 degrees of its view, in third person 5 units around the finder.
/// Candidates are found by their colliders' surfaces, so a long prop whose end is near is found even
/// when its centre is far; among them the pick is the one whose object is nearest.
/// </summary>
public sealed class CenterTriggerController : Component
{
    public Transform? triggerGo;
    public CenterTriggerBehaviour? cBehaviour;
    /// <summary>The camera reference of the first-person search.</summary>
    public Transform? camcenter;
    public readonly List<Collider> showHits = new();
    public int oneViewTouchDis = 10;
    public int thirdViewTouchDis = 5;
    /// <summary>Widest angle off the view of the first-person search, degrees.</summary>
    public const float ViewAngle = 45f;

    private bool IsOneView =>
        (GameController.inst?.PlayMode?.player as PlayerControl ?? GetComponent<PlayerControl>())?.isOneView ?? false;

    protected override void OnUpdate() => Find();

    protected override void OnEnable()
    {
        if (cBehaviour != null && !cBehaviour.IsDestroyed) cBehaviour.OnRayEnter();
    }

    protected override void OnDisable()
    {
        if (cBehaviour != null && !cBehaviour.IsDestroyed) cBehaviour.OnRayExit();
    }

    /// <summary>One search and, when the pick changed, the old trigger's exit and the new one's enter.</summary>
    public void Find()
    {
        Engine.Physics.SyncTransforms();
        var own = transform.position;
        if (IsOneView && camcenter != null)
        {
            var eye = camcenter.position;
            var forward = camcenter.forward;
            foreach (var c in Engine.Physics.OverlapSphere(eye, oneViewTouchDis, GameLayers.PropsMask, QueryTriggerInteraction.Collide))
            {
                var to = c.ClosestPoint(eye) - eye;
                if (to.LengthSquared() < 1e-8f || Angle(forward, to) <= ViewAngle) showHits.Add(c);
            }
        }
        else showHits.AddRange(Engine.Physics.OverlapSphere(own, thirdViewTouchDis, GameLayers.PropsMask, QueryTriggerInteraction.Collide));

        if (showHits.Count == 0)
        {
            ExitCurrent();
            cBehaviour = null;
            triggerGo = null;
            return;
        }
        Collider? pick = null;
        float best = 9999999f;
        foreach (var c in showHits)
        {
            // Nearest by object position: a floor the player stands on touches it everywhere and must not win every pick.
            float d = Vector3.Distance(c.transform.position, own);
            if (d <= best)
            {
                best = d;
                pick = c;
            }
        }
        showHits.Clear();
        if (pick!.transform == triggerGo) return;
        ExitCurrent();
        triggerGo = pick.transform;
        cBehaviour = pick.GetComponent<CenterTriggerBehaviour>();
        cBehaviour?.OnRayEnter();
    }

    private void ExitCurrent()
    {
        if (cBehaviour != null && !cBehaviour.IsDestroyed) cBehaviour.OnRayExit();
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;
}
