/*
 * Runs the desktop game twice in this process over one store folder. The first run moves a prop,
 * picks another ambient sound and music track and taps the menu's save button; the second opens
 * the map again and compares. The work is done in EndOfFrame callbacks that step through local
 * flags, since a tap and a save take several frames. The game keeps its state in statics that
 * outlive a run, so HarnessRunTests.Fresh has to clear them between the two.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop.Tests.Load;

/// <summary>A map edited and saved from the editor's menu in one run of the executable opens changed in the next.</summary>
public sealed class EditSaveRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zub-edit-save-" + Guid.NewGuid().ToString("N"));

    public EditSaveRunTests() => HarnessRunTests.Fresh();

    public void Dispose()
    {
        HarnessRunTests.Fresh();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private int Run(int frames, Action<GameLoop> onLoop)
    {
        // The store folder has a fixed name under root, so both runs share it: the second names
        // the same sample map and is still expected to show what the first one saved.
        string[] args = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--map", HarnessRunTests.Sample("playable_small.json"), "--mode", "edit", "--store-dir", Path.Combine(root, "store")];
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        return DesktopRunner.Run(options, null, (loop, _) => onLoop(loop));
    }

    [Fact]
    public void A_map_saved_from_the_menu_reopens_changed_in_the_next_run()
    {
        bool pressed = false, started = false, saved = false;
        System.Numerics.Vector3 moved = new(3.25f, 0.5f, -2.75f);
        string? movedId = null;
        Assert.Equal(0, Run(600, loop => loop.EndOfFrame += () =>
        {
            var loader = LoadSaveController.Instance;
            if (loader is not { isMapReady: true } || saved) return;
            if (!pressed)
            {
                // The change: a prop moves, the map gets another ambient bed and built-in track.
                var node = GameUtils.GetStage()!.GetPrefabNode().GetComponentsInChildren<PropNode>(false).First(n => n.onlyid.Length > 0);
                movedId = node.onlyid;
                node.transform.position = moved;
                GameController.inst!.ambientId = 2005;
                BGMusicController.Inst.selectInfo = new MapSelectBGMusicInfo { musicType = 2, musicId = 1005 };
                pressed = true;
                Zub.Testing.WidgetTap.TapNextFrames(((MenuPanel)UIController.inst!.menuPanel!).saveButton!);
                return;
            }
            // The tap lands in the next frames; the save runs from then.
            if (!started)
            {
                // Waits to see isSaving true before waiting for it to turn false. Without this
                // step the false from before the tap lands would count as a finished save.
                started = loader.isSaving;
                return;
            }
            if (!loader.isSaving)
            {
                saved = true;
                App.Quit();
            }
        }));
        // A run whose frames run out also returns 0, so the exit code alone does not show that the
        // save ended.
        Assert.True(saved, "the save did not end");
        Assert.Equal(LoadSaveController.SaveSucceededText, Toaster.toaster?.textField?.text);

        HarnessRunTests.Fresh();
        bool checkedRun = false;
        Assert.Equal(0, Run(600, loop => loop.EndOfFrame += () =>
        {
            if (checkedRun || LoadSaveController.Instance is not { isMapReady: true }) return;
            checkedRun = true;
            // Single fails both when the moved prop's id is gone and when the reload made it
            // twice.
            var node = GameUtils.GetStage()!.GetPrefabNode().GetComponentsInChildren<PropNode>(true).Single(n => n.onlyid == movedId);
            Assert.Equal(DataUtils.Vector3ToString(moved), DataUtils.Vector3ToString(node.transform.position));
            Assert.Equal(2005, GameController.inst!.ambientId);
            Assert.Equal((2, 1005), (BGMusicController.Inst.selectInfo!.musicType, BGMusicController.Inst.selectInfo.musicId));
            App.Quit();
        }));
        Assert.True(checkedRun, "the second run did not open the map");
    }
}
