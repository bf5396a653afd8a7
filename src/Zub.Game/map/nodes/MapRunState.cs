namespace Zub.Game;

/// <summary>
/// The map scene's objects that the map code reaches by name (the stage, the libraries, the
/// downloader, the loader, the id registries), kept per world so a new world starts without them.
/// </summary>
public sealed class MapRunState
{
    public StageData? stage;
    /// <summary>The stage last checked to belong to the world's scene.</summary>
    internal StageData? stageSeen;
    public LibraryController? library;
    public RemoteGetter? remoteGetter;
    public LoadSaveController? loadSave;
    public PropIdManager? propIds;
    internal PropNodeManager? propNodes;

    /// <summary>The current world's state.</summary>
    public static MapRunState Current => Zub.Engine.World.Current.Services.Get<MapRunState>();
}
