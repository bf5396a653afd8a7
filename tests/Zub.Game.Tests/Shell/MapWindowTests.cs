using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Shell;

/// <summary>
/// The map scene in a real window: it shows its ground and sky, and every item a picker lists
/// changes the picture where it stands. Skipped without a display unless ZUB_REQUIRE_WINDOW is set.
/// </summary>
public sealed class MapWindowTests : IDisposable
{
    private readonly MapWindowRig rig = new("map test");

    public void Dispose() => rig.Dispose();

    private Texture2D Shot() => rig.Shot();

    private static double Difference(Texture2D a, Texture2D b, Vector3 at, int half)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
        for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            sum += (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b)) / 3 * 255;
            n++;
        }
        return sum / n;
    }

    private static readonly HashSet<int> PanelOnly = new() { 1001, 1002, 1003, 1004, 1007, 1022, 1026 };

    [MapWindowFact]
    public void The_map_scene_draws_and_every_listed_item_shows_where_it_stands()
    {
        GameScenes.Register();
        SceneManager.LoadSceneNow(GameScenes.Map);
        // No map is loaded into this scene, so its loading view would stay up: the test looks at the stage under it.
        UIController.inst!.GetComponentInChildren<LoadingView>(true)!.gameObject.SetActive(false);
        rig.Frames(1);
        var cam = Camera.main!;
        var empty = Shot();
        var ground = empty.GetPixel(640, 200);
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground is not green: {ground}");
        var sky = empty.GetPixel(640, 716); // the ground reaches the horizon, just below the top edge
        Assert.True(sky.b > sky.r, $"sky is not blue: {sky}");

        var lib = LibraryController.inst!;
        var stand = new Vector3(0, 0, 2);
        var missing = new List<int>();
        foreach (int id in GameConsts.uiPrimitives.Concat(GameConsts.resItemIds).Append(1016).Distinct())
        {
            if (PanelOnly.Contains(id)) continue;
            var item = lib.CreateItem(id)!;
            item.transform.position = stand;
            var bounds = item.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).Aggregate((x, y) => { x.Encapsulate(y); return x; });
            var at = cam.WorldToScreenPoint(bounds.center);
            var withItem = Shot();
            if (Difference(withItem, empty, at, 4) < 8) missing.Add(id);
            EngineObject.DestroyImmediate(item);
        }
        Assert.True(missing.Count == 0, "items that do not show: " + string.Join(", ", missing));
    }
}
