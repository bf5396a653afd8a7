using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Testing;
using Zub.Game.Tests.Player;

namespace Zub.Game.Tests.Props;

/// <summary>
/// The props tour's stars taken one after another by the scripted player: it walks as the stick
/// would, takes each star with the interact button, and walks on to the next.
/// </summary>
public sealed class StarTourTests : IDisposable
{
    private readonly PlayScene scene = new();

    public void Dispose() => scene.Dispose();

    private static GameObject Prop(string id) => PropNodeManager.Inst.GetPropNodeById(id)!.gameObject;

    /// <summary>Steers the player towards <paramref name="target"/> as the stick would, frame by frame; false when it never got near.</summary>
    private bool WalkTo(Vector3 target, float near = 1.6f)
    {
        var player = scene.Player;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                var to = target - player.transform.position;
                to.Y = 0;
                if (to.Length() < near) return true;
                var dir = Vector3.Normalize(to);
                player.Move(new Vector2(Vector3.Dot(dir, player.transform.right), Vector3.Dot(dir, player.transform.forward)) * 100f);
                scene.Frames(1);
            }
            return false;
        }
        finally { player.Move(Vector2.Zero); }
    }

    [Fact]
    public void After_a_star_the_player_walks_on_and_takes_the_next()
    {
        Assert.True(new SavingParser().ParseAndBuild(Map.MapScene.Content("props_tour.json")));
        scene.Play(guest: false);
        var body = scene.Player.playerAnim!;
        foreach (var (star, alsoTaken) in new[] { ("3", ""), ("5", "6") })
        {
            var go = Prop(star);
            var before = scene.Player.transform.position;
            Assert.True(WalkTo(go.transform.position), $"the player did not reach star {star}: it stands at {scene.Player.transform.position}, from {before}");
            Assert.NotEqual("pickup", body.GetCurrentStateName(AvatarClips.BodyLayer)); // the last pick-up move has ended
            for (int i = 0; i < 60 && PortalPlayPanel.Instance is not { gameObject.activeInHierarchy: true }; i++) scene.Frames(1);
            var panel = PortalPlayPanel.Instance;
            Assert.True(panel != null && panel.gameObject.activeInHierarchy, $"no interact button at star {star}");
            WidgetTap.Tap(panel!.PlayBtn!, () => scene.Frames(1));
            Assert.Equal("pickup", body.GetCurrentStateName(AvatarClips.BodyLayer));
            for (int i = 0; i < 120 && go.activeInHierarchy; i++) scene.Frames(1);
            Assert.False(go.activeInHierarchy, $"star {star} is still drawn after its pick-up");
            if (alsoTaken != "") Assert.False(Prop(alsoTaken).activeInHierarchy, $"star {alsoTaken} of the group is still drawn");
        }
        Assert.Equal(CollectPropManager.Instance.collectStarDict.Count, CollectPropManager.Instance.curStarCount);
    }
}
