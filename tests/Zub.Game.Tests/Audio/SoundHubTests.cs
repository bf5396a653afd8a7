/*
 * Exercises the sound hub through its own methods and through the seams that props, emotes and the
 * player use. The recording backend gives two views: Playing holds what sounds now, Played keeps
 * the history with clip name and loop flag. Time moves only when a test runs the rig, so
 * end-of-track callbacks are checked by running past a clip's length. The base class opens the map
 * and installs the backend before each test.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Audio;

/// <summary>The map scene's sound hub, music choice and pickers on the recording backend, against a scripted host.</summary>
public sealed class SoundHubTests : MapSoundScene
{
    private static AudioController Hub => AudioController.Inst!;

    [Fact]
    public void Effects_share_a_pool_beside_the_interface_flying_and_ambient_sounds_and_stopping_keeps_the_interface()
    {
        var lib = LibraryController.inst!.stepAudioLibrary;
        Assert.True(Hub.aSource.Length >= 4);
        // The last three sources are kept out of the effect pool, so at least four are needed for
        // the pool to hold one.
        var pool = Hub.aSource[..^3];
        foreach (var _ in pool) Hub.PlayAudio("click");
        Hub.PlayUIAudio("screenShot");
        Hub.PlayFlyAudio();
        Hub.PlayAmbientMusic(2004);
        // A click on each pool source, plus one interface, one flying and one ambient sound.
        Assert.Equal(pool.Length + 3, backend.Playing.Count);
        Assert.Same(pool[0], Hub.GetFreeAudio()); // all busy: the first is taken again
        Assert.Same(lib.GetValueByName("screenShot"), Hub.uiSource!.clip);

        Hub.StopAudio();
        // StopAudio silences the pool and the flying sound but leaves the interface and ambient
        // sources running.
        Assert.Equal(["ui_screenShot", "amb_Play_White_noise_beach"], backend.Playing);
    }

    [Fact]
    public void Props_and_avatars_sound_through_the_hub_one_voice_per_object()
    {
        var props = Seams.Peek<IPropSounds>()!;
        var block = new GameObject("block");
        props.PlayNote(block, 5);
        Assert.True(props.IsNotePlaying(block));
        props.PlayNote(block, 6); // a new note on the same block replaces the old one
        Assert.Equal(["mb_6"], backend.Playing);
        props.PlayClick(new GameObject("switch"));
        Assert.Contains("ui_click", backend.Playing);

        var avatar = new GameObject("avatar");
        Seams.Peek<IEmoteSound>()!.Play(avatar, "Audio/expression/nothing-here"); // no such clip: silent
        Assert.Null(avatar.GetComponent<AudioSource>());
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(2002, "amb_Play_white_noise_night")]
    [InlineData(2999, "amb_Play_white_noise_day")]
    public void Ambient_ids_play_their_bed_zero_none_and_unknown_ones_the_day(int id, string? clip)
    {
        // A bed is started first so that id 0 has something to stop; from silence that row would
        // pass even if 0 were ignored.
        Hub.PlayAmbientMusic(2005);
        Hub.PlayAmbientMusic(id);
        Assert.Equal(clip == null ? [] : [clip], backend.Playing);
    }

    [Fact]
    public void Built_in_music_picks_its_track_by_switch_and_only_the_playing_tracks_end_completes()
    {
        int firstDone = 0, secondDone = 0;
        Hub.PlayerBGAudio(false, 1007, () => firstDone++);
        Hub.PlayerBGAudio(false, 1008, () => secondDone++); // replaces the first: its end callback is stale
        rig.Run(0.1f);
        Assert.Equal(0, firstDone + secondDone);
        Assert.Equal(["bgm_bgm_day", "bgm_bgm_night"], backend.Played.Select(p => p.Clip));
        // The first argument of PlayerBGAudio is the loop flag; a looping track would not reach
        // the end that the callbacks below wait for.
        Assert.All(backend.Played, p => Assert.False(p.Loop));

        float length = GameSounds.Current.Clip("bgm_bgm_night")!.length;
        rig.Run(length + 0.2f, 0.25f);
        // Running past the second track's end completes it once, and the replaced first track
        // never reports completion.
        Assert.Equal((0, 1), (firstDone, secondDone));

        Hub.PlayerBGAudio(true, 1009, null);
        Assert.True(backend.Played[^1].Loop);
        // The switch holds the track's state name without the "bgm_" prefix that its clip carries.
        Assert.Equal("bg_template_holiday", AudioSystem.Current.Middleware.GetSwitch(SoundNames.MusicLoopSwitch, Hub.gameObject));
        Hub.PlayerBGAudio(true, 4242, null); // an id with no track plays nothing
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void The_player_posts_footsteps_by_surface_through_its_seam()
    {
        var seam = Seams.Get<IPlayerSound>();
        Assert.Same(Hub, seam);
        var feet = new GameObject("feet");
        // The switch is set on the same object before the event is posted, since the event picks
        // its clip from that object's switch: "wood" gives step_wood. Jump needs no switch.
        seam!.SetSwitch(SoundNames.FootstepSwitch, "wood", feet);
        seam.PostEvent(SoundNames.Footstep, feet);
        seam.SetSwitch(SoundNames.LandingSwitch, "matel", feet);
        seam.PostEvent(SoundNames.Landing, feet);
        seam.PostEvent(SoundNames.Jump, feet);
        Assert.Equal(["step_wood", "land_matel", "jump"], backend.Played.Select(p => p.Clip));
    }

    [Fact]
    public void Quitting_stops_music_ambient_and_every_other_sound()
    {
        Hub.PlayerBGAudio(true, 1007, null);
        Hub.PlayAmbientMusic(2001);
        Hub.PlayFlyAudio();
        rig.Loader.Quit();
        Assert.Empty(backend.Playing);
        Assert.Contains("stopMusic", rig.Calls);
    }
}
