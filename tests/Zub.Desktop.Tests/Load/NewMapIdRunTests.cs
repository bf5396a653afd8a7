/*
 * Runs the game in this process with a map id that its empty folder cannot know, once for each
 * option that sets a folder. The checks on the edit mode, the edit panel and the empty stage run
 * in an EndOfFrame callback, while the map is open. That callback also keeps the path of the
 * module's files, which is compared after the run has ended.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

/// <summary>A map id the host never stored opens as a new map, and the module's files stay in the run's own folders.</summary>
public sealed class NewMapIdRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-new-id-" + Guid.NewGuid().ToString("N"));

    public NewMapIdRunTests() => HarnessRunTests.Fresh();

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("--store-dir", "store")]
    [InlineData("--data-dir", "data")]
    public void An_unstored_map_id_opens_the_editor_on_a_new_map_with_its_files_under_the_given_folder(string option, string folder)
    {
        string dir = Path.Combine(root, folder);
        string[] args = ["--headless", "--frames", "400", "--map-id", "never-stored", "--mode", "edit", option, dir];
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        bool opened = false;
        string? bundles = null;
        int code = DesktopRunner.Run(options, null, (loop, _) => loop.EndOfFrame += () =>
        {
            if (opened || LoadSaveController.Instance is not { isMapReady: true }) return;
            opened = true;
            Assert.Equal(GameController.GameMode.Edit, GameController.inst!.gameMode);
            Assert.True(UIController.inst!.editPanel!.gameObject.activeInHierarchy);
            Assert.Empty(GameUtils.GetStage()!.GetPrefabNode().Children);
            bundles = OfflineResManager.localSavePath;
            App.Quit();
        });
        Assert.Equal(0, code);
        Assert.True(opened, "the editor did not open the new map");
        // The separator at the end matters: without it a neighbouring folder such as "store2"
        // would pass as being inside "store".
        Assert.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, Path.GetFullPath(bundles!));
    }
}
