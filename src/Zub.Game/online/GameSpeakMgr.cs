using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The voice chat of an online room: the voice room follows the map the player is on, the microphone
/// is switched through the host's permission. Without a voice service (<see cref="OfflineVoiceClient"/>)
/// the player is never in a voice room, so room changes do nothing.
/// </summary>
public sealed class GameSpeakMgr : Component, IMicPermissionListener
{
    public static GameSpeakMgr? Ins
    {
        get => WorldSlot<GameSpeakMgr, GameSpeakMgr>.Current.Value;
        private set => WorldSlot<GameSpeakMgr, GameSpeakMgr>.Current.Value = value;
    }

    public MicPermission micPermission = MicPermission.DisAgree;
    /// <summary>The host's grant type of the last microphone answer; 2 means ask again before opening.</summary>
    public int needToCheckPermission;
    /// <summary>Voice room ids are this followed by the map id.</summary>
    public string voiceBaseRoomId = "";
    public bool isMicOpen;

    public IVoiceClient Voice { get; private set; } = null!;

    protected override void OnCreate()
    {
        Ins = this;
        // The voice service registers its transport; without one the player is never in a voice room.
        Voice = Seams.Get<IVoiceClient>() ?? new OfflineVoiceClient();
        Seams.Register<IMicPermissionListener>(this);
    }

    protected override void OnDestroy()
    {
        Seams.Unregister<IMicPermissionListener>(this);
        Voice.Leave();
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    public void OnMicPermission(int grantType)
    {
        micPermission = (MicPermission)grantType;
        needToCheckPermission = grantType;
    }

    public void OnSettingsPageOpened() => micPermission = MicPermission.Agree;

    /// <summary>Moves the voice chat to the room of the map the player goes to (or back to the first map).</summary>
    public void PortalRoomChange(bool isBack)
    {
        if (!Voice.InRoom) return;
        var gc = GameController.inst;
        string mapId = isBack ? gc?.gameInfo.DIYMapId ?? "" : Seams.Get<IPortalTarget>()?.PortalMapId ?? ClientMgr.CurrentMapId();
        Voice.Leave();
        Voice.Enter(voiceBaseRoomId + mapId);
    }

    /// <summary>Switches the microphone; opening it first makes sure the host has granted it.</summary>
    public void SetMic()
    {
        bool opening = !isMicOpen;
        if (opening && needToCheckPermission == 2)
        {
            MobileInterface.Instance?.RequestNativePermission("0");
            return;
        }
        if (opening && micPermission == MicPermission.Never)
        {
            if (UIPanelManager.Instance != null) PermissionPanel.Show(PanelModel.Play);
            micPermission = MicPermission.Agree;
            return;
        }
        isMicOpen = opening;
        Voice.SetMicOpen(isMicOpen);
    }
}
