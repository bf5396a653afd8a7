using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Picks the mode a map opens in: a new map by its type (edit, material edit, or a template first),
/// a downloaded map by ownership and publication; then marks the map ready and tells the host when the
/// scene is shown.
/// </summary>
internal sealed class FirstMode
{
    private readonly LoadSaveController owner;

    public FirstMode(LoadSaveController owner) { this.owner = owner; }

    private static bool IsOwner(GameInfo info) => string.Equals(info.myUid, info.ownerUid, StringComparison.Ordinal);

    /// <summary>
    /// Whether a downloaded map of type 1 opens in guest play (published, or someone else's) rather
    /// than in the editor; it is built while the mode is still the one before.
    /// </summary>
    public static bool OpensAsGuest(GameInfo info) => info.isPublish == 1 || !IsOwner(info);

    /// <summary>A map without an id: opened by its type.</summary>
    public void OpenNewMap(GameController gc, GameInfo info)
    {
        switch (info.mapType)
        {
            case 2:
                gc.ToEditMode(GameController.GameMode.ResEdit);
                owner.gameExitedOnline = false;
                ShowVersion();
                if (!owner.isSaving) owner.FirstSave(2);
                break;
            case 1:
                gc.ToEditMode(GameController.GameMode.Edit);
                owner.gameExitedOnline = false;
                ShowVersion();
                if (!string.IsNullOrEmpty(info.jsonUrl))
                {
                    owner.downloads.DownloadTemplate(info.jsonUrl);
                    return;
                }
                var stage = GameUtils.GetStage();
                if (stage == null)
                {
                    owner.FailLoad("the scene has no stage", LoadSaveController.GameRecordFailedText);
                    return;
                }
                SceneParser.ParseAndBuildEmptyScene();
                if (!owner.isSaving) owner.FirstSave(1);
                break;
            default:
                // Nothing can open; say so instead of leaving the host waiting for a scene.
                owner.FailLoad("map type " + info.mapType + " opens nothing", LoadSaveController.GameRecordFailedText);
                return;
        }
        MapReady();
        owner.StartCoroutine(WaitForFrameAndShow());
        owner.StartAutoSave(info.mapType);
    }

    /// <summary>A new map's template was built.</summary>
    public void TemplateBuilt()
    {
        if (!owner.isSaving) owner.FirstSave(1);
        MapReady();
        owner.StartCoroutine(WaitForFrameAndShow());
        owner.StartAutoSave(1);
    }

    /// <summary>A downloaded map was built: its first mode by ownership and publication.</summary>
    public void OpenDownloadedMap()
    {
        var gc = GameController.inst!;
        var info = gc.gameInfo;
        bool isOwner = IsOwner(info);
        switch (info.mapType)
        {
            case 1:
                Logger.LogError("Orbix==json==parser.ParseAndBuild123123(json)");
                if (!OpensAsGuest(info))
                {
                    gc.ToEditMode(GameController.GameMode.Edit);
                    owner.StartAutoSave(1);
                }
                else
                {
                    gc.ToGuestPlayMode();
                    if (info.isPublish == 1 && gc.onLineDataInfo != null && gc.onLineDataInfo.roomMode != 3 && ClientMgr.Instance != null)
                    {
                        MapReady();
                        ClientMgr.Instance.GetSessionInfo();
                        return;
                    }
                }
                Logger.LogError("Orbix==json==parser.ParseAndBuild666666(json)");
                break;
            case 2:
                if (isOwner)
                {
                    gc.ToEditMode(GameController.GameMode.ResEdit);
                    // Only the owner's material is saved back; a viewer never re-uploads someone else's.
                    owner.StartAutoSave(2);
                }
                else EngineLog.Error("玩家ID不一致");
                break;
            default:
                owner.FailLoad("map type " + info.mapType + " opens nothing", LoadSaveController.GameRecordFailedText);
                return;
        }
        MapReady();
        ShowVersion();
        owner.StartCoroutine(WaitForFrameAndShow());
    }

    private void MapReady()
    {
        owner.isMapReady = true;
        var gc = GameController.inst;
        Logger.Log($"LoadSaveController map ready: mode {gc?.CurrentMode?.GetType().Name ?? "none"}, guest {gc?.isGuest}");
    }

    private IEnumerator WaitForFrameAndShow()
    {
        yield return new WaitForSeconds(0.1f);
        if (owner.isQuitting || owner.loadFailed) yield break;
        MobileInterface.Instance?.GetGameInfo();
    }

    private static void ShowVersion()
    {
        var gc = GameController.inst;
        if (gc != null) UIController.inst?.SetVersion(gc.version);
    }
}
