namespace Zub.Game;

/// <summary>
/// The map's music as the play HUD starts and stops it: a linked track the host may play opens the
/// music player dialog; anything else starts the built-in track (or nothing) with the ambient sound.
/// </summary>
public sealed class MapMusic : IMapMusic
{
    public static readonly MapMusic Instance = new();

    private MapMusic() { }

    public void PlayBGMusic()
    {
        var music = BGMusicController.Inst;
        music.StopBGMusic();
        var gc = GameController.inst;
        bool forbidden = gc?.orbixMusicInfo?.isForbidPlayMusic == 1;
        if (music.selectInfo is not { musicType: 0 } || music.musicInfo.Count == 0 || forbidden)
        {
            BGMusicPlayerPanel.Hide();
            music.PlayBGMusic(true, null);
            AudioController.Inst?.PlayAmbientMusic(gc?.ambientId ?? 0);
            return;
        }
        BGMusicPlayerPanel.Show(PanelModel.Play);
        BGMusicPlayerPanel.Instance?.ShowMusicContent();
    }

    public void StopMusicAndAmbient()
    {
        BGMusicController.Inst.StopBGMusic();
        AudioController.Inst?.StopAmbientMusic();
    }
}
