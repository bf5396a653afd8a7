namespace Zub.Game;

/// <summary>The menu as the save pipeline and the cover picture see it.</summary>
public interface ISaveMenuSeam
{
    /// <summary>Shows or hides the loading indicator of a save (0 plain save, 1 save and quit).</summary>
    void ShowSaveLoading(int saveId, bool show);

    /// <summary>Ends the menu's screenshot state before a cover is taken.</summary>
    void EndMenuScreenShot();
}
