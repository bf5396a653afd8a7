using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The cover of a starting map scene: until a mode opens on the built map (or the load gives up or
/// the game quits) the player sees "加载中..." on dark ground, not the empty stage the scene starts
/// with. It only shows; touches go through to whatever is under it.
/// </summary>
public sealed class LoadingView : Component
{
    public const string LoadingText = "加载中...";

    /// <summary>Whether the cover has stepped aside for good.</summary>
    public bool done { get; private set; }

    /// <summary>Builds the cover, up, over everything but the toasts.</summary>
    public static LoadingView Build(Transform canvas)
    {
        var go = new UINode(nameof(LoadingView))
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Components = { new Image { color = new Color(0.08f, 0.09f, 0.12f, 1f), raycastTarget = false } },
            Children =
            {
                new UINode("Text")
                {
                    Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(800, 80) },
                    Components = { Quiet(UISkin.Label(LoadingText, 40)) },
                },
            },
        }.Build(canvas);
        return go.AddComponent<LoadingView>();
    }

    private static Text Quiet(Text text)
    {
        text.raycastTarget = false;
        return text;
    }

    protected override void OnStart() => Check();

    protected override void OnUpdate() => Check();

    private void Check()
    {
        if (!Finished()) return;
        done = true;
        gameObject.SetActive(false);
    }

    private static bool Finished()
    {
        if (GameController.inst?.CurrentMode != null) return true;
        return LoadSaveController.Instance is { } loader && (loader.loadFailed || loader.isQuitting);
    }
}
