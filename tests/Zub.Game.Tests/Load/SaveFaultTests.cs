/*
 * Drives the editor's save through a host that fails in chosen ways and checks that the editor is
 * always given back. LoadRig supplies an owned map, and its Host.Answer maps a method and its
 * argument to a callback name and payload, or to null for silence. Each test replaces that
 * function for one step and lets Normal answer the rest, then moves time with rig.Run and reads
 * rig.Calls, the toast, isSaving and the input lock. Calls pile up in order over the whole test,
 * so later checks include earlier saves.
 */
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Load;

/// <summary>How saves end when the host refuses, stays silent or answers late, and the saves' exact requests.</summary>
public sealed class SaveFaultTests : IAsyncLifetime
{
    private LoadRig rig = null!;

    public Task InitializeAsync()
    {
        rig = LoadRig.OwnMapInEditor();
        // Has to be read before a test sets Host.Answer; the replacements fall back on it, and
        // would call themselves without end if they fell back on Host.Answer.
        Normal = rig.Host.Answer!;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>The rig's own answers, kept before a test replaces them.</summary>
    private Func<string, string, (string, string)?> Normal = null!;

    [Fact]
    public void The_files_go_up_in_order_with_their_contents_and_the_request_is_the_exact_flat_body()
    {
        // Material editing adds a second uploadJson for the material after the document, which is
        // why that call appears twice below.
        rig.Game.gameMode = GameController.GameMode.ResEdit;
        rig.Loader.SaveOnly(2);
        rig.Run(0.3f);
        Assert.Equal(["uploadImage", "uploadJson", "uploadJson", "httpRequest"], rig.Calls);

        string dataDir = rig.Game.nativeConfig!.dataDir;
        var picture = Newtonsoft.Json.JsonConvert.DeserializeObject<UpLoadImg>(rig.Args("uploadImage").Single())!;
        Assert.Equal(1, picture.format);
        // The first four bytes of the PNG signature show that the file handed to the host really
        // is a picture.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(picture.fullPath)[..4]);
        var names = rig.Args("uploadJson");
        // The host is given names relative to dataDir, the document first and the material second.
        var doc = File.ReadAllText(Path.Combine(dataDir, names[0]));
        // The stage has not changed since the save, so writing it out again must give the very
        // text that was uploaded.
        Assert.Equal(GameUtils.GetStage()!.AllToData(), doc);
        Assert.EndsWith("m.json", names[1]);
        var material = MapJson.Deserialize<NodeData>(File.ReadAllText(Path.Combine(dataDir, names[1])))!;
        Assert.Equal((int)PrefabType.Basic, material.type);

        var http = FlatJson.FromJson<HTTPRequest>(rig.Args("httpRequest").Single());
        Assert.Equal((SetMapRequest.Path, 1), (http.path, http.requestType));
        var g = rig.Game;
        var expected = new SetMapRequest
        {
            oper = 1,
            gameId = 7,
            mapType = 1,
            recordId = "",
            mapDetail = new DIYMapDetail
            {
                DIYMapId = "m1", mapName = "m", ownerUid = "me", gameId = 7, editorVersion = g.version, mapType = 2,
                inUseMaterial = LoadSaveController.GetMatInUse(), inUseMap = [],
                pngUrl = "http://files/shot.png", jsonUrl = "http://files/" + names[0], matPublishJsonUrl = "http://files/" + names[1],
            },
        };
        // Compared as text, so field names, their order and the empty fields count as well as the
        // values. The three addresses must be the ones the host answered, each in its own field.
        Assert.Equal(FlatJson.ToJson(expected), http.paramStr);
    }

    [Fact]
    public void A_refused_answer_is_a_failure_and_save_and_quit_stays()
    {
        // The request itself arrives through the success callback, and the refusal is inside it as
        // isSuccess 0. The data text of such an answer is what the user sees as the toast.
        rig.Host.Answer = (m, a) => m == "httpRequest"
            ? ("HttpRequestReceiveSuccess", FlatJson.ToJson(new HttpResponse { isSuccess = 0, data = "没有权限" }))
            : Normal(m, a);
        rig.Loader.SaveAndQuit(1);
        rig.Run(0.3f);
        Assert.Equal("没有权限", rig.LastToast);
        Assert.False(rig.Loader.isQuitting);
        Assert.False(rig.Loader.isSaving);
        Assert.False(InputReceiver.locked);
        Assert.DoesNotContain("exit", rig.Calls);
    }

    [Theory]
    [InlineData("document")]
    [InlineData("material")]
    public void An_empty_file_address_is_an_upload_failure(string which)
    {
        int jsonUploads = 0;
        // Each case counts uploadJson calls with its own branch: "document" spoils call 1;
        // "material" lets call 1 through (1 == 2 is false) and spoils call 2. Pictures are not
        // counted, as the && stops before the counter.
        rig.Host.Answer = (m, a) => m == "uploadJson" && (which == "document" ? ++jsonUploads == 1 : ++jsonUploads == 2)
            ? ("UploadJsonReceiveSuccess", "")
            : Normal(m, a);
        rig.Game.gameMode = GameController.GameMode.ResEdit;
        rig.Loader.SaveOnly(2);
        rig.Run(0.3f);
        // The host reported success, but without an address the save stops before its request, so
        // no map is stored that points to a missing file.
        Assert.Empty(rig.SaveRequests());
        Assert.Equal(LoadSaveController.SaveFailedText, rig.LastToast);
        Assert.False(rig.Loader.isSaving);
        Assert.False(InputReceiver.locked);
    }

    [Fact]
    public void A_silent_host_gives_the_editor_back_at_the_watchdog_and_its_late_answer_does_not_finish_the_next_save()
    {
        var menu = (MenuPanel)UIController.inst!.menuPanel!;
        rig.Host.Answer = (m, a) => m == "uploadImage" ? null : Normal(m, a);
        WidgetTap.Tap(menu.saveButton!, () => rig.Run(0.02f));
        // One second in, the save is still waiting: the input is locked and the loader stands
        // where the save button was.
        rig.Run(1f);
        Assert.True(InputReceiver.locked);
        Assert.True(menu.loader!.gameObject.activeSelf);
        Assert.False(menu.saveButton!.gameObject.activeSelf);

        // Together with the second already spent, this passes the watchdog. The coarser 0.25 s
        // step keeps the number of frames down.
        rig.Run(LoadSaveController.SaveWatchdogSeconds, 0.25f);
        Assert.False(rig.Loader.isSaving);
        Assert.False(InputReceiver.locked);
        Assert.Equal(LoadSaveController.SaveFailedText, rig.LastToast);
        Assert.True(menu.saveButton.gameObject.activeSelf);
        Assert.False(menu.loader.gameObject.activeSelf);

        // The next save waits behind the picture upload still out; the picture's late answer then
        // reaches the expired save alone, and the new save goes on with its own steps.
        rig.Loader.AutoSave(1);
        rig.Run(0.2f);
        // The answer to the first save's picture, sent by hand long after that save was given up.
        HostMessages.Send(MobileInterface.BridgeObjectName, "UploadImageReceiveSuccess", "http://files/late.png");
        rig.Run(0.3f);
        var save = rig.SaveRequests().Single();
        // An auto save uploads no picture, so its address is empty; "late.png" here would mean the
        // old answer had leaked into the new save.
        Assert.Equal("", save.mapDetail.pngUrl);
        Assert.Single(rig.Args("uploadJson"));
        Assert.False(rig.Loader.isSaving);
    }

    [Theory]
    [InlineData("uploadJson")]
    [InlineData("httpRequest")]
    public void Silence_at_any_later_step_also_ends_in_the_failure_clean_up(string silent)
    {
        // Steps before the silent one are answered as usual, so the save hangs exactly there.
        rig.Host.Answer = (m, a) => m == silent ? null : Normal(m, a);
        rig.Loader.SaveOnly(1);
        rig.Run(1f);
        Assert.True(InputReceiver.locked);
        rig.Run(LoadSaveController.SaveWatchdogSeconds, 0.25f);
        Assert.False(rig.Loader.isSaving);
        Assert.False(InputReceiver.locked);
        // The watchdog and the bridge's own time-out for relayed requests end at the same moment: either says so.
        Assert.Contains(rig.LastToast, new[] { LoadSaveController.SaveFailedText, MobileInterface.RequestFailed });
    }

    [Fact]
    public void A_cover_goes_one_at_a_time_with_saves_and_a_failed_picture_upload_ends_it()
    {
        rig.Host.Answer = (m, a) => m == "uploadImage" ? ("UploadImageReceiveFail", "") : Normal(m, a);
        rig.Loader.GetScreenShot();
        rig.Loader.SaveOnly(1); // waits: a cover is on its way
        rig.Run(0.3f);
        Assert.Equal(LoadSaveController.CoverFailedText, rig.LastToast);
        // One call in all: the save pressed during the cover adds none, even after the cover has
        // failed.
        Assert.Equal(["uploadImage"], rig.Calls);
        Assert.False(rig.Loader.isSaving);

        rig.Host.Answer = Normal;
        rig.Loader.SaveOnly(1);
        rig.Loader.GetScreenShot(); // waits: a save is on its way
        rig.Run(0.3f);
        // The first uploadImage is the failed cover from above; the other three calls are the
        // save. The second cover request adds nothing, or there would be a third picture.
        Assert.Equal(["uploadImage", "uploadImage", "uploadJson", "httpRequest"], rig.Calls);
        Assert.Equal(LoadSaveController.SaveSucceededText, rig.LastToast);
    }

    [Fact]
    public void Auto_save_runs_every_five_minutes_for_the_owner()
    {
        // Two intervals plus one second: the extra second gives the save started by the second
        // tick time to get its request out.
        rig.Run(LoadSaveController.AutoSaveSeconds * 2 + 1, 0.25f);
        Assert.Equal(2, rig.SaveRequests().Count);
    }
}
