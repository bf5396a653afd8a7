using Zub.Engine;

namespace Zub.Game;

/// <summary>Looks up the ready-made models by id.</summary>
public static class SceneTools
{
    /// <summary>The template of a ready-made model, or null (logged) when the id has none.</summary>
    public static PrefabTemplate? CreateObject(int id)
    {
        var lib = LibraryController.inst;
        if (lib == null || lib.sceneIdNameAsset == null)
        {
            EngineLog.Error("没有配置idname表");
            return null;
        }
        var name = lib.sceneIdNameAsset.NameOf(id);
        if (name == null)
        {
            EngineLog.Error("未找到id对应的name");
            return null;
        }
        return lib.modelLibrary.GetValueByName(name);
    }
}
