/*
 * Resets the world, message listeners and class instances, then loads the role tables, so each
 * test starts clean.
 */
using Zub.Engine;

namespace Zub.Game.Tests.Avatar;

/// <summary>A fresh world with the avatar tables of the content folder loaded.</summary>
internal sealed class AvatarWorld : IDisposable
{
    public readonly GameLoop Loop = new(new ManualClock());

    public AvatarWorld()
    {
        World.Reset();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        RoleConfigDataManager.Instance.LoadRoleConfig();
    }

    public static RoleConfigData Table => RoleConfigDataManager.Instance.CurConfigRoleData!;

    public void Seconds(float seconds, float frame = 1f / 100)
    {
        // The small margin absorbs float rounding: 0.1 s at 0.01 s takes ten steps, not eleven.
        for (float t = 0; t < seconds - 1e-4f; t += frame) Loop.Step(frame);
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
    }
}
