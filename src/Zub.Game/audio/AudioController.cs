using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map scene's sound hub, on an object that follows the local player: short effects from the
/// clip libraries through a small pool of clip players, the ambient loop and the built-in music as
/// middleware events on their own child objects, the flying sound, and the player's movement-sound
/// state. Registers itself as the player's sound seam while it lives.
/// </summary>
public sealed class AudioController : Component, IPlayerSound, ISoundStopSeam
{
    /// <summary>Clip players made when the object has too few: three for effects, one only stopping touches, flying, interface.</summary>
    public const int DefaultSources = 6;

    public float deltaTime { get; set; } = 0.26f;
    public int groundLength = 3;
    public int maxAudioLength = 8;
    public AudioSource[] aSource = Array.Empty<AudioSource>();
    public AudioSource? flySource;
    public AudioSource? uiSource;
    public Action? bgComplete;
    public MoveAudioState audioState { get; set; }
    public GameObject? player;
    public GameObject? ambientNode;
    public GameObject? flyAudioNode;
    public string playingMusicName = "";
    private readonly PropAndEmoteSounds propSounds = new();

    /// <summary>The live instance, or null.</summary>
    public static AudioController? Inst
    {
        get => WorldSlot<AudioController, AudioController>.Current.Value;
        private set => WorldSlot<AudioController, AudioController>.Current.Value = value;
    }

    private static AudioMiddleware Middleware => AudioSystem.Current.Middleware;

    /// <summary>Makes the hub on a new object and loads the game's sounds into the middleware.</summary>
    public static AudioController Create()
    {
        var go = new GameObject("AudioController");
        return go.AddComponent<AudioController>();
    }

    protected override void OnCreate()
    {
        Inst = this;
        var sounds = GameSounds.Current;
        Middleware.LoadBank(sounds.Bank());
        for (int i = GetComponents<AudioSource>().Length; i < DefaultSources; i++) gameObject.AddComponent<AudioSource>();
        aSource = GetComponents<AudioSource>();
        flySource = aSource[^2];
        uiSource = aSource[^1];
        ambientNode = new GameObject("AmbientNode", transform);
        flyAudioNode = new GameObject("FlyAudioNode", transform);
        Seams.Register<IPlayerSound>(this);
        Seams.Register<IMapMusic>(MapMusic.Instance);
        Seams.Register<ISoundStopSeam>(this);
        Seams.Register<IPropSounds>(propSounds);
        Seams.Register<IEmoteSound>(propSounds);
    }

    protected override void OnStart()
    {
        player = GameController.inst?.PlayMode?.player?.gameObject;
        Middleware.StopAll();
    }

    protected override void OnUpdate()
    {
        if (player == null || !player.activeInHierarchy) return;
        var p = player.transform.position;
        if (p != transform.position) transform.position = p;
    }

    protected override void OnDestroy()
    {
        Logger.Log("Zub:Audioontroller OnDestroy");
        Middleware.StopAll();
        Seams.Unregister<IPlayerSound>(this);
        Seams.Unregister<IMapMusic>(MapMusic.Instance);
        Seams.Unregister<ISoundStopSeam>(this);
        Seams.Unregister<IPropSounds>(propSounds);
        Seams.Unregister<IEmoteSound>(propSounds);
        if (!ReferenceEquals(Inst, this)) return;
        Inst = null;
        // The music choice lives as long as the map scene.
        BGMusicController.Release();
    }

    /// <summary>Holds or resumes all sound with the application.</summary>
    public static void OnApplicationPause(bool paused) => AudioSystem.Current.SetPaused(paused);

    private bool MoveSoundsOn => player?.GetComponent<PlayerControl>()?.isOpenMoveSound
        ?? GameController.inst?.PlayMode?.player?.gameObject.GetComponent<PlayerControl>()?.isOpenMoveSound ?? true;

    // ---- effects ----

    public void PlayAudio(string path) => PlayAudio(path, GetFreeAudio());

