/*
 * Opens the room menu over a hand-made room record and checks its rows, layout, touch handling,
 * buttons and head pictures; a second class repeats the main path in a real online room. In the
 * first class the constructor installs a recording room client and builds the UI, Room puts the
 * players into Global.Room, and Show opens the panel, which reads that record. Room therefore has
 * to be called before Show. The global room, the open id, the listeners and the singletons are
 * static, so Dispose resets them after each test.
 */
using System.Numerics;
using System.Net;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;
using ZubEngine.NetEngine;

namespace Zub.Game.Tests.Online;

/// <summary>The room menu: its rows from the engine room's record, the profile page, leaving, head pictures.</summary>
public sealed class RoomMenuTests : IDisposable
{
    private readonly BridgeRig rig = new();
    /// <summary>
    /// Takes the place of the room client: Batch supplies profiles by player id, and Released
    /// counts how often the room was left.
    /// </summary>
    private readonly Load.RecordingRoom members = new();
    private readonly GameController gc;

    public RoomMenuTests()
    {
        MessageHelper.Cleanup();
        gc = new GameObject("GameController").AddComponent<GameController>();
        // The own player is "u1" as a user and "p1" as a room member; the two ids are kept apart
        // so that mixing them up shows.
        gc.gameInfo = new Zub.Game.GameInfo { DIYMapId = "M", myUid = "u1" };
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = 0 };
        ZubEngine.NetEngine.GameInfo.OpenId = "p1";
        Seams.Register<IRoomClient>(members);
        GameUI.Build();
        new GameObject("ClientMgr").AddComponent<ClientMgr>();
    }

    public void Dispose()
    {
        Global.Room = null;
        ZubEngine.NetEngine.GameInfo.OpenId = "";
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    /// <summary>
    /// A null profile becomes broken JSON, which gives a member whose profile cannot be read.
    /// </summary>
    private static PlayerInfo Entry(string id, SyncPlayerInfo? profile) =>
        new() { Id = id, CustomProfile = profile == null ? "{not json" : FlatJson.ToJson(profile) };

    /// <summary>
    /// The rows follow the order of the players passed here.
    /// </summary>
    private void Room(params PlayerInfo[] players)
    {
        var record = new RoomInfo { Id = "R" };
        record.PlayerList.AddRange(players);
        Global.Room = new ZubEngine.NetEngine.Room(record);
    }

    private RoomMenuPanel Show()
    {
        RoomMenuPanel.Show(PanelModel.Canvas);
        rig.Frames(1); // the buttons are bound when the dialog starts
        return RoomMenuPanel.Instance!;
    }

    private static List<string> Nicks(RoomMenuPanel menu) =>
        menu.content!.transform.Children.Select(r => r.Find("nick")!.GetComponent<Text>()!.text).ToList();

    [Fact]
    public void Rows_follow_the_room_record_and_the_own_row_reads_me()
    {
        Room(Entry("p2", new SyncPlayerInfo { uid = "u2", nick = "" }),
             Entry("p1", new SyncPlayerInfo { uid = "u1", nick = "Alice" }),
             Entry("p3", new SyncPlayerInfo { uid = "u3", nick = "Carol" }),
             Entry("p4", null));
        members.Batch["p2"] = new SyncPlayerInfo { uid = "u2", nick = "Bob" };
        members.Batch["p3"] = new SyncPlayerInfo { uid = "u3", nick = "Other" };
        var menu = Show();
        // The empty nick of p2 is filled from the batch. The own row shows the fixed label instead
        // of "Alice", p3 keeps "Carol" although the batch says "Other", and the unreadable p4 gets
        // an empty name but still has a row.
        Assert.Equal(new[] { "Bob", RoomMenuPanel.MeNick, "Carol", "" }, Nicks(menu));
        menu.OnCloseBtnClick();
        Show();
        Show();
        // Opening the menu again replaces the rows; if it appended them, there would be 8 or 12 by
        // now.
        Assert.Equal(4, menu.content!.transform.childCount);
        Assert.False(menu.exitLoadAnim!.activeSelf);
    }

    private static UIRect RectOf(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect;

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(UIRect inner, UIRect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// A gap along one axis is enough, and rectangles that only share an edge count as apart.
    /// </summary>
    private static bool Apart(UIRect a, UIRect b) => a.xMax <= b.xMin || b.xMax <= a.xMin || a.yMax <= b.yMin || b.yMax <= a.yMin;

    [Fact]
    public void A_full_room_scrolls_inside_the_panel_and_keeps_its_buttons_clear()
    {
        // The size is fixed before the menu opens, because the rectangles checked below are in
        // screen units.
        Screen.width = 1280;
        Screen.height = 720;
        var touches = new ScriptedTouchSource();
        Zub.Engine.Input.Source = touches;
        EventSystem.Ensure();
        Room(Enumerable.Range(1, 8).Select(i => Entry("p" + i, new SyncPlayerInfo { uid = "u" + i, nick = "player " + i })).ToArray());
        var menu = Show();
        rig.Frames(1);
        var box = RectOf(menu.transform.Find("Box")!);
        var view = RectOf(menu.scroll!);
        var rows = menu.content!.transform.Children.ToList();
        Assert.Equal(8, rows.Count);
        Assert.True(Inside(view, box), $"the list {view} is inside the panel {box}");
        foreach (var b in new[] { menu.exitBtn!, menu.continueBtn! })
        {
            Assert.True(Inside(RectOf(b), box), $"{b.name} {RectOf(b)} is on the panel {box}");
            Assert.True(Apart(RectOf(b), view), $"{b.name} {RectOf(b)} is clear of the list {view}");
        }
        // The list clips what does not fit: the first row shows whole, the last one starts out of view.
        Assert.NotNull(menu.scroll!.gameObject.GetComponent<RectMask>());
        Assert.True(Inside(RectOf(rows[0]), view));
        Assert.False(Inside(RectOf(rows[7]), view));

        // A swipe up the list brings the last player into view, still inside the panel.
        var start = view.center;
        touches.Down(0, start);
        rig.Frames(1);
        // Ten steps of 60 units add up to a drag of 600, with a frame after each step so that the
        // list sees movement and not a single jump.
        for (int i = 1; i <= 10; i++)
        {
            touches.Move(0, start + new Vector2(0, 60 * i));
            rig.Frames(1);
        }
        touches.Up(0);
        // Thirty frames give the list time to come to rest before its rows are measured.
        rig.Frames(30);
        Assert.True(Inside(RectOf(rows[7]), view), $"the last row {RectOf(rows[7])} in the list {view}");
        Assert.False(Inside(RectOf(rows[0]), view));

        // A tap on 退出 reaches the button, not a row scrolled under it.
        touches.Down(0, RectOf(menu.exitBtn!).center);
        rig.Frames(1);
        touches.Up(0);
        rig.Frames(1);
        Assert.Equal(1, members.Released);
        // Opening a profile page is what a row's head does, so its absence shows that the tap did
        // not also reach a row behind the button.
        Assert.DoesNotContain(rig.MapHost!.Calls, c => c.Item1 == MobileInterface.openNativePage);
    }

    [Fact]
    public void Without_an_engine_room_the_list_is_empty_and_the_buttons_still_work()
    {
        // Room is not called here, so Global.Room is null when the panel opens.
        var menu = Show();
        Assert.Equal(0, menu.content!.transform.childCount);
        menu.continueBtn!.Click();
        Assert.False(menu.gameObject.activeSelf);
    }

    [Fact]
    public void A_head_opens_that_players_profile_page()
    {
        Room(Entry("p2", new SyncPlayerInfo { uid = "u2", nick = "Bob" }));
        var menu = Show();
        menu.content!.transform.GetChild(0).gameObject.GetComponentInChildren<Button>()!.Click();
        var (method, arg) = rig.MapHost!.Calls.Last();
        Assert.Equal(MobileInterface.openNativePage, method);
        // The page is opened for "u2", the uid in the profile, and not for the member id "p2".
        Assert.Equal("{\"skipType\":25,\"DIYMapId\":\"\",\"gameId\":0,\"toUid\":\"u2\"}", arg);
    }

    /// <summary>
    /// Room mode 0 releases the room once and mode 3 does not, yet in both the loading animation
    /// starts and the menu stays open.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void Exit_leaves_the_online_room_only_when_there_is_one(int roomMode, int released)
    {
        gc.onLineDataInfo!.roomMode = roomMode;
        var menu = Show();
        menu.exitBtn!.Click();
        Assert.Equal(released, members.Released);
        Assert.True(menu.exitLoadAnim!.activeSelf);
        Assert.True(menu.gameObject.activeSelf);
    }

    [Fact]
    public async Task Head_pictures_come_over_http_only_and_a_failure_keeps_the_default()
    {
        // The 3 by 2 size tells the downloaded picture from the default one.
        var png = new Texture2D(3, 2).EncodeToPNG();
        using var server = new HttpListener();
        int port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var serving = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext c;
                // Stopping the listener makes the pending wait throw, which is how this loop ends.
                try { c = await server.GetContextAsync(); } catch (Exception) { return; }
                // One byte over the limit, the smallest body that has to be turned down.
                byte[] body = c.Request.Url!.AbsolutePath == "/big.png" ? new byte[HeadPictureLoader.MaxBytes + 1] : png;
                try
                {
                    if (c.Request.Url.AbsolutePath == "/missing.png")
                    {
                        c.Response.StatusCode = 404;
                        c.Response.Close();
                    }
                    else c.Response.Close(body, true);
                }
                catch (Exception) { c.Response.Abort(); } // the loader hangs up on a picture that is too large
            }
        });
        // The file holds the same valid picture, so only its file address can be the reason for it
        // not being shown.
        string file = Path.Combine(Path.GetTempPath(), "zub-head.png");
        File.WriteAllBytes(file, png);
        Room(Entry("a", new SyncPlayerInfo { uid = "a", nick = "a", headUrl = $"http://127.0.0.1:{port}/head.png" }),
             Entry("b", new SyncPlayerInfo { uid = "b", nick = "b", headUrl = $"http://127.0.0.1:{port}/big.png" }),
             Entry("c", new SyncPlayerInfo { uid = "c", nick = "c", headUrl = $"http://127.0.0.1:{port}/missing.png" }),
             Entry("d", new SyncPlayerInfo { uid = "d", nick = "d", headUrl = new Uri(file).AbsoluteUri }),
             Entry("e", new SyncPlayerInfo { uid = "e", nick = "e", headUrl = "" }));
        var menu = Show();
        var images = menu.content!.transform.Children.Select(r => r.Find("profilemask/profile")!.GetComponent<RawImage>()!).ToList();
        // Waits up to 300 rounds of 10 ms, about three seconds, and stops as soon as the first
        // picture is in.
        for (int i = 0; i < 300 && images[0].texture!.width != 3; i++)
        {
            await Task.Delay(10);
            // After the await the test may be running on another thread, so that thread is claimed
            // as the main one before it runs engine frames.
            MainThread.Claim();
            rig.Frames(1);
        }
        rig.Frames(5);
        Assert.Equal((3, 2), (images[0].texture!.width, images[0].texture!.height));
        // The too large, missing, local and empty addresses must all leave the very same default
        // texture in place.
        Assert.All(images.Skip(1), i => Assert.Same(menu.defaultImg, ((TextureImage)i.texture!).texture));
        // The listener stops before the serving task is awaited; the other way round, the task
        // would wait for a request that never comes.
        server.Stop();
        await serving;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port, which is released again so the HTTP
    /// listener can take it.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}

/// <summary>The room menu of a real online room: opened as guest play's exit button opens it, used by taps.</summary>
public sealed class RoomMenuOnlineTests
{
    [Fact]
    public async Task The_menu_lists_both_players_a_tap_opens_a_profile_and_exit_leaves_the_room()
    {
        await using var rig = await OnlineRig.StartAsync();
        Screen.width = 1280;
        Screen.height = 720;
        var touches = new ScriptedTouchSource();
        Zub.Engine.Input.Source = touches;
        EventSystem.Ensure();
        GameUI.Build();
        // No menu is registered before the entry; the online room brings it, and the test can get
        // it only after Enter.
        Assert.Null(Seams.Peek<IRoomMenu>());
        rig.Enter();
        // Bob joins after alice, which puts her row first.
        OnlineRig.AddBot(rig.Service, "bob");
        rig.Until(() => rig.Room.OtherPlayers.ContainsKey("bob"), "bob's puppet");

        Seams.Get<IRoomMenu>()!.Open();
        rig.Bridge.Frames(2);
        var menu = RoomMenuPanel.Instance!;
        var rows = menu.content!.transform.Children.ToList();
        Assert.Equal(new[] { RoomMenuPanel.MeNick, "nick-bob" }, rows.Select(r => r.Find("nick")!.GetComponent<Text>()!.text));

        // Press and release fall into separate frames, since the touch state is read once per
        // frame and both in one frame could go unseen as a tap.
        void Tap(Component widget)
        {
            touches.Down(0, widget.gameObject.GetComponent<RectTransform>()!.screenRect.center);
            rig.Bridge.Frames(1);
            touches.Up(0);
            rig.Bridge.Frames(1);
        }
        Tap(rows[1].GetComponentInChildren<Button>()!);
        Assert.Contains((MobileInterface.openNativePage, "{\"skipType\":25,\"DIYMapId\":\"\",\"gameId\":0,\"toUid\":\"bob\"}"), rig.Bridge.MapHost!.Calls);

        Tap(menu.exitBtn!);
        var room = rig.Service.Rooms.Find(OnlineRig.RoomId)!;
        // The service's own member list is polled, so the leave counts only once it has reached
        // the server.
        rig.Until(() => !room.Snapshot().PlayerList.Any(p => p.Id == OnlineRig.Me), "alice leaving the room");
        Assert.True(menu.exitLoadAnim!.activeSelf);
    }
}
