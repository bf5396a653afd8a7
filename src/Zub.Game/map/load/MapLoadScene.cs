using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map scene's objects that run its life with the host: the stage the maps are built into, the
/// downloader, the multiplayer client and voice chat, and the map loader, which asks for the game
/// record in its first frame.
/// </summary>
public static class MapLoadScene
{
    public static LoadSaveController Attach()
    {
        // Singletons of an earlier world may linger in their statics: only this scene's objects count.
        var stage = GameObject.FindObjectOfType<StageData>(true);
        GameUtils.stage = stage;
        if (stage == null)
        {
            stage = StageData.Create();
            stage.stageId = 1;
            GameUtils.stage = stage;
        }
        if (GameObject.FindObjectOfType<RemoteGetter>(true) == null) new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        if (GameObject.FindObjectOfType<ClientMgr>(true) == null) new GameObject("ClientMgr").AddComponent<ClientMgr>();
        if (GameObject.FindObjectOfType<GameSpeakMgr>(true) == null) new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        ShotLayers.Define();
        return new GameObject("LoadSaveController").AddComponent<LoadSaveController>();
    }
}
