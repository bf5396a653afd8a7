using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Turns a material's node text into a pre-rendered bundle: the text is built with the map reader
/// (headless is enough), and the built children, all but the 3D texts (which the reader always takes
/// from the records), become the bundle's "prefab" template in the node's own space.
/// </summary>
public static class BundleBaker
{
    /// <summary>Builds the node text in the current scene (a stage and the item library are made when missing) and bakes it.</summary>
    public static ResBundle Bake(string nodeText)
    {
        var stage = GameUtils.GetStage();
        if (stage == null)
        {
            stage = StageData.Create();
            stage.stageId = 1;
            GameUtils.stage = stage;
        }
        if (LibraryController.inst == null)
        {
            LibraryContent.CreateLibrary();
            LibraryController.LoadItemTable();
        }
        var built = new SavingParser().BuildPrefabFromData(nodeText)
            ?? throw new InvalidDataException("the material's node text does not build");
        var root = new GameObject(ResBundle.PrefabName);
        try
        {
            foreach (var child in built.transform.Children.ToArray())
            {
                if (child.gameObject.GetComponent<PropNode>() is { mod: (int)GameItemType.DText }) continue;
                child.SetParent(root.transform, false);
            }
            var bundle = new ResBundle();
            bundle.AddTemplate(root);
            return bundle;
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            EngineObject.DestroyImmediate(built);
        }
    }

    /// <summary>Bakes a node text file into a bundle file (written aside, then moved into place); returns the bundle.</summary>
    public static ResBundle BakeFile(string input, string output)
    {
        var bundle = Bake(File.ReadAllText(input));
        var bytes = bundle.ToBytes();
        string full = Path.GetFullPath(output);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full + ".tmp", bytes);
        File.Move(full + ".tmp", full, overwrite: true);
        return bundle;
    }
}
