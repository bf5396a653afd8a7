using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Online;

/// <summary>The nickname over an avatar and its chat bubble, drawn in a real window over white and over dark ground.</summary>
public sealed class NameTagWindowTests
{
    // Relative luminance and the contrast ratio between two colours (1 alike, 21 black on white).
    private static double Luminance(Engine.Color c)
    {
        static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
    }

    /// <summary>The contrast between the brightest and the darkest pixel inside the text's rectangle on screen.</summary>
    private static double Contrast(Texture2D shot, Camera cam, TextMesh text)
    {
        var centre = text.transform.position;
        var a = cam.WorldToScreenPoint(centre - new Vector3(text.renderedWidth / 2, text.renderedHeight / 2, 0));
        var b = cam.WorldToScreenPoint(centre + new Vector3(text.renderedWidth / 2, text.renderedHeight / 2, 0));
        double lo = 1, hi = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        for (int x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
        {
            double l = Luminance(shot.GetPixel(x, y));
            lo = Math.Min(lo, l);
            hi = Math.Max(hi, l);
        }
        return (hi + 0.05) / (lo + 0.05);
    }

    [WindowFact]
    public void The_nickname_and_the_chat_bubble_read_on_any_ground()
    {
        using var harness = new WindowHarness();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        camGo.transform.position = new Vector3(0, 1.4f, -3f);
        camGo.transform.LookAt(new Vector3(0, 1.4f, 0));
        var avatar = new GameObject("avatar");
        AvatarTags.Attach(avatar);
        AvatarTags.SetNick(avatar, "Alice");
        var bubble = avatar.transform.Find(AvatarTags.ChatAxisName)!;
        bubble.Find(AvatarTags.ChatTextName)!.GetComponent<TextMesh>()!.text = "你好 Bob";
        bubble.gameObject.SetActive(true);
        foreach (var (ground, grey) in new[] { ("white", 1f), ("dark", 0.05f) })
        {
            cam.backgroundColor = new Engine.Color(grey, grey, grey);
            harness.Frames(3);
            var shot = harness.Shot();
            var dir = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, $"name-tag-{ground}.png"), shot.EncodeToPNG());

            // Text a player can read stands out from what is behind it by at least 4.5 to 1.
            var nick = AvatarTags.Nick(avatar)!;
            Assert.True(Contrast(shot, cam, nick) >= 4.5, $"the nickname on {ground} ground: contrast {Contrast(shot, cam, nick):0.0}");
            var chat = bubble.Find(AvatarTags.ChatTextName)!.GetComponent<TextMesh>()!;
            Assert.True(Contrast(shot, cam, chat) >= 4.5, $"the chat bubble on {ground} ground: contrast {Contrast(shot, cam, chat):0.0}");
        }
    }
}
