/*
 * Drives the music controller and the two sound pickers in the open sample map, and reads the
 * results from the selection, the recording backend and the calls the scripted host received.
 * Built-in tracks and ambient beds show up in backend.Playing, while linked tracks leave as host
 * calls such as playMusic. Tests set the game and controller state first, then open a panel or
 * call the controller, and run the rig for a moment where a panel or a host answer needs time.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Testing;

namespace Zub.Game.Tests.Audio;

/// <summary>The map's music choice as the readers set it, the host's linked tracks, and the pickers.</summary>
public sealed class MusicChoiceTests : MapSoundScene
{
    private static BGMusicController Music => BGMusicController.Inst;

    /// <summary>
    /// The tap is given a callback that runs the rig for 0.02 seconds, so the scene can advance
    /// while the tap is carried out.
    /// </summary>
    private void Tap(Component widget) => WidgetTap.Tap(widget, () => rig.Run(0.02f));

    [Theory]
    [InlineData(0, 2, 1007)]
    [InlineData(1, 2, 1008)]
    [InlineData(2, 2, 1009)]
    [InlineData(3, 2, 1010)]
    [InlineData(4, 2, 1007)]
    [InlineData(9, 1, 0)]
    public void A_never_published_map_without_music_plays_its_templates_track(int template, int type, int id)
    {
        // The blank map id selects the never-published case. Template 4 shares track 1007 with
        // template 0, and template 9, which has no track, falls back to type 1 with id 0.
        rig.Game.gameInfo.DIYMapId = "";
        Music.InitBgMusic(template, null, null);
        Assert.Equal((type, id), (Music.selectInfo!.musicType, Music.selectInfo.musicId));
        Music.InitEmptyBGMusic(template);
        Assert.Equal((type, id), (Music.selectInfo!.musicType, Music.selectInfo.musicId));
    }

    [Fact]
    public void Readers_choices_for_published_legacy_and_linked_maps()
    {
        // The map id is left as the rig set it here, and template 0 now gives type 1 instead of
        // the (2, 1007) that a blank id gives.
        Music.InitBgMusic(0, null, null);
        Assert.Equal(1, Music.selectInfo!.musicType);
        Music.SetBgMusic(null, null);
        Assert.Equal((1, 0), (Music.selectInfo!.musicType, Music.selectInfo.musicId));
        // A record with an address switches the choice to type 0, the linked track, and copies the
        // address to curMusicUrl.
        Music.SetBgMusic([new MapBGMusicInfo { musicUrl = "https://music/a.mp3" }], null);
        Assert.Equal((0, "https://music/a.mp3"), (Music.selectInfo!.musicType, Music.curMusicUrl));
    }

    [Theory]
    [InlineData("https://music/a.mp3", 0, true)]
    [InlineData("https://music/a.mp3", 1, false)]
    [InlineData("file:///etc/passwd", 0, false)]
    [InlineData("javascript:alert(1)", 0, false)]
    public void A_linked_track_goes_to_the_host_only_as_a_web_address_and_when_music_is_allowed(string url, int forbid, bool played)
    {
        rig.Game.orbixMusicInfo = new OrbixMusicInfo { isForbidPlayMusic = forbid };
        Music.selectInfo = new MapSelectBGMusicInfo { musicType = 0 };
        Music.curMusicUrl = url;
        Music.PlayBGMusic(true, null);
        Music.GotoMusicWeb();
        // The two calls have different conditions: playMusic needs a web address and permission,
        // gotoMusicWebView only the address. With forbid 1 the https row therefore expects no
        // playMusic but one gotoMusicWebView.
        Assert.Equal(played ? [url] : [], rig.Args("playMusic"));
        Assert.Equal(url.StartsWith("https") ? [url] : [], rig.Args("gotoMusicWebView"));
    }

    [Fact]
    public void Play_starts_built_in_music_with_the_ambient_bed_or_opens_the_player_for_a_linked_track()
    {
        Music.selectInfo = new MapSelectBGMusicInfo { musicType = 2, musicId = 1010 };
        rig.Game.ambientId = 2003;
        Seams.Get<IMapMusic>()!.PlayBGMusic();
        Assert.Equal(["bgm_bg_template_town", "amb_Play_White_noise_city"], backend.Playing);

        Music.selectInfo = new MapSelectBGMusicInfo { musicType = 0 };
        // The track arrives as JSON, the same form in which the host answers a pick. The name is
        // long enough that the player has to cut it and end it with dots.
        Music.AddSingleBgMusic(JsonConvert.SerializeObject(new MapBGMusicInfo { musicName = "一首很长很长很长很长很长很长很长的歌", musicUrl = "https://m/1.mp3" }));
        Seams.Get<IMapMusic>()!.PlayBGMusic();
        rig.Run(0.1f);
        var player = BGMusicPlayerPanel.Instance!;
        Assert.True(player.gameObject.activeInHierarchy);
        Assert.EndsWith("...", player.musicName!.text);
        Assert.Equal(["https://m/1.mp3"], rig.Args("playMusic"));
    }

    private BGMusicPanel OpenPicker()
    {
        BGMusicPanel.Show(PanelModel.Edit);
        rig.Run(0.1f);
        return BGMusicPanel.Instance!;
    }

    [Fact]
    public void The_picker_lists_the_tracks_marks_the_choice_and_previews_a_track_once()
    {
        Music.selectInfo = new MapSelectBGMusicInfo { musicType = 2, musicId = 1008 };
        var picker = OpenPicker();
        // The extra item is the linked-track entry at index 0, which pushes the "no music" entry
        // to index 1.
        Assert.Equal(GameConfig.bgmPanelList.Count + 1, picker.allItems.Count);
        Assert.Equal("无背景音乐", picker.allItems[1].MusicName!.text);
        var night = picker.allItems.Single(i => i.bgSelectMusicInfo.musicId == 1008);
        // BGMusicItem.inst refers to the item now marked as chosen, so opening the picker must
        // have set it from selectInfo.
        Assert.Same(night, BGMusicItem.inst);

        var holiday = picker.allItems.Single(i => i.bgSelectMusicInfo.musicId == 1009);
        Tap(holiday.SelectBtn!);
        Assert.Equal((2, 1009), (Music.selectInfo!.musicType, Music.selectInfo.musicId));
        Assert.True(holiday.IsAnimating);
        Assert.False(night.SelectGo!.activeSelf);
        Assert.Equal(["bgm_bg_template_holiday"], backend.Playing);

        // Runs 0.3 seconds past the clip's length in steps of 0.25. A preview that looped would
        // still be playing and animating afterwards.
        rig.Run(GameSounds.Current.Clip("bgm_bg_template_holiday")!.length + 0.3f, 0.25f);
        Assert.False(holiday.IsAnimating);
        Assert.Empty(backend.Playing);
        Tap(holiday.SelectBtn!); // already chosen: nothing
        Assert.Empty(backend.Playing);

        BGMusicPanel.Hide();
        // Closing the picker tells the host to stop as well, even though the backend has already
        // fallen silent.
        Assert.Contains("stopMusic", rig.Calls);
    }

    [Fact]
    public void The_linked_entry_asks_the_host_once_shows_its_track_and_removing_it_keeps_the_choice()
    {
        var picker = OpenPicker();
        var outer = (BGMusicOuterItem)picker.allItems[0];
        // The scripted host replies with a callback name and its payload, or with null for no
        // reply. The answer is set before the tap that triggers the request.
        rig.Host.Answer = (m, a) => m == "gotoUploadMusicView"
            ? ("CompleteGetMusicInfo", JsonConvert.SerializeObject(new MapBGMusicInfo { musicName = "晚风", musicUrl = "https://m/2.mp3" }))
            : null;
        Tap(outer.SelectBtn!);
        rig.Run(0.1f);
        Assert.Equal(0, Music.selectInfo!.musicType);
        Assert.Equal("晚风", outer.MusicName!.text);
        Assert.True(outer.CloseBtn!.gameObject.activeSelf);
        Tap(outer.SelectBtn!); // a track exists: no second trip to the host
        Assert.Single(rig.Args("gotoUploadMusicView"));

        // Removing the track clears its record and the marked item, but the type stays 0: the map
        // is still set to linked music, now with no track.
        Tap(outer.CloseBtn!);
        Assert.Equal(BGMusicOuterItem.AddText, outer.MusicName.text);
        Assert.Null(Music.GetMusicInfo());
        Assert.Equal(0, Music.selectInfo!.musicType);
        Assert.Null(BGMusicItem.inst);
    }

    [Fact]
    public void A_host_that_forbids_music_gets_a_toast_and_a_cancelled_pick_keeps_the_add_state()
    {
        var outer = (BGMusicOuterItem)OpenPicker().allItems[0];
        rig.Game.orbixMusicInfo = new OrbixMusicInfo { isForbidPlayMusic = 1 };
        Tap(outer.SelectBtn!);
        Assert.Equal(BGMusicOuterItem.NotSupportedText, rig.LastToast);
        Assert.Empty(rig.Args("gotoUploadMusicView"));

        rig.Game.orbixMusicInfo = new OrbixMusicInfo();
        // An empty payload stands for a cancelled pick; it must leave no music record behind and
        // keep the "add" text.
        rig.Host.Answer = (m, a) => m == "gotoUploadMusicView" ? ("CompleteGetMusicInfo", "") : null;
        outer.OpenAddMusicView();
        rig.Run(0.1f);
        Assert.Equal(BGMusicOuterItem.AddText, outer.MusicName!.text);
        Assert.Null(Music.GetMusicInfo());
    }

    [Fact]
    public void The_ambient_picker_marks_the_maps_bed_previews_a_tap_and_stops_when_closed()
    {
        // The bed is set before the panel opens, because opening is what marks the map's current
        // choice and starts its animation.
        rig.Game.ambientId = 2002;
        AmbientMusicPanel.Show(PanelModel.Edit);
        rig.Run(0.1f);
        var panel = AmbientMusicPanel.Instance!;
        Assert.Equal(GameConfig.ambientPanelDict.Count, panel.itemDict.Count);
        Assert.Equal(2002, panel.curSelectIndex);
        Assert.True(panel.IsAnimating(2002));

        Tap(panel.itemDict[2004]);
        Assert.Equal(2004, rig.Game.ambientId);
        Assert.False(panel.IsAnimating(2002));
        Assert.Equal(["amb_Play_White_noise_beach"], backend.Playing);

        // Entry 0 means no bed, so choosing it stops the beach preview and animates nothing.
        Tap(panel.itemDict[0]);
        Assert.False(panel.IsAnimating(0));
        Assert.Empty(backend.Playing);
        // Starts a new preview so that Hide has a sound and an animation to stop; after entry 0
        // the checks below would pass by themselves.
        Tap(panel.itemDict[2001]);
        AmbientMusicPanel.Hide();
        Assert.Empty(backend.Playing);
        Assert.False(panel.IsAnimating(2001));
    }
}
