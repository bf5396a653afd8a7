using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// One entry of the background music picker: a built-in track or no music. Tapping it makes it the
/// map's choice and previews the track once; one item of the picker is selected at a time.
/// </summary>
public class BGMusicItem : Component
{
    public const string AnimState = "bgmusic";

    public Image? iconImg;
    public Button? SelectBtn;
    public GameObject? SelectGo;
    public Text? MusicName;
    /// <summary>The playing animation, shown instead of the still icon while this item plays.</summary>
    public GameObject? bgAnimator;
    public MapSelectBGMusicInfo bgSelectMusicInfo = new();
    public MapBGMusicInfo? mapBGMusicInfo;

    /// <summary>The selected item of the picker, or null.</summary>
    public static BGMusicItem? inst
    {
        get => WorldSlot<BGMusicItem, BGMusicItem>.Current.Value;
        set => WorldSlot<BGMusicItem, BGMusicItem>.Current.Value = value;
    }

    private bool bound;

    protected override void OnStart() => Bind();

    /// <summary>Binds the buttons once (the creation handler).</summary>
    public void Bind()
    {
        if (bound) return;
        bound = true;
        OnBind();
    }

    protected virtual void OnBind() => SelectBtn?.onClick.AddListener(OnSelectClick);

    public bool IsSelected => ReferenceEquals(inst, this);

    public virtual void OnSelectClick()
    {
        if (IsSelected) return;
        TakeSelection();
        PlayIconAnim();
        var music = BGMusicController.Inst;
        music.selectInfo = new MapSelectBGMusicInfo { musicType = bgSelectMusicInfo.musicType, musicId = bgSelectMusicInfo.musicId };
        music.StopBGMusic();
        // A built-in track is previewed once; its end stops the animation of whichever item is selected then.
        music.PlayBGMusic(false, () => inst?.StopIconAnim());
    }

    /// <summary>The previous selection lets go; this item becomes the selected one.</summary>
    protected void TakeSelection()
    {
        var previous = inst;
        if (previous != null && !previous.IsDestroyed)
        {
            previous.StopIconAnim();
            previous.ShowSelect(false);
        }
        SetSelect();
    }

    public void SetData(string name, MapSelectBGMusicInfo info)
    {
        if (MusicName != null) MusicName.text = name;
        bgSelectMusicInfo = info;
        ShowSelect(false);
    }

    public void SetSelect()
    {
        inst = this;
        ShowSelect(true);
    }

    /// <summary>Marks this item when its type and id are the choice.</summary>
    public void InitSelect(MapSelectBGMusicInfo choice)
    {
        if (choice.musicType == bgSelectMusicInfo.musicType && choice.musicId == bgSelectMusicInfo.musicId) SetSelect();
    }

    public void ShowSelect(bool on) => SelectGo?.SetActive(on);

    public bool IsAnimating => bgAnimator != null && bgAnimator.activeSelf;

    public void PlayIconAnim()
    {
        bgAnimator?.SetActive(true);
        iconImg?.gameObject.SetActive(false);
    }

    public void StopIconAnim()
    {
        bgAnimator?.SetActive(false);
        iconImg?.gameObject.SetActive(true);
    }
}
