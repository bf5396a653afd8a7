using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The desktop stand-in for the app's map chooser behind "skipNative" with type "0": it lists the
/// published maps of the host's store (the bundled sample maps among them) and answers the chosen
/// one on the reply key "skipNative" as the portal's target. Closing it sends nothing.
/// </summary>
public sealed class MapChooser
{
    /// <summary>The chooser's type of "skipNative"; the app's other pages are not on the desktop.</summary>
    public const string ChooserType = "0";

    public sealed record Entry(string MapId, string Name, string PngUrl);

    private readonly HostStore store;
    private readonly Func<string, string> currentAddress;
    private readonly Action<string> pageMissing;
    private MapChooserView? view;

    public MapChooser(HostStore store, Func<string, string> currentAddress, Action<string> pageMissing)
    {
        this.store = store;
        this.currentAddress = currentAddress;
        this.pageMissing = pageMissing;
    }

    public bool IsOpen { get; private set; }
    public IReadOnlyList<Entry> Maps { get; private set; } = [];

    /// <summary>The host call "skipNative": type "0" opens the chooser with the store's maps as they are now.</summary>
    public void Open(string skipType)
    {
        if (skipType.Trim() != ChooserType)
        {
            pageMissing(skipType);
            return;
        }
        Maps = PublishedMaps();
        IsOpen = true;
        EngineLog.Info($"desktop host: the map chooser offers {Maps.Count} maps");
        if (view == null || view.IsDestroyed) view = MapChooserView.Create(this);
    }

    /// <summary>Answers with map <paramref name="index"/> of the list and closes; an index outside the list does nothing.</summary>
    public void Choose(int index)
    {
        if (!IsOpen || index < 0 || index >= Maps.Count) return;
        var map = Maps[index];
        IsOpen = false;
        var target = new PortalMapData { DIYMapId = map.MapId, mapName = map.Name, pngUrl = map.PngUrl };
        HostMessages.Send(MobileInterface.BridgeObjectName, "ReceiveMessageFromClient", FlatJson.ToJson(new ClientResponse
        {
            isSuccess = 1,
            funcName = MobileInterface.portalKey,
            data = JsonConvert.SerializeObject(target),
        }));
    }

    public void Cancel() => IsOpen = false;

    private List<Entry> PublishedMaps()
    {
        var list = new List<Entry>();
        lock (store.gate)
        {
            using var cmd = store.Command("SELECT map_id, name, png_url FROM maps WHERE is_publish = 1 AND map_id IS NOT NULL AND map_id <> '' ORDER BY name, map_id", []);
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new Entry(r.GetString(0), r.GetString(1), r.GetString(2)));
        }
        return list.Select(e => e with { PngUrl = e.PngUrl.Length > 0 ? currentAddress(e.PngUrl) : "" }).ToList();
    }
}
