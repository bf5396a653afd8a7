using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Shell;

namespace Zub.Game.Tests.Props;

/// <summary>
/// The behaviours sample map in play in a real window: between two pictures some frames apart only the
/// places of the moving props (with the ground their shadows fall on) change. Skipped without a display
/// unless ZUB_REQUIRE_WINDOW is set.
/// </summary>
public sealed class MovingPropsWindowTests : IDisposable
{
    private readonly MapWindowRig rig = new("moving props test");

    public void Dispose() => rig.Dispose();

    /// <summary>The screen box of a prop's drawn bounds widened by its shadow's reach and taken down to the ground.</summary>
    private static (int x0, int y0, int x1, int y1) ScreenBox(Camera cam, GameObject prop)
    {
        var b = prop.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).Aggregate((x, y) => { x.Encapsulate(y); return x; });
        var min = b.min - new Vector3(2.5f, 0, 2.5f);
        var max = b.max + new Vector3(2.5f, 0.4f, 2.5f);
        min.Y = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var s = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return ((int)x0, (int)y0, (int)x1, (int)y1);
    }

    [MapWindowFact]
    public void Only_the_moving_props_change_between_two_pictures_of_play()
    {
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameScenes.Map);
        rig.Frames(1);
        Assert.True(new SavingParser().ParseAndBuild(Map.MapScene.Content("behaviours.json")));
        var gc = GameController.inst!;
        gc.ToPlayMode();
        rig.Frames(240); // the player shows and the follow camera settles
        var cam = Camera.main!;
        var moving = StageNodeManager.inst.moveSelfList.Select(e => e.m.gameObject).ToList();
        Assert.Equal(3, moving.Count);
        var spinner = PropNodeManager.Inst.GetPropNodeById("1")!.gameObject;
        var bobber = PropNodeManager.Inst.GetPropNodeById("2")!.gameObject;

        var first = rig.Shot();
        var boxes = moving.Select(m => ScreenBox(cam, m)).ToList();
        rig.Frames(9);
        var second = rig.Shot();
        foreach (var m in moving) boxes.Add(ScreenBox(cam, m));

        int outside = 0, inSpinner = 0, inBobber = 0;
        var spinBox = ScreenBox(cam, spinner);
        var bobBox = ScreenBox(cam, bobber);
        static bool In((int x0, int y0, int x1, int y1) b, int x, int y) => x >= b.x0 && x <= b.x1 && y >= b.y0 && y <= b.y1;
        for (int y = 0; y < first.height; y++)
        for (int x = 0; x < first.width; x++)
        {
            var p = first.GetPixel(x, y);
            var q = second.GetPixel(x, y);
            if ((Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b)) * 255 < 12) continue;
            if (!boxes.Any(b => In(b, x, y))) outside++;
            if (In(spinBox, x, y)) inSpinner++;
            if (In(bobBox, x, y)) inBobber++;
        }
        Assert.True(inSpinner > 50, $"the spinning prop did not change the picture ({inSpinner} pixels)");
        Assert.True(inBobber > 50, $"the bobbing prop did not change the picture ({inBobber} pixels)");
        Assert.True(outside == 0, $"{outside} pixels changed away from the moving props");
    }
}
