namespace Zub.Game;

/// <summary>What each kind of node allows.</summary>
public static class PrefabRules
{
    /// <summary>Single props and editor groups may go into a store upload.</summary>
    public static bool CanUpload(PrefabType type) => type == PrefabType.Single || type == PrefabType.Basic;

    /// <summary>Point and spot lights may not go into a store upload.</summary>
    public static bool CanNotUploadLight(int mod) => mod == 1005 || mod == 1006;

    public static bool CanUnpack(PrefabType type) => type == PrefabType.Basic;

    /// <summary>Such a node is packed whole; an editor group is dissolved into its children instead.</summary>
    public static bool PackAsSingle(PrefabType type) => type != PrefabType.Basic;

    public static bool ShowAsPrimitive(PrefabType type) => type == PrefabType.Logic || type == PrefabType.Single;

    public static bool NeedUniformScale(PrefabType type) => type == PrefabType.UGC || type == PrefabType.PGC || type == PrefabType.Logic;
}
