namespace Zub.Game;

/// <summary>The editor's screenshot panel, as the menu opens and closes it around a cover picture.</summary>
public interface IShotPanel
{
    /// <summary>Shows the panel with its title and the buttons of a cover (false) or a store picture (true).</summary>
    void Open(bool isUpLoadRes);
    void Close();
}
