using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Plays the sounds props and avatars make through the clip players: a pressed switch's click, the
/// music board's notes (one player per block, so a block's note can be asked about), and an avatar's
/// emote sound (one at a time per avatar). Registered by the <see cref="AudioController"/> while it lives.
/// </summary>
public sealed class PropAndEmoteSounds : IPropSounds, IEmoteSound
{
    private readonly Dictionary<string, AudioClip?> emoteClips = new();

    public void PlayClick(GameObject on)
    {
        var clip = LibraryController.inst?.stepAudioLibrary.GetValueByName("click");
        if (clip != null) PlayOn(on, clip);
    }

    public void PlayPickUp(GameObject on)
    {
        var clip = LibraryController.inst?.stepAudioLibrary.GetValueByName(SoundNames.PickUp);
        if (clip != null) PlayOn(on, clip);
    }

    public void PlayNote(GameObject block, int audioId)
    {
        var clip = LibraryController.inst?.mbAudioLibrary.GetValueByName(MusicBoardBehaviour.ClipKey(audioId));
        if (clip != null) PlayOn(block, clip);
    }

    public bool IsNotePlaying(GameObject block) => block.GetComponent<AudioSource>()?.isPlaying == true;

    public void Play(GameObject avatar, string clipPath)
    {
        if (!emoteClips.TryGetValue(clipPath, out var clip))
        {
            var asset = ResManager.Instance.LoadRes<TextAsset>(clipPath);
            clip = asset == null ? null : AudioClip.FromWav(asset.name, asset.bytes);
            emoteClips[clipPath] = clip;
        }
        if (clip != null) PlayOn(avatar, clip);
    }

    public void Stop(GameObject avatar) => avatar.GetComponent<AudioSource>()?.Stop();

    private static void PlayOn(GameObject on, AudioClip clip)
    {
        var source = on.GetComponent<AudioSource>() ?? on.AddComponent<AudioSource>();
        source.Stop();
        source.clip = clip;
        source.Play();
    }
}
