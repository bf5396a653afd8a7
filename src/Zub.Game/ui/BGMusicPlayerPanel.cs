/*
 * Plays the map's linked track in play mode and shows its name. OnCreate registers ContinuePlay on
 * the host bridge and OnStart binds the button. ShowMusicContent starts the track and fills in the
 * name, while a press on the button goes to GotoMusicWeb.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The play mode's linked-music dialog: plays the track through the host and opens its page.</summary>
public sealed class BGMusicPlayerPanel : BasePanel<BGMusicPlayerPanel>
{
    public Button? showMusicButton;
    public Text? musicName;
    public TextEllipsis? nameEllipsis;

    protected override void OnCreate()
    {
        // The base call sets Instance, which the static Show and Hide work on.
        base.OnCreate();
        MobileInterface.Instance?.AddClientRespose(MobileInterface.bgMusicKey, ContinuePlay);
    }

    protected override void OnStart() => showMusicButton?.onClick.AddListener(ShowMusic);

    public void ShowMusicContent()
    {
        var music = BGMusicController.Inst;
        var record = music.GetMusicInfo();
        // With no linked track nothing is played and the label keeps its text.
        if (record == null) return;
        music.PlayBGMusic(true, null);
        // The ellipsis component is preferred for the name; the plain text is written only when
        // there is none.
        if (nameEllipsis != null) nameEllipsis.SetText(record.musicName);
        else if (musicName != null) musicName.text = record.musicName;
    }

    /// <summary>The app came back to the foreground: the host's player starts again.</summary>
    public void ContinuePlay(string data)
    {
        // The callback stays registered while the dialog is hidden, so this check keeps a closed
        // dialog from starting the music.
        if (gameObject.activeInHierarchy) BGMusicController.Inst.PlayBGMusic(true, null);
    }

    public void ShowMusic() => BGMusicController.Inst.GotoMusicWeb();

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new BGMusicPlayerPanel();
        Text label = null!;
        var root = new UINode("BGMusicPlayerPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(40, -40), sizeDelta = new(440, 88) },
            Components = { UISkin.Panel(UISkin.PanelColor), dialog },
            Children =
            {
                new UINode("ShowMusicButton")
                {
                    // Full-stretch anchors with a zero sizeDelta give the clear button the panel's
                    // own size, 440 by 88.
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { new Image { color = Color.clear }, (dialog.showMusicButton = new Button()) },
                },
                new UINode("MusicName")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(24, 0), offsetMax = new(-24, 0) },
                    Components = { (label = UISkin.Label("", 30, TextAnchor.MiddleLeft)), new TextEllipsis { textLimit = 14 } },
                },
            },
        }.Build();
        dialog.musicName = label;
        // The ellipsis sits on the same node as the label, so it can be fetched through the label
        // once Build has attached both.
        dialog.nameEllipsis = label.GetComponent<TextEllipsis>();
        return root;
    }
}
