using Zub.Engine;

namespace Zub.Desktop;

/// <summary>
/// The bundled sample maps as published maps of the host's store, under the ids "sample-" + file
/// name: what a portal of a sample map leads to. Their documents are served by the host's server.
/// </summary>
public static class HostSampleMaps
{
    public const string Owner = "zub-samples";
    public const string IdPrefix = "sample-";

    public static int Register(HostStore store, HostFileServer server, string mapsDir)
    {
        if (!Directory.Exists(mapsDir)) return 0;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(mapsDir, "*.json").Order(StringComparer.Ordinal))
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            if (stem.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')) continue;
            try
            {
                var row = store.EnsureMap(IdPrefix + stem, Owner, stem, 1, 1);
                string url = server.PublishAs(file, IdPrefix + stem + ".json");
                store.SaveMap(row.GameId, row.MapId, Owner, stem, url, "", 1);
                count++;
            }
            catch (IOException e)
            {
                EngineLog.Warning($"desktop host: sample map {stem} not stored: {e.Message}");
            }
        }
        return count;
    }
}
