using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The built-in dialog templates by class name: the common dialogs register theirs here. The
/// scene's panel library (<see cref="LibraryController.panelLibrary"/>) is asked first, so a
/// scene can replace any of them.
/// </summary>
public static class DialogTemplates
{
    private static readonly Dictionary<string, PrefabTemplate> Templates = new();

    // The common dialogs; each panel class builds its own template.
    static DialogTemplates()
    {
        Register<AlarmTips>(AlarmTips.Template);
        Register<LoadingFullPanel>(LoadingFullPanel.Template);
        Register<ForceExitPanel>(ForceExitPanel.Template);
        Register<NetTipsPanel>(NetTipsPanel.Template);
        Register<FlyPermisionPanel>(FlyPermisionPanel.Template);
        Register<PermissionPanel>(PermissionPanel.Template);
        Register<HideButtonPanel>(HideButtonPanel.Template);
        Register<SetButtomPanel>(SetButtomPanel.Template);
        Register<BGMusicPanel>(BGMusicPanel.Template);
        Register<AmbientMusicPanel>(AmbientMusicPanel.Template);
        Register<BGMusicPlayerPanel>(BGMusicPlayerPanel.Template);
        Register(BGMusicPanel.ItemTemplateName, () => MusicRows.MusicItem(outer: false));
        Register<MicButtonPanel>(MicButtonPanel.Template);
        Register<SpeechToTextPanel>(SpeechToTextPanel.Template);
        Register<RoomMenuPanel>(RoomMenuPanel.Template);
        Register<RoomChatPanel>(RoomChatPanel.Template);
    }

    public static void Register(string name, Func<GameObject> build)
    {
        lock (Templates) Templates[name] = new PrefabTemplate(name, build);
    }

    /// <summary>Registers a template under the class name of the dialog it builds.</summary>
    public static void Register<T>(Func<GameObject> build) where T : BasePanel => Register(typeof(T).Name, build);

    /// <summary>The template of a name: the scene's panel library first, then the built-in ones; null when neither has it.</summary>
    public static PrefabTemplate? Find(string name)
    {
        var fromScene = LibraryController.inst?.panelLibrary.GetValueByName(name);
        if (fromScene != null) return fromScene;
        lock (Templates) return Templates.TryGetValue(name, out var t) ? t : null;
    }
}
