/*
 * Checks what the player sees and can reach during play: the switch between first and third
 * person, the follow camera, the finder that picks a nearby prop, and the interact button with its
 * icons. Tests start play, place boxes around the player and step a frame or more, since the
 * camera and the finder only react when the loop runs. The finder tests attach
 * CenterTriggerBehaviour callbacks through Trigger and read the order of events from a log.
 * Player, camera, panels and message listeners hang on static state that the PlayScene resets, so
 * tests here share nothing but helpers.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Player;

public sealed class ViewAndFinderTests : IDisposable
{
    private readonly PlayScene scene = new();

    public void Dispose() => scene.Dispose();

    private FollowCamera Follow => (FollowCamera)scene.Game.PlayMode!.cam!;
    /// <summary>
    /// Euler angles come back between 0 and 360, so an upward pitch of -10 reads as 350; taking 360
    /// off values above 180 restores the sign.
    /// </summary>
    private static float Pitch(Transform t) => t.localEulerAngles.X > 180 ? t.localEulerAngles.X - 360 : t.localEulerAngles.X;

    [Theory]
    // to first person: the button stays usable, 0.3 s to -0.09, pitch 0, limits ±85
    [InlineData(false, 0.15f, true, null, -85f, 85f)]
    [InlineData(false, 0.35f, true, -0.09f, -85f, 85f)]
    // back to third person: the button waits out the 0.2 s switch, then -7, pitch 30, limits -45..60
    [InlineData(true, 0.1f, false, null, -45f, 60f)]
    [InlineData(true, 0.25f, true, -7f, -45f, 60f)]
    public void The_view_switch_tweens_the_distance_and_pitch_and_sets_the_limits(bool fromFirst, float after, bool usable, float? distance, float min, float max)
    {
        scene.Play();
        if (fromFirst)
        {
            scene.Player.ChangeView();
            // Half a second outlasts the 0.3 s switch to first person, so the second switch starts
            // from a settled view.
            scene.Seconds(0.5f);
        }
        scene.Player.ChangeView();
        // The flag flips inside ChangeView, before a frame has run.
        Assert.Equal(!fromFirst, scene.Player.isOneView);
        scene.Seconds(after);
        Assert.Equal(usable, scene.Player.changeViewButton!.interactable);
        var limiter = scene.Game.GuestPlayMode!.limiter;
        // The limits are checked on the mid-switch rows too, so they must be set at the start of
        // the switch and not when its tween ends.
        Assert.Equal((min, max), (limiter.min, limiter.max));
        // A row without a distance looks at the middle of the tween, where offset and pitch have
        // no fixed value to compare.
        if (distance is { } d)
        {
            Assert.Equal(d, Follow.followOffset.Z, 3);
            Assert.Equal(fromFirst ? 30f : 0f, Pitch(scene.Player.lookCenter!), 1);
            // The avatar is drawn only in third person, where the camera is outside it.
            Assert.Equal(fromFirst, scene.Player.Model!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Walking_backward_against_a_prop_keeps_the_third_person_camera_outside_the_avatar()
    {
        scene.Play();
        var player = scene.Player;
        var back = -player.transform.forward;
        // The wall's centre is 1.2 behind the player and it is 0.4 thick, so its face is 1 unit
        // away. It starts below the feet and rises 4.5 above the player's origin, leaving the
        // camera no way over or under it.
        PlayScene.Box("wall behind", player.transform.position + back * 1.2f - new Vector3(0, 1.5f, 0), new Vector3(8, 6, 0.4f));
        // Backs up for 1.5 seconds, giving the push again each frame, then half a second lets the
        // camera settle.
        for (int i = 0; i < 90; i++)
        {
            player.Move(new Vector2(0, -100f));
            scene.Frames(1);
        }
        player.Move(Vector2.Zero);
        scene.Frames(30);
        var eye = Follow.transform.position;
        // Clamping a point to a box leaves it unchanged only when it is already inside, so
        // equality picks the renderers whose bounds hold the camera. Hidden renderers and those of
        // zero size are passed over.
        var inside = player.Model!.GetComponentsInChildren<Renderer>()
            .Where(r => r.gameObject.activeInHierarchy && r.bounds.size.Length() > 0)
            .Where(r => Vector3.Clamp(eye, r.bounds.min, r.bounds.max) == eye)
            .Select(r => r.gameObject.name).ToList();
        Assert.True(inside.Count == 0, $"the camera at {eye} is inside the avatar's {string.Join(", ", inside)}");
        // Not being inside a mesh is not enough: the camera must also stay a full unit from the
        // point it looks at.
        Assert.True(Vector3.Distance(eye, Follow.target!.position) >= 1f, "the camera sits on the avatar's head");
    }

    [Fact]
    public void Back_in_third_person_the_avatar_shows_its_idle_face_and_flies_on_when_flying()
    {
        scene.Play();
        var player = scene.Player;
        player.SetFly(true, false);
        scene.Seconds(1f);
        // Makes sure the player really is in the air, or the flying checks at the end would say
        // nothing about a restored flight.
        Assert.True(player.isFlying && !player.Character.isGrounded);
        player.ChangeView();
        scene.Seconds(0.5f);
        Assert.False(player.Model!.gameObject.activeSelf);
        // While hidden the avatar's animator lost its face and its flying flag, as a re-shown one does.
        var anim = player.playerAnim!;
        string idleFace = player.animCon!.defulFaceName;
        // Picks a face that is not the idle one whichever that is, so finding the idle face later
        // proves that it was set again.
        anim.Play(idleFace == "eye_02" ? "eye_03" : "eye_02", AvatarClips.FaceLayer);
        anim.SetBool(AvatarClips.IsFlying, false);

        player.ChangeView();
        scene.Seconds(0.5f);
        Assert.True(player.Model.gameObject.activeInHierarchy);
        Assert.Equal(idleFace, anim.GetCurrentStateName(AvatarClips.FaceLayer));
        Assert.True(anim.GetBool(AvatarClips.IsFlying));
        Assert.Equal("fly", anim.GetCurrentStateName(AvatarClips.BodyLayer));
    }

    [Fact]
    public void The_light_switch_covers_none_of_the_players_controls()
    {
        scene.Play();
        CloseLightPanel.Show(PanelModel.Canvas);
        var light = CloseLightPanel.Instance!;
        // Lets both panels lay out before their rectangles are read.
        scene.Frames(2);
        var sw = light.switchBtn!.GetComponent<RectTransform>()!.canvasRect;
        var controls = scene.Player.changeViewButton!.GetComponentInParent<PlayerHud>()!.GetComponentsInChildren<Button>(true); // the flying ones too
        // Guards the loop below, which would pass without looking at anything if no buttons were
        // found.
        Assert.True(controls.Length >= 5);
        foreach (var b in controls)
        {
            var r = b.GetComponent<RectTransform>()!.canvasRect.Intersect(sw);
            // An overlap of no area is allowed, so two controls may share an edge.
            Assert.True(r.width * r.height == 0, b.gameObject.name + " lies under the light switch");
        }
    }

    [Fact]
    public void In_test_play_the_play_modes_rotator_gets_the_limits_and_first_person_has_no_pitch_or_roll()
    {
        scene.Play(guest: false);
        // Taken before the switch, to show later that test play left the guest mode's own limiter
        // alone.
        var guestLimits = (scene.Game.GuestPlayMode!.limiter.min, scene.Game.GuestPlayMode.limiter.max);
        // Tilts the avatar by 0.3 radians of pitch and 0.2 of roll; first person may take over its
        // heading but neither of these.
        scene.Player.Model!.rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.3f, 0.2f);
        scene.Player.ChangeView();
        scene.Seconds(0.5f);
        Assert.Equal((PlayerControl.ONE_VIEW_MIN, PlayerControl.ONE_VIEW_MAX), (scene.Game.PlayMode!.limiter.min, scene.Game.PlayMode.limiter.max));
        Assert.Equal(guestLimits, (scene.Game.GuestPlayMode.limiter.min, scene.Game.GuestPlayMode.limiter.max));
        var e = scene.Player.transform.localEulerAngles;
        // The distance from 0 on the circle, so a tiny negative angle read as 359.999 still counts
        // as none.
        Assert.Equal(0f, Math.Min(e.X, 360 - e.X), 2);
        Assert.Equal(0f, Math.Min(e.Z, 360 - e.Z), 2);
    }

    [Fact]
    public void The_follow_camera_stays_behind_the_player_and_in_front_of_a_wall_behind_it()
    {
        scene.Play();
        var cam = Camera.main!.transform.position;
        var pivot = scene.Player.lookCenter!.position;
        Assert.Equal(7f, Vector3.Distance(cam, pivot), 1);
        // The player faces +Z at the spawn point, so a smaller Z is behind it.
        Assert.True(cam.Z < pivot.Z);
        PlayScene.Box("behind", scene.Spawn + new Vector3(0, 0, -3), new Vector3(6, 8, 0.5f));
        scene.Frames(2);
        cam = Camera.main!.transform.position;
        // The box is centred 3 behind the spawn point and 0.5 deep, so its near face is at -3 +
        // 0.25 = -2.75. The camera normally hangs 7 away, so it has to come in to stay before that
        // face.
        Assert.True(cam.Z > scene.Spawn.Z - 2.75f, $"camera at {cam}");
    }

    // ---- the interact finder ----

    private sealed class Log : List<string> { }

    /// <summary>
    /// Logs entering and leaving under the object's name, so one log shared by several props shows
    /// the order between them.
    /// </summary>
    private static CenterTriggerBehaviour Trigger(GameObject go, Log log)
    {
        var t = go.AddComponent<CenterTriggerBehaviour>();
        t.OnEnter = () => log.Add("enter " + go.name);
        t.OnExit = () => log.Add("exit " + go.name);
        return t;
    }

    private CenterTriggerController Finder => scene.Player.GetComponent<CenterTriggerController>()!;

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void Third_person_finds_a_prop_whose_collider_reaches_within_five_units(float gap, bool found)
    {
        scene.Play();
        var log = new Log();
        // A long bar: its centre 20 units off, one end `gap` from the player.
        var p = scene.Player.transform.position;
        // The bar is 40 long and centred gap + 20 away, so its near end is exactly gap from the
        // player. It is 1 high and starts 0.5 below the player's origin, so that gap runs level.
        // Measuring to the centre would give 24.9 and find neither row.
        var bar = PlayScene.Box("bar", new Vector3(p.X + gap + 20, p.Y - 0.5f, p.Z), new Vector3(40, 1, 1));
        Trigger(bar, log);
        scene.Frames(1);
        Assert.Equal(found, Finder.triggerGo == bar.transform);
        Assert.Equal(found ? new[] { "enter bar" } : Array.Empty<string>(), log.ToArray());
    }

    [Theory]
    [InlineData(0f, 9f, true)]     // 9 in front
    [InlineData(180f, 9f, false)]  // 9 behind
    [InlineData(50f, 6f, false)]   // 50 degrees off the view
    [InlineData(40f, 6f, true)]
    public void First_person_finds_props_ten_units_ahead_within_45_degrees(float angle, float distance, bool found)
    {
        scene.Play();
        scene.Player.ChangeView();
        scene.Seconds(0.5f);
        var eye = Finder.camcenter!;
        // First person levels the pitch, so turning the view direction about the vertical axis by
        // this angle puts the target exactly that many degrees off the view: 40 is inside the 45
        // degree limit, 50 outside it.
        var dir = Vector3.Transform(eye.forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        var target = PlayScene.Box("target", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        // Sets the centre directly, replacing the half-height lift that Box applied.
        target.transform.position = eye.position + dir * distance;
        var log = new Log();
        Trigger(target, log);
        scene.Frames(1);
        Assert.Equal(found, Finder.triggerGo == target.transform);
    }

    [Theory]
    [InlineData(1.2f, 1.0f)]  // a star just ahead at chest height
    [InlineData(1.5f, 0.3f)]  // a button on the floor just ahead
    [InlineData(3.0f, 1.0f)]
    public void The_interact_button_over_a_prop_right_ahead_leaves_the_avatar_in_sight(float ahead, float height)
    {
        scene.Play();
        scene.Frames(5);
        var player = scene.Player;
        var feet = player.transform.position - new Vector3(0, 0.9f, 0);
        var star = PlayScene.Box("star", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        star.transform.position = feet + player.transform.forward * ahead + new Vector3(0, height, 0);
        // The button is shown only from OnEnter, so it also depends on the finder picking the star
        // within the next frames.
        star.AddComponent<CenterTriggerBehaviour>().OnEnter = () => InteractButton.Show(() => { }, ButtonType.Collect, PortalPlayPanel.IconName.collect);
        scene.Frames(3);
        var button = PortalPlayPanel.Instance!.PlayBtn!;
        Assert.True(button.gameObject.activeInHierarchy);
        var b = button.GetComponent<RectTransform>()!.screenRect;
        // The whole button must be on the screen; otherwise it could pass the cover check simply
        // by lying outside the view.
        Assert.True(b.yMin >= 0 && b.yMax <= Screen.height && b.xMin >= 0 && b.xMax <= Screen.width, $"off screen: {b}");

        // The avatar as drawn: its meshes' corners through the camera.
        var cam = Camera.main!;
        // The ranges start inside out, so the first corner sets all four limits.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var r in player.Model!.GetComponentsInChildren<Renderer>())
        {
            var bb = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose min or max for X, Y and Z, which gives the 8
                // corners: i = 5 is binary 101 and takes max X, min Y and max Z.
                var corner = new Vector3((i & 1) == 0 ? bb.min.X : bb.max.X, (i & 2) == 0 ? bb.min.Y : bb.max.Y, (i & 4) == 0 ? bb.min.Z : bb.max.Z);
                var sp = cam.WorldToScreenPoint(corner);
                x0 = Math.Min(x0, sp.X); x1 = Math.Max(x1, sp.X); y0 = Math.Min(y0, sp.Y); y1 = Math.Max(y1, sp.Y);
            }
        }
        // Its middle half, where the body is (the box of every mesh is wider than the figure).
        float cx = (x0 + x1) / 2, w = (x1 - x0) / 4;
        // Two rectangles overlap only if they do so on both axes. Across, only cx - w to cx + w
        // counts: an avatar from 500 to 700 has cx 600 and w 50, so 550 to 650. Its full height is
        // used.
        bool covers = b.xMin < cx + w && cx - w < b.xMax && b.yMin < y1 && y0 < b.yMax;
        Assert.False(covers, $"the button {b} hides the avatar at x {cx - w}..{cx + w}, y {y0}..{y1}");
    }

    [Fact]
    public void Walking_from_one_prop_to_another_exits_the_first_before_entering_the_second_in_one_frame()
    {
        scene.Play();
        var log = new Log();
        var p = scene.Player.transform.position;
        var a = PlayScene.Box("a", new Vector3(p.X - 3, 0, p.Z), Vector3.One);
        var b = PlayScene.Box("b", new Vector3(p.X + 8, 0, p.Z), Vector3.One);
        Trigger(a, log);
        Trigger(b, log);
        // The near face of a is 2.5 away and that of b 7.5, so only a is within the finder's five
        // units.
        scene.Frames(1);
        Assert.Equal(new[] { "enter a" }, log.ToArray());
        // From here a is 8.5 away and b 1.5, so a single frame has to handle both the exit and the
        // enter.
        scene.Place(new Vector3(p.X + 6, p.Y, p.Z));
        scene.Frames(1);
        Assert.Equal(new[] { "enter a", "exit a", "enter b" }, log.ToArray());
        scene.Frames(5);
        Assert.Equal(3, log.Count); // staying the pick enters no more

        // A plain prop nearer still becomes the pick: b exits and nothing shows.
        var plain = PlayScene.Box("plain", new Vector3(p.X + 6, 0, p.Z + 1.2f), Vector3.One);
        scene.Frames(1);
        Assert.Equal(plain.transform, Finder.triggerGo);
        // The plain box is 0.7 away against 1.5 for b, so it wins the pick, but it has no
        // behaviour to enter. The finder does not fall back to the next prop that has one.
        Assert.Null(Finder.cBehaviour);
        Assert.Equal("exit b", log[^1]);
    }

    [Fact]
    public void Of_two_props_at_the_same_distance_the_later_in_the_overlap_wins()
    {
        scene.Play();
        var p = scene.Player.transform.position;
        PlayScene.Box("left", new Vector3(p.X - 2, 0, p.Z), Vector3.One);
        PlayScene.Box("right", new Vector3(p.X + 2, 0, p.Z), Vector3.One);
        // Asks for the overlap with the finder's own radius and takes the expected pick from it,
        // since the order in which physics lists the two is not fixed by the test.
        var order = Engine.Physics.OverlapSphere(p, Finder.thirdViewTouchDis, GameLayers.PropsMask, QueryTriggerInteraction.Collide);
        scene.Frames(1);
        Assert.Equal(order[^1].transform, Finder.triggerGo);
    }

    [Fact]
    public void A_placed_material_that_can_be_bought_offers_its_page_through_the_interact_button()
    {
        scene.Play();
        var p = scene.Player.transform.position;
        var node = new GameObject("material").AddComponent<PropNode>();
        node.type = (int)PrefabType.UGC;
        var part = PlayScene.Box("part", new Vector3(p.X + 2, 0, p.Z), Vector3.One);
        part.transform.SetParent(node.transform, true);
        // Box puts its objects on the props layer by default; moving the part to layer 0 makes the
        // change by SetCanBuyInMap visible.
        part.layer = 0;
        node.canBuyInMap = true;
        // Setting canBuyInMap alone does not update the parts; this call applies it, and it must
        // be repeated after the flag changes again.
        node.SetCanBuyInMap();
        Assert.Equal(GameLayers.PropsLayer, part.layer);
        scene.Frames(2);
        var panel = PortalPlayPanel.Instance;
        Assert.NotNull(panel);
        Assert.True(panel!.gameObject.activeInHierarchy);
        Assert.Equal(PortalPlayPanel.IconName.ugc, panel.curIcon);
        // The button shows the kind's picture and no word over it.
        Assert.Equal("Icon_ugc", panel.btnIcon!.sprite!.name);
        Assert.True(panel.btnIcon.gameObject.activeInHierarchy);
        Assert.DoesNotContain(panel.PlayBtn!.GetComponentsInChildren<Text>(true), t => t.gameObject.activeInHierarchy && t.text.Length > 0);

        node.canBuyInMap = false;
        node.SetCanBuyInMap();
        Assert.Equal(0, part.layer);
        // The behaviour stays on the part and is only switched off.
        Assert.False(part.GetComponent<CenterTriggerBehaviour>()!.enabled);
    }

    [Theory]
    [InlineData(PortalPlayPanel.IconName.hand)]
    [InlineData(PortalPlayPanel.IconName.magneticBoard)]
    [InlineData(PortalPlayPanel.IconName.collect)]
    [InlineData(PortalPlayPanel.IconName.ugc)]
    public void Every_interact_icon_is_a_picture_a_glyph_on_a_coloured_tile(PortalPlayPanel.IconName name)
    {
        scene.Play();
        PortalPlayPanel.Show(PanelModel.Play);
        var texture = Engine.Resources.Load<Texture2D>(PortalPlayPanel.IconPath(name));
        Assert.NotNull(texture);
        var px = texture!.GetRawTextureData();
        int white = 0, tile = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Pixels take four bytes, red, green, blue and alpha. Those with alpha below 200, such
            // as soft edges, count as neither glyph nor tile.
            if (px[i + 3] < 200) continue;
            if (px[i] > 240 && px[i + 1] > 240 && px[i + 2] > 240) white++;
            else tile++;
        }
        int all = px.Length / 4;
        // More than a twentieth must be white and more than a quarter tile: for 128 by 128 pixels
        // that is over 819 and over 4096. A blank tile or a plain white picture fails.
        Assert.True(white > all / 20 && tile > all / 4, $"{name}: {white} glyph and {tile} tile pixels of {all}");
    }

    [Fact]
    public void Each_kinds_interact_icon_on_the_button_is_unlike_every_other_kinds()
    {
        scene.Play();
        PortalPlayPanel.Show(PanelModel.Play);
        var panel = PortalPlayPanel.Instance!;
        var kinds = Enum.GetValues<PortalPlayPanel.IconName>();
        // What the button shows for each kind: where its white glyph stands on the tile.
        var glyphs = new List<(PortalPlayPanel.IconName kind, bool[] glyph)>();
        // From the last kind back: the button starts on the first kind, and each choice must change it.
        foreach (var kind in kinds.Reverse())
        {
            panel.SetButtonIcon(kind);
            Assert.Equal("Icon_" + kind, panel.btnIcon!.sprite!.name);
            var px = Engine.Resources.Load<Texture2D>(PortalPlayPanel.IconPath(kind))!.GetRawTextureData();
            // One flag per pixel, true where it is nearly opaque and nearly white, so the
            // comparison sees the glyph's shape and not the tile's colour.
            var glyph = new bool[px.Length / 4];
            for (int i = 0; i < glyph.Length; i++)
                glyph[i] = px[i * 4 + 3] >= 200 && px[i * 4] > 240 && px[i * 4 + 1] > 240 && px[i * 4 + 2] > 240;
            glyphs.Add((kind, glyph));
        }
        // Taking only kinds above a's own compares each pair once and never an icon with itself.
        foreach (var a in glyphs)
        foreach (var b in glyphs.Where(b => b.kind > a.kind))
        {
            // Counts the positions where just one of the two glyphs is white, and takes the
            // smaller glyph as the measure: for glyphs of 800 and 1000 pixels, more than 200 must
            // differ.
            int differ = a.glyph.Zip(b.glyph).Count(p => p.First != p.Second), shape = Math.Min(a.glyph.Count(g => g), b.glyph.Count(g => g));
            Assert.True(differ > shape / 4, $"the {a.kind} and {b.kind} icons differ in only {differ} pixels of a {shape}-pixel glyph");
        }
    }

    [Theory]
    [InlineData(ButtonType.PortalButton, true)]
    [InlineData(ButtonType.MagneticBoard, true)]
    [InlineData(ButtonType.Switch, false)]
    [InlineData(ButtonType.Collect, false)]
    public void The_interact_button_broadcasts_boards_teleports_and_portals_before_their_action(ButtonType type, bool broadcasts)
    {
        scene.Play();
        PortalPlayPanel.Show(PanelModel.Play);
        var order = new List<string>();
        // Writes to the same list as the click action, which is how the order of the two is seen.
        // The scene's Dispose removes the listener through MessageHelper.Cleanup.
        MessageHelper.AddListener<ButtonType>(MessageName.PosMoveButtonClick, t => order.Add("broadcast " + t));
        PortalPlayPanel.Instance!.AddButtonClick(() => order.Add("act"), type);
        PortalPlayPanel.Instance.AddButtonClick(() => order.Add("act"), type); // replaces, never adds
        WidgetTap.Tap(PortalPlayPanel.Instance.PlayBtn!, () => scene.Frames(1));
        // The exact list also fails on a second act, which is what two handlers left on the button
        // would produce.
        Assert.Equal(broadcasts ? new[] { "broadcast " + type, "act" } : new[] { "act" }, order);
    }
}
