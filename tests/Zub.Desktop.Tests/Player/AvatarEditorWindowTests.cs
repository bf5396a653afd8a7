/*
 * Judges the avatar editor by the pixels it draws: a test clicks tabs and styles through the
 * menu's own handlers, steps a few frames so the change reaches the screen, takes a shot and
 * counts colours inside the controls' screen rectangles. The window harness comes first, since the
 * host rig runs on its loop and then opens the menu. A tab is selected after its page has been
 * turned to, so the loops visit categories in rising order and page back before starting again.
 * Rectangles index the shots directly, with no flip of the rows.
 */
using System.Numerics;
using Xunit;
using Zub.Desktop.Tests.Rendering;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Player;

/// <summary>The avatar editor in a real window against the desktop host: every category and slider panel drawn legibly, and the profile picture it uploads.</summary>
public sealed class AvatarEditorWindowTests
{
    /// <summary>
    /// Writes only when the environment names a folder, which must already exist; otherwise the
    /// picture is dropped.
    /// </summary>
    private static void Keep(Texture2D shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, name), shot.EncodeToPNG());
    }

    /// <summary>Pixels of a screen rectangle that are near white, and that are near the tab colour.</summary>
    private static (int white, int tab) Inks(Texture2D shot, UIRect r)
    {
        int white = 0, tab = 0;
        var t = RoleClassifyItem.DefColor;
        for (float y = r.yMin + 1; y < r.yMax - 1; y += 1)
            for (float x = r.xMin + 1; x < r.xMax - 1; x += 1)
            {
                var c = shot.GetPixel((int)x, (int)y);
                // The channels sum to 3 at most, so a sum above 2.8 needs each of them above 0.8.
                // White is tested first, which keeps a pixel from being counted twice.
                if (c.r + c.g + c.b > 2.8f) white++;
                else if (MathF.Abs(c.r - t.r) + MathF.Abs(c.g - t.g) + MathF.Abs(c.b - t.b) < 0.12f) tab++;
            }
        return (white, tab);
    }

    /// <summary>Share of a screen rectangle's sampled pixels that differ between two shots.</summary>
    private static double Difference(Texture2D a, Texture2D b, UIRect r)
    {
        // Samples every third pixel both ways, about one in nine.
        int differ = 0, n = 0;
        for (float y = r.yMin; y < r.yMax; y += 3)
            for (float x = r.xMin; x < r.xMax; x += 3)
            {
                var p = a.GetPixel((int)x, (int)y);
                var q = b.GetPixel((int)x, (int)y);
                n++;
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.1f) differ++;
            }
        // The floor of 1 makes an empty rectangle give 0 instead of NaN.
        return differ / (double)Math.Max(1, n);
    }

    /// <summary>
    /// The slider test needs a hat that is really drawn and can be coloured; First throws if the
    /// table has none.
    /// </summary>
    private static int AvatarHatWithColours() => RoleConfigDataManager.Instance.Table.hatStyles.First(h => h.texName.Length > 0 && !h.CantSetColor).id;

    /// <summary>Where this test's pictures go: the shots folder named by the environment, else the test output's own.</summary>
    private static string ShotsDir()
    {
        var dir = Environment.GetEnvironmentVariable("ZUB_KEEP_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    public async Task The_portrait_editor_fits_a_720_pixel_display_and_its_hair_and_outfit_buttons_show_their_styles()
    {
        using var harness = new WindowHarness();
        await using var rig = new AvatarHostRig(harness.Loop);
        var menu = await rig.Open(freshWorld: false);
        harness.Frames(3);
        Assert.True(Screen.height <= 720 && Screen.width < Screen.height, $"the window is {Screen.width}x{Screen.height}");
        var table = RoleConfigDataManager.Instance.Table;
        // The hair buttons are expected in the table's first hair colour.
        var hairColour = AvatarColor.TryParse(table.hairColors[0].hexColor, out var hc) ? hc : default;
        // Pages count from 1 and the division drops the remainder, so category TabsPerPage is the
        // first on page 2. The loop only turns right, which works because 7 follows 0.
        foreach (int category in new[] { 0, 7 })
        {
            while (menu.curPages < category / RoleMenuView.TabsPerPage + 1) menu.OnClickRight();
            menu.items[category].OnSelectClick();
            harness.Frames(2);
            var shot = harness.Shot();
            string file = Path.Combine(ShotsDir(), $"avatar-editor-fit-{category:00}.png");
            File.WriteAllBytes(file, shot.EncodeToPNG());
            Console.WriteLine("avatar editor screenshot: " + file);
            var grid = menu.RolePanels[category].GetComponentInChildren<RoleStyleView>(true)!;
            var pictures = new List<Engine.Color[]>();
            foreach (var item in grid.items)
            {
                var r = item.StyleImg!.GetComponent<RectTransform>()!.screenRect;
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height, $"{item.rcData!.spriteName} at {r} is off the {Screen.width}x{Screen.height} screen");
                // The button must hold the picture of its own style, not merely some picture.
                Assert.Equal(item.rcData!.spriteName, item.StyleImg.sprite?.name);
                var px = new List<Engine.Color>();
                // Stays two pixels inside the edge and takes every second pixel both ways, so a
                // button's frame does not count as part of its picture.
                for (float y = r.yMin + 2; y < r.yMax - 2; y += 2)
                    for (float x = r.xMin + 2; x < r.xMax - 2; x += 2)
                        px.Add(shot.GetPixel((int)x, (int)y));
                pictures.Add(px.ToArray());
                if (category == 0)
                {
                    // The tolerance is a sum over three channels, which lets shaded strands count.
                    // More than a twentieth of the samples must match: over 50 of 1000.
                    int hairInk = px.Count(c => MathF.Abs(c.r - hairColour.r) + MathF.Abs(c.g - hairColour.g) + MathF.Abs(c.b - hairColour.b) < 0.25f);
                    Assert.True(hairInk > px.Count / 20, $"{item.rcData.spriteName} shows no hair ({hairInk} of {px.Count})");
                }
            }
            // Each style its own picture: no two buttons alike.
            for (int a = 0; a < pictures.Count; a++)
                for (int b = a + 1; b < pictures.Count; b++)
                {
                    // Zip pairs the samples by position and stops at the shorter list, so the same
                    // drawing in two buttons gives almost no differing pairs.
                    int differ = pictures[a].Zip(pictures[b]).Count(p => MathF.Abs(p.First.r - p.Second.r) + MathF.Abs(p.First.g - p.Second.g) + MathF.Abs(p.First.b - p.Second.b) > 0.15f);
                    Assert.True(differ > pictures[a].Length / 20, $"styles {a + 1} and {b + 1} of {RoleMenuView.classifyNames[category]} look alike");
                }
        }
    }

    /// <summary>
    /// Adds up the three channel differences, from 0 to 3 in all, and ignores alpha.
    /// </summary>
    private static bool Near(Engine.Color a, Engine.Color b, float within) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < within;

    [WindowFact]
    public async Task Face_feature_buttons_show_each_style_on_the_skin_and_the_lightest_skin_keeps_its_colour()
    {
        using var harness = new WindowHarness();
        await using var rig = new AvatarHostRig(harness.Loop);
        var menu = await rig.Open(freshWorld: false);
        harness.Frames(3);
        var table = RoleConfigDataManager.Instance.Table;
        // Every button is measured against the table's first skin colour, the one the last part of
        // the test puts on the avatar.
        var skin = AvatarColor.TryParse(table.skinColors[0].hexColor, out var sc) ? sc : default;

        // Eyes, brows, nose, mouth and blush: each style's button is that feature drawn on the face's skin.
        foreach (int category in new[] { 2, 3, 4, 5, 6 })
        {
            while (menu.curPages < category / RoleMenuView.TabsPerPage + 1) menu.OnClickRight();
            menu.items[category].OnSelectClick();
            harness.Frames(2);
            var shot = harness.Shot();
            File.WriteAllBytes(Path.Combine(ShotsDir(), $"avatar-editor-face-{category:00}.png"), shot.EncodeToPNG());
            var grid = menu.RolePanels[category].GetComponentInChildren<RoleStyleView>(true)!;
            var pictures = new List<Engine.Color[]>();
            // Styles without a texture name are left out: they have no feature to draw and would
            // fail the count below.
            foreach (var item in grid.items.Where(i => !string.IsNullOrEmpty(i.rcData!.texName)))
            {
                var r = item.StyleImg!.GetComponent<RectTransform>()!.screenRect;
                var px = new List<Engine.Color>();
                for (float y = r.yMin + 2; y < r.yMax - 2; y += 2)
                    for (float x = r.xMin + 2; x < r.xMax - 2; x += 2)
                        px.Add(shot.GetPixel((int)x, (int)y));
                // The tolerance is tight, so another skin tone does not pass; a fifth of the
                // samples must be plain skin.
                int onSkin = px.Count(c => Near(c, skin, 0.12f));
                Assert.True(onSkin > px.Count / 5, $"{item.rcData!.spriteName} is not drawn on the skin ({onSkin} of {px.Count} pixels)");
                // The wider 0.3 leaves a gap after the 0.12 above: a pixel 0.2 away from the skin
                // counts as neither skin nor feature, so soft edges prove nothing. White is
                // excluded too, so a blank button shows no feature.
                int feature = px.Count(c => !Near(c, skin, 0.3f) && !Near(c, Engine.Color.white, 0.3f));
                Assert.True(feature > px.Count / 60, $"{item.rcData.spriteName} shows no feature on the skin ({feature} of {px.Count} pixels)");
                pictures.Add(px.ToArray());
            }
            for (int a = 0; a < pictures.Count; a++)
                for (int b = a + 1; b < pictures.Count; b++)
                {
                    int differ = pictures[a].Zip(pictures[b]).Count(p => !Near(p.First, p.Second, 0.15f));
                    // A fiftieth is enough here, over 20 of 1000 samples, because a small feature
                    // changes little of a button that is mostly skin.
                    Assert.True(differ > pictures[a].Length / 50, $"styles {a + 1} and {b + 1} of {RoleMenuView.classifyNames[category]} look alike");
                }
        }

        // The lightest skin on the avatar: its face reads as that colour, warm and light, not grey.
        while (menu.curPages > 1) menu.OnClickLeft();
        menu.items[1].OnSelectClick();
        var colours = menu.RolePanels[1].GetComponentInChildren<RoleColorView>(true)!;
        // Picks the first colour explicitly, so the check on the face does not depend on what the
        // avatar wore before.
        colours.OnSelectClick(colours.items[0]);
        harness.Frames(3);
        var withSkin = harness.Shot();
        File.WriteAllBytes(Path.Combine(ShotsDir(), "avatar-editor-lightest-skin.png"), withSkin.EncodeToPNG());
        // The cheek point is taken from these bounds: 45 percent of the half width to one side, a
        // quarter of the half height down, and on the box's -Z side.
        var face = GameObject.Find("body_face")!.GetComponent<SkinnedMeshRenderer>()!.Renderer.bounds;
        var cam = Camera.main!;
        // The cheek, below and beside the face's middle, clear of the eyes, nose and mouth.
        var cheek = cam.WorldToScreenPoint(face.center + new Vector3(face.extents.X * 0.45f, -face.extents.Y * 0.25f, -face.extents.Z));
        var shown = withSkin.GetPixel((int)cheek.X, (int)cheek.Y);
        // Red must lead blue by more than 0.07: an even grey of 0.8 is light enough but has a lead
        // of 0, so it fails.
        Assert.True(shown.r > 0.75f && shown.r - shown.b > 0.07f,
            $"the lightest skin {table.skinColors[0].hexColor} shows as {shown} on the face: grey, not the skin");
    }

    [WindowFact]
    public async Task Every_category_and_slider_panel_is_drawn_legibly_and_the_profile_picture_stands_upright()
    {
        using var harness = new WindowHarness();
        await using var rig = new AvatarHostRig(harness.Loop);
        var menu = await rig.Open(freshWorld: false);
        harness.Frames(3);
        var panelRect = menu.bottomPanel!.screenRect;
        // Null for the first category, which has nothing to be compared with.
        Texture2D? previous = null;
        for (int i = 0; i < RoleMenuView.classifyNames.Length; i++)
        {
            // Turns one page at each multiple of TabsPerPage; without i > 0 the first page would
            // be skipped.
            if (i > 0 && i % RoleMenuView.TabsPerPage == 0) menu.OnClickRight();
            menu.items[i].OnSelectClick();
            harness.Frames(2);
            var shot = harness.Shot();
            Keep(shot, $"avatar-editor-{i:00}.png");
            var (white, tab) = Inks(shot, menu.items[i].GetComponent<RectTransform>()!.screenRect);
            // Tab colour must outnumber white, so a tab washed out to white fails just as one with
            // no lettering does.
            Assert.True(white > 40 && tab > white, $"{RoleMenuView.classifyNames[i]}: the chosen tab's name is not legible ({white} white on {tab} tab pixels)");
            // Half a percent of the samples is enough: the check is only that the panel changed
            // with the tab.
            if (previous != null) Assert.True(Difference(previous, shot, panelRect) > 0.005, $"{RoleMenuView.classifyNames[i]} looks like the category before it");
            previous = shot;
        }

        // Back to the first page, then each slider panel through its chosen style's adjust button.
        while (menu.curPages > 1) menu.OnClickLeft();
        var hatRow = AvatarHatWithColours();
        // Chosen before the loop, so that category 8 is entered with a hat that can be coloured.
        menu.RolePanels[8].GetComponentInChildren<RoleStyleView>(true)!.items.First(i => i.rcData!.id == hatRow).OnSelectClick();
        foreach (int c in new[] { 2, 3, 4, 5, 8, 9 })
        {
            while (menu.curPages < c / RoleMenuView.TabsPerPage + 1) menu.OnClickRight();
            menu.items[c].OnSelectClick();
            var grid = (RoleCustomStyleView)menu.RolePanels[c].GetComponentInChildren<RoleStyleView>(true)!;
            var chosen = (RoleCustomStyleItem)grid.curItem!;
            // A chosen style may have no adjust button showing. The first adjustable one is then
            // selected, which changes curItem, so the next line reads it again instead of using
            // chosen.
            if (!chosen.CustomBtn!.gameObject.activeSelf) grid.OnSelectClick(grid.items.Cast<RoleCustomStyleItem>().First(i => i.CanAdjust));
            ((RoleCustomStyleItem)grid.curItem!).customClick!();
            var panel = grid.AdjuestView!.GetComponent<RoleAdjustView>()!;
            harness.Frames(2);
            var shot = harness.Shot();
            Keep(shot, $"avatar-sliders-{c:00}.png");
            foreach (var slider in panel.sliders)
            {
                // The slider's first child carries its name; only that label is searched, so the
                // track and knob cannot supply the ink.
                var name = slider.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.screenRect;
                // Counts pixels darker than mid grey, whose channels sum to 1.5.
                int ink = 0;
                for (float y = name.yMin; y < name.yMax; y++)
                    for (float x = name.xMin; x < name.xMax; x++)
                        if (shot.GetPixel((int)x, (int)y) is var px && px.r + px.g + px.b < 1.5f) ink++;
                Assert.True(ink > 30, $"slider names of {RoleMenuView.classifyNames[c]} are not drawn");
            }
            // Closes the slider panel before the next category's tab is selected.
            panel.OnReturnClick();
        }

        // A red marker above the avatar's right shoulder, high in the profile camera's view.
        var marker = GameObject.CreatePrimitive(PrimitiveType.Cube);
        marker.transform.position = new Vector3(0.42f, 0.78f, -0.4f);
        marker.transform.localScale = new Vector3(0.14f);
        // Unlit, so that shading cannot move the cube's red out of the range counted in the
        // picture below.
        marker.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit") { color = new Engine.Color(1, 0, 0) };
        var mgr = CustomRoleMgr.Instance!;
        mgr.ProfilePanelActivity(true);
        harness.Frames(5);
        Keep(harness.Shot(), "avatar-profile-view.png");
        var view = mgr.ProfilePanel!.GetComponent<RoleProfileView>()!;
        view.OnConfirmBtnClick();
        // Confirming only starts the flow; frames must be stepped until it asks to quit before the
        // store is read for the picture's address.
        rig.StepUntil(() => App.quitRequested, "the end of the avatar flow");
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(rig.Host.Store.GetAvatar("u1", "").headUrl);
        // The await above may resume on another thread, so this one is claimed before the texture
        // work.
        MainThread.Claim();
        // The starting size is a placeholder: loading replaces it, as the size check below relies
        // on.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(png));
        Keep(picture, "avatar-profile-picture.png");
        Assert.Equal((AvatarScene.ProfileSize, AvatarScene.ProfileSize), (picture.width, picture.height));
        int red = 0, redHigh = 0, colours = 0;
        // Colours are cut to 16 steps a channel and packed into one number, so pure red is 15 <<
        // 8, or 3840. Add is true only for a new number, which makes colours a count of distinct
        // shades that slight noise barely raises.
        var seen = new HashSet<int>();
        for (int y = 0; y < picture.height; y += 2)
            for (int x = 0; x < picture.width; x += 2)
            {
                var c = picture.GetPixel(x, y);
                if (seen.Add(((int)(c.r * 15) << 8) | ((int)(c.g * 15) << 4) | (int)(c.b * 15))) colours++;
                if (c.r > 0.8f && c.g < 0.25f && c.b < 0.25f)
                {
                    red++;
                    if (y > picture.height / 2) redHigh++;
                }
            }
        Assert.True(colours > 20, $"the profile picture is blank ({colours} colours)");
        // Must hold before the next check means anything: with no red at all, 0 of 0 would pass as
        // upright.
        Assert.True(red > 20, $"the marker is not in the profile picture ({red} red pixels)");
        // Rows count up from the bottom: the marker is high in the view, so it must be in the upper half.
        Assert.True(redHigh == red, $"the profile picture is upside down ({redHigh} of {red} marker pixels in its upper half)");
    }
}
