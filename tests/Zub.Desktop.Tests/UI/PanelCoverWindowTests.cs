using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.UI;

/// <summary>
/// Panels that hold text hide what is behind them: shown over black and white stripes and large
/// white words, an empty stretch of each panel is one even colour, and the words drawn on it stand
/// out from it. Pictures go to <see cref="ShotDir"/>.
/// </summary>
public sealed class PanelCoverWindowTests
{
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shots");

    /// <summary>Brightness range (0..255) allowed across a panel's empty stretch.</summary>
    private const double EvenRange = 6;

    /// <summary>A busy ground under every panel: stripes 24 units wide and a row of big white words.</summary>
    private static void Stripes()
    {
        var ground = new UINode("Ground")
        {
            Components = { new Canvas { referenceResolution = new Vector2(1280, 720), layer = UILayer.Back, sortingOrder = -100 } },
        };
        for (int x = 0; x < 1280; x += 48)
            ground.Children.Add(new UINode("Stripe" + x)
            {
                Rect = { anchorMin = Vector2.Zero, anchorMax = new(0, 1), pivot = Vector2.Zero, anchoredPosition = new(x, 0), sizeDelta = new(24, 0) },
                Components = { new Image { color = Engine.Color.white } },
            });
        for (int y = 40; y < 720; y += 120)
            ground.Children.Add(new UINode("Words" + y)
            {
                Rect = { anchorMin = Vector2.Zero, anchorMax = new(1, 0), pivot = Vector2.Zero, anchoredPosition = new(0, y), sizeDelta = new(0, 80) },
                Components = { new Text { text = "跳 飞 你好 hi 欢迎来玩 运动设置 Z+ Z-", fontSize = 64, color = Engine.Color.white, alignment = TextAnchor.MiddleCenter } },
            });
        ground.Build();
    }

    private static UIRect ScreenRectOf(GameObject go) => go.GetComponent<RectTransform>()!.screenRect;

    private static (double low, double high) Range(Texture2D shot, UIRect r) => WindowHarness.BrightnessRange(shot, r);

    private static void Save(string name, Texture2D shot)
    {
        Directory.CreateDirectory(ShotDir);
        File.WriteAllBytes(Path.Combine(ShotDir, name), shot.EncodeToPNG());
    }

    /// <summary>A stretch of the panel without words of its own shows nothing of the stripes, and its words are bright on it.</summary>
    private static void AssertCovers(Texture2D shot, string what, UIRect empty, UIRect words)
    {
        var (low, high) = Range(shot, empty);
        Assert.True(high - low <= EvenRange, $"the stripes show through {what}: brightness {low:0}..{high:0} over an empty stretch {empty}");
        var (_, text) = Range(shot, words);
        Assert.True(text - high > 120, $"{what}'s words ({text:0}) do not stand out from its ground ({high:0})");
    }

    [WindowFact]
    public void The_chat_banner_the_emote_menu_and_the_quit_question_hide_the_ground_behind_their_words()
    {
        using var harness = new WindowHarness();
        var ui = GameUI.Build();
        Stripes();
        harness.Frames(2);

        RoomChatPanel.ShowLine("Alice", "hi", RoomChatPanel.TextType);
        harness.Frames(3);
        var banner = ScreenRectOf(RoomChatPanel.Instance!.gameObject);
        var shot = harness.Shot();
        Save("panel_chat_banner.png", shot);
        AssertCovers(shot, "the chat banner",
            new UIRect(banner.xMax - 200, banner.y + 16, 160, banner.height - 32),
            ScreenRectOf(RoomChatPanel.Instance.m_PlayerName!.gameObject));
        RoomChatPanel.Hide();

        EmoMenuPanel.Show(PanelModel.Play);
        harness.Frames(3);
        var menu = EmoMenuPanel.Instance!.transform.Find("Menu")!;
        var menuRect = ScreenRectOf(menu.gameObject);
        var firstEmote = menu.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy);
        shot = harness.Shot();
        Save("panel_emote_menu.png", shot);
        // The menu's lowest rows are empty for the table's ten emotes.
        AssertCovers(shot, "the emote menu", new UIRect(menuRect.x + 30, menuRect.y + 24, menuRect.width - 60, 60),
            ScreenRectOf(firstEmote.GetComponentInChildren<Text>()!.gameObject));
        EmoMenuPanel.Hide();

        ui.askForQuitPanel!.IsActive = true;
        harness.Frames(3);
        var dialog = ScreenRectOf(ui.askForQuitPanel.transform.Find("Dialog")!.gameObject);
        shot = harness.Shot();
        Save("panel_quit_question.png", shot);
        AssertCovers(shot, "the quit question \"" + AskForQuitPanel.QuestionText + "\"",
            new UIRect(dialog.x + 40, dialog.yMax - 60, dialog.width - 80, 36),
            ScreenRectOf(ui.askForQuitPanel.transform.Find("Dialog/Question")!.gameObject));
    }
}
