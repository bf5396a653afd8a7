/*
 * Checks the scene helpers: rounding of vectors and transforms, the search for the outermost node,
 * and the lookup of the stage and the spawn point. The lookups take no scene argument, so each
 * test first sets up the objects they have to find. The MapScene field is created anew for each
 * test and supplies the first stage.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Map;

public sealed class GameUtilsTests
{
    private readonly MapScene scene = new();

    [Fact]
    public void UnzeroRaisesOnlyComponentsStrictlyInsideTheBand()
    {
        // 0.005 lies inside the band and is raised to 0.01, while -0.01 sits on its edge and
        // stays.
        Assert.Equal(new Vector3(0.01f, -0.01f, 0.2f), GameUtils.Unzero(new Vector3(0.005f, -0.01f, 0.2f), 0.01f));
    }

    [Fact]
    public void SnapRoundsPositionAnglesAndScaleToFourDecimals()
    {
        var t = new GameObject("p").transform;
        t.localPosition = new Vector3(1.23456f, 0, 0);
        t.localEulerAngles = new Vector3(0, 89.99996f, 0);
        t.localScale = new Vector3(1.00004f, 2, 3);
        GameUtils.Snap(t, 4);
        Assert.Equal("1.2346, 0.0000, 0.0000", DataUtils.Vector3ToString(t.localPosition));
        Assert.Equal("0.0000, 90.0000, 0.0000", DataUtils.QuaternionToString(t.localRotation));
        // Compared as a number, because four-decimal text would show 1.00004 as 1.0000 even
        // without rounding.
        Assert.Equal(1f, t.localScale.X);
    }

    [Fact]
    public void OuterMostTurnsANestedPartIntoItsTopLevelNode()
    {
        var top = GameUtils.CreatePrefab();
        var mid = GameUtils.CreatePrefab();
        mid.transform.SetParent(top.transform, false);
        var part = new GameObject("mesh", mid.transform);
        // The search starts at the mesh, passes the nearer node mid and ends at top.
        Assert.Same(top.GetComponent<PropNode>(), GameUtils.GetOuterMost<PropNode>(part));
        Assert.Null(GameUtils.GetOuterMost<PropNode>(new GameObject("loose")));
    }

    [Fact]
    public void AStageOfAnEarlierSceneIsNotReturned()
    {
        Assert.Same(scene.Stage, GameUtils.GetStage());
        // The reset ends the scene, so a stage remembered from before it must no longer be
        // returned.
        World.Reset();
        Assert.Null(GameUtils.GetStage());
        var next = StageData.Create();
        Assert.Same(next, GameUtils.GetStage());
    }

    /// <summary>
    /// Spawn ids count from one: id 2 takes index 1, and id 0 falls back to the first point.
    /// </summary>
    [Theory]
    [InlineData(0, "sp0")]
    [InlineData(1, "sp0")]
    [InlineData(2, "sp1")]
    public void SpawnPointFollowsThePlayersSpawnId(int spawnId, string expected)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.spawns = new[] { new GameObject("sp0"), new GameObject("sp1") };
        gc.playerSpawnId = spawnId;
        Assert.Equal(expected, GameUtils.GetSpawnPoint()!.name);
    }
}
