/*
 * Runs the store controller and its panel against a scripted host. The host answers each
 * httpRequest through a delegate that takes the next page from a queue, and the reply travels back
 * through the bridge as a message name with a JSON body. Replies need frames, so tests call Settle
 * or step the rig before they read the results. The keyboard and dragging tests put in delegates
 * of their own, and the host's call log shows which requests went out.
 */
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Store;

/// <summary>The store and its panel against a scripted host: failures, the empty views and the upload control.</summary>
public sealed class StoreControllerTests : IDisposable
{
    private readonly BridgeRig rig = new();
    private readonly Toaster toaster;
    private readonly OnlineStoreController store;
    private readonly OnlinePrefabPanel panel;
    /// <summary>What the scripted store answers to the next listing request: a page, or null for a failure.</summary>
    private readonly Queue<MapList?> pages = new();

    public StoreControllerTests()
    {
        // The toaster gets a text field of its own, from which a test reads the message shown to
        // the user.
        toaster = new GameObject("Toaster").AddComponent<Toaster>();
        toaster.textField = toaster.gameObject.AddComponent<Text>();
        new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        store = new GameObject("EditModeController").AddComponent<OnlineStoreController>();
        panel = OnlinePrefabPanel.Build(new GameObject("HUD").AddComponent<RectTransform>().transform);
        // The store and panel are joined before Init, and the host's answers are in place before a
        // test activates the panel, since activation sends the first listing request.
        store.Attach(panel);
        panel.Init();
        rig.MapHost!.Answer = (method, arg) =>
        {
            if (method != "httpRequest") return null;
            // Dequeue throws on an empty queue, so a test has to line up one entry for each
            // request it causes.
            var page = pages.Dequeue();
            // The page is JSON within JSON: the list is serialised into the data string and the
            // response around it is serialised again. A failure differs by its message name and by
            // leaving isSuccess unset.
            return page == null
                ? ("HttpRequestReceiveFail", FlatJson.ToJson(new HttpResponse { data = "timeout" }))
                : ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = FlatJson.ToJson(page) }));
        };
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Entries whose covers cannot be fetched: they show the placeholder, which is all these tests need.</summary>
    private static MapList Page(int items, int isEnd, string cookie = "c") => new()
    {
        ugcMapInfo = Enumerable.Range(0, items).Select(i => new UgcMapInfoData { DIYMapId = cookie + i, jsonUrl = "http://127.0.0.1:9/" + cookie + i + ".json", pngUrl = "" }).ToArray(),
        cookie = cookie,
        isEnd = isEnd,
    };

    private void Settle()
    {
        // Waits until the store is idle and the bridge has no request under way. The limit of 50
        // rounds turns a stuck request into a failed assert and not an endless loop.
        for (int i = 0; i < 50 && (store.isLoading || rig.Bridge.httpLine.Current != null); i++) rig.Frames();
    }

    [Fact]
    public void A_failed_listing_ends_the_loading_tells_the_user_and_the_next_request_goes_out()
    {
        // The first request meets the failure and the second gets a page of two items.
        pages.Enqueue(null);
        pages.Enqueue(Page(2, 1));
        panel.IsActive = true;
        // Loading is already on before any frame has run, so activation itself must set it.
        Assert.True(store.isLoading);
        Assert.True(panel.loadingPanel!.activeSelf);
        Settle();
        Assert.False(store.isLoading);
        Assert.False(panel.loadingPanel.activeSelf);
        Assert.Equal(GameConsts.poorInternetHint, toaster.textField!.text);

        store.LoadAll();
        Settle();
        Assert.Equal(2, store.downloadedPrefabs.Count);
        // Two calls in all show that the store did not repeat the failed request by itself; the
        // second comes from LoadAll.
        Assert.Equal(2, rig.MapHost!.Calls.Count(c => c.method == "httpRequest"));
        Assert.All(store.downloadedPrefabs, i => Assert.Same(OnlineStoreController.Placeholder, i.img));
    }

    [Theory]
    [InlineData(new[] { 0 }, false)]
    [InlineData(new[] { 3, 0 }, true)]
    [InlineData(new[] { 3 }, true)]
    public void The_empty_view_shows_only_when_the_store_has_no_items_at_all(int[] pageSizes, bool grid)
    {
        // Only the last page is marked as the end, so the store may go on asking until then. The
        // cookie is part of each item's id, which keeps ids of different pages apart.
        for (int i = 0; i < pageSizes.Length; i++) pages.Enqueue(Page(pageSizes[i], i == pageSizes.Length - 1 ? 1 : 0, "p" + i));
        panel.IsActive = true;
        Settle();
        // Starts at 1 because activating the panel has already fetched page 0. With sizes 3 and 0
        // the empty last page must leave the grid up, with 3 + 0 = 3 children.
        for (int i = 1; i < pageSizes.Length; i++)
        {
            store.LoadNext();
            Settle();
        }
        Assert.Equal(grid, panel.haveRes!.activeSelf);
        Assert.Equal(!grid, panel.noRes!.activeSelf);
        Assert.Equal(pageSizes.Sum(), panel.content!.transform.childCount);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("no picture")]
    public void The_upload_control_comes_back_when_the_publish_ends(string how)
    {
        // Loading is switched on by hand, so the listener's answer can be tested without running a
        // publish.
        panel.Loading = true;
        Assert.False(panel.uploadbutton!.gameObject.activeSelf);
        Assert.True(panel.loader!.gameObject.activeSelf);
        var listener = (IMaterialShotListener)store;
        // An empty byte array is a shot without a picture; like a cancel, it must end the loading
        // and send no upload.
        if (how == "cancelled") listener.OnMaterialShotStopped();
        else listener.OnMaterialShot([]);
        Assert.False(panel.Loading);
        Assert.True(panel.uploadbutton.gameObject.activeSelf);
        Assert.False(panel.loader.gameObject.activeSelf);
        Assert.DoesNotContain(rig.MapHost!.Calls, c => c.method == "uploadMaterial");
    }

    [Fact]
    public void An_empty_keyboard_text_starts_no_search_and_opening_the_search_page_blocks_paging()
    {
        panel.StartSearch("");
        Assert.False(panel.searchPanel!.activeSelf);
        panel.OpenSearchPanel();
        // The search page is open but no search has been made, so asking for its next page must
        // send nothing, even after three frames.
        store.SreachLoadNext();
        rig.Frames(3);
        Assert.True(panel.searchPanel.activeSelf);
        Assert.Equal(OnlinePrefabPanel.SearchCaption, panel.searchText!.text);
        Assert.DoesNotContain(rig.MapHost!.Calls, c => c.method == "httpRequest");
    }

    [Fact]
    public void One_tap_on_the_listing_pages_search_field_opens_the_search_page_and_the_keyboard()
    {
        rig.MapHost!.Answer = (method, arg) => method == MobileInterface.showKeyboard
            ? ("ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse { isSuccess = 1, funcName = MobileInterface.showKeyboard, data = "小屋" }))
            : null;
        // One click has to do both jobs, and Single fails if the keyboard is asked for twice.
        panel.openSearchPanelBtn!.onClick.Invoke();
        Assert.True(panel.searchPanel!.activeSelf);
        Assert.Single(rig.MapHost.Calls, c => c.method == MobileInterface.showKeyboard);
        // The frames let the keyboard's text come in and start the search that the last assert
        // looks for.
        rig.Frames(2);
        Assert.Equal("小屋", panel.searchText!.text);
        Assert.Contains(rig.MapHost.Calls, c => c.method == "httpRequest" && c.arg.Contains(SearchRes.Path));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_drag_ends_in_a_next_page_request_only_at_the_end_of_its_own_grid(bool search, bool atEnd)
    {
        // Both kinds of request get 20 items, but search replies have their own envelope and item
        // type, so the listing's entries are rebuilt for them. The listing page is not marked as
        // the last, which leaves room for a next request.
        rig.MapHost!.Answer = (method, _) => method != "httpRequest" ? null
            : search ? ("HttpRequestReceiveSuccess", FlatJson.ToJson(new SearchMapResponse { data = FlatJson.ToJson(new SearchResList { ugcMapInfo = Page(20, 0).ugcMapInfo!.Select(e => new SearchUgcMapInfo { DIYMapId = e.DIYMapId, jsonUrl = e.jsonUrl }).ToArray(), cookie = "s" }) }))
            : ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 1, data = FlatJson.ToJson(Page(20, 0)) }));
        if (search) panel.StartSearch("小");
        else panel.IsActive = true;
        for (int i = 0; i < 50 && (search ? store.downloadedSearchPrefabs.Count : store.downloadedPrefabs.Count) < 20; i++) rig.Frames();
        var view = (search ? panel.searchHaveRes : panel.haveRes)!.GetComponent<ResScrollView>()!;
        // If the grid fitted into its view, its start would also be its end, and the cases that
        // expect no request would prove nothing.
        Assert.True(view.content!.size.Y > view.self!.size.Y, "the grid of 20 covers is taller than its view");
        // The end of the grid is the content height less the view height: content of 1000 in a
        // view of 400 ends at an offset of 600.
        if (atEnd) view.content.anchoredPosition = new(0, view.content.size.Y - view.self.size.Y);
        // Counted after the first page has arrived, so the difference shows only what the drag
        // sent.
        int before = rig.MapHost.Calls.Count;
        view.OnEndDrag(new PointerEventData());
        rig.Frames();
        Assert.Equal(atEnd ? before + 1 : before, rig.MapHost.Calls.Count);
        // The path tells which list was paged, so a drag in the search grid cannot pass by loading
        // more of the listing.
        if (atEnd) Assert.Contains(search ? SearchRes.Path : CommunityMapRequest.Path, rig.MapHost.Calls[^1].arg);
    }
}