    /// <summary>The first effect player that is free; when all play, the first.</summary>
    public AudioSource GetFreeAudio()
    {
        for (int i = 0; i <= aSource.Length - 4; i++) if (!aSource[i].isPlaying) return aSource[i];
        return aSource[0];
    }

    public void PlayAudio(string path, AudioSource source)
    {
        if (!MoveSoundsOn) return;
        source.clip = LibraryController.inst?.stepAudioLibrary.GetValueByName(path);
        source.Play();
    }

    public void PlayUIAudio(string path)
    {
        if (uiSource == null) return;
        uiSource.clip = LibraryController.inst?.stepAudioLibrary.GetValueByName(path);
        Logger.LogError("clip:  " + uiSource.clip);
        uiSource.Play();
    }

    /// <summary>Stops the effect players (not the interface player) and the flying sound.</summary>
    public void StopAudio()
    {
        for (int i = 0; i <= aSource.Length - 3; i++) if (aSource[i].isPlaying) aSource[i].Stop();
        StopFlyAudio();
    }

    public void PlayFlyAudio()
    {
        if (MoveSoundsOn && flyAudioNode != null) Middleware.PostEvent(SoundNames.Fly, flyAudioNode);
    }

    public void StopFlyAudio()
    {
        if (flyAudioNode != null) Middleware.StopAll(flyAudioNode);
    }

    // ---- the player's seam ----

    public void SetSwitch(string group, string value, GameObject on) => Middleware.SetSwitch(group, value, on);

    public void PostEvent(string name, GameObject on) => Middleware.PostEvent(name, on);

    // ---- ambient and music ----

    public void PlayAmbientMusic(int ambientId)
    {
        Logger.Log("PlayAmbientMusic:" + ambientId);
        StopAmbientMusic();
        if (ambientId == 0 || ambientNode == null) return;
        var ev = GameConfig.ambientEventDict.TryGetValue(ambientId, out var e) ? e : SoundNames.DefaultAmbient;
        Middleware.PostEvent(ev, ambientNode);
    }

    public void StopAmbientMusic()
    {
        Logger.Log("Zub:AudioController StopAmbientMusic");
        if (ambientNode != null) Middleware.StopAll(ambientNode);
    }

    /// <summary>Plays built-in track <paramref name="musicId"/> once or looping; <paramref name="complete"/> hears of its end.</summary>
    public void PlayerBGAudio(bool isLoop, int musicId, Action? complete)
    {
        Middleware.StopAll(gameObject);
        var state = GameConfig.bgmEventDict.TryGetValue(musicId, out var s) ? s : "";
        var ev = isLoop ? SoundNames.MusicLoop : SoundNames.Music;
        var group = isLoop ? SoundNames.MusicLoopSwitch : SoundNames.MusicSwitch;
        Logger.Log("当前AudioController bgmEvent:" + ev + " bgmSwitch:" + group);
        Middleware.SetSwitch(group, state, gameObject);
        Middleware.PostEvent(ev, gameObject, OnMusicEndCallBack, state);
        playingMusicName = state;
        bgComplete = complete;
    }

    /// <summary>The middleware's end of a music event: only the track now playing completes.</summary>
    public void OnMusicEndCallBack(object? cookie, AudioCallbackType type, uint playingId)
    {
        Logger.Log("AudioController OnMusicEndCallBack:" + cookie + " playingMusicName:" + playingMusicName);
        if (cookie as string == playingMusicName) bgComplete?.Invoke();
    }

    public void StopBGAudio()
    {
        Logger.Log("Zub:AudioController StopBGAudio");
        Middleware.StopAll(gameObject);
    }

    /// <summary>The quit: the music (built in and linked), the ambient loop, then every other sound.</summary>
    public void StopAllSound()
    {
        BGMusicController.Inst.StopBGMusic();
        StopAmbientMusic();
        Middleware.StopAll();
        StopAudio();
    }

    public void SetVoice(float level)
    {
        foreach (var s in aSource) s.volume = level;
    }

    /// <summary>The voice chat sets the music level too; the music keeps its own.</summary>
    public void SetBGVoice(float level) { }
}
