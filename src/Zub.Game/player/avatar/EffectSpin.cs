using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Turns an emote's effect object about its vertical while it is shown.</summary>
public sealed class EffectSpin : Component
{
    public float degreesPerSecond = 90f;

    protected override void OnUpdate() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * GameTime.deltaTime);
}
