using System.Collections;
using System.Text;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The cache of pre-rendered resource bundles that stand in for placed materials' node trees.
/// Bundles come from a file cache under the persistent data folder or, when missing, are
/// downloaded once and written there. A bundle that does not read is dropped (and its cache
/// file deleted) so the map builds that material from its own records instead.
/// </summary>
public sealed class OfflineResManager : CInstance<OfflineResManager>
{
    /// <summary>Loaded bundles by material map id.</summary>
    public readonly Dictionary<string, ResBundle> allOfflines = new();

    /// <summary>Counts downloads started, for diagnostics and tests.</summary>
    public int downloadCount { get; private set; }

    public static string localSavePath => Path.Combine(App.persistentDataPath, "Offline") + Path.DirectorySeparatorChar;

    /// <summary>Loads every bundle a map lists, one after another, then calls back.</summary>
    public IEnumerator LoadAllFiles(IReadOnlyList<OfflineRenderData>? datas, Action? callback)
    {
        if (datas == null || datas.Count == 0)
        {
            callback?.Invoke();
            yield break;
        }
        // A new map's bundles replace the last map's: those are let go, not only forgotten.
        foreach (var loaded in allOfflines.Values) loaded.Unload();
        allOfflines.Clear();
        foreach (var d in datas)
        {
            if (d == null || string.IsNullOrEmpty(d.materialMapId)) continue;
            yield return LoadFile(d.materialMapId, d.renderUrl ?? "");
        }
        callback?.Invoke();
    }

    /// <summary>Loads one bundle into <see cref="allOfflines"/>.</summary>
    public IEnumerator LoadFile(string mapId, string url)
    {
        Logger.Log("LoadFile mapId:" + mapId + "url:" + url);
        try { Directory.CreateDirectory(localSavePath); }
        catch (Exception e) { Logger.LogError("cannot create the offline cache: " + e.Message); }
        if (allOfflines.ContainsKey(mapId))
        {
            Logger.LogError("has loaded mapId in allOfflines " + mapId);
            yield break;
        }
        string? file = CacheFile(mapId, url);
        if (file == null)
        {
            Logger.LogError("bad offline cache name for mapId " + mapId);
            yield break;
        }
        Logger.Log("save offline path:" + file);

        if (File.Exists(file))
        {
            Logger.LogError("has loaded mapId in file " + file);
            if (TryReadCached(file, out var fromFile))
            {
                allOfflines[mapId] = fromFile!;
                yield break;
            }
            // A damaged cache file would fail every later load too: drop it and fetch again.
            TryDelete(file);
        }

        downloadCount++;
        Task<byte[]> task;
        try { task = BundleDownload.GetBytes(url); }
        catch (Exception e) { task = Task.FromException<byte[]>(e); }
        yield return task;
        if (!task.IsCompletedSuccessfully)
        {
            Logger.LogError("download failed mapId " + mapId);
            Logger.LogError(task.Exception?.GetBaseException().Message ?? "cancelled");
            yield break;
        }
        var bytes = task.Result;
        if (!ResBundle.TryParse(bytes, out var bundle, out var error))
        {
            Logger.LogError("download failed mapId " + mapId);
            Logger.LogError("not a valid bundle: " + error);
            yield break;
        }
        WriteAtomically(file, bytes);
        allOfflines[mapId] = bundle!;
        Logger.Log("download success allOfflines.Count:" + allOfflines.Count);
    }

    private static bool TryReadCached(string file, out ResBundle? bundle)
    {
        bundle = null;
        try
        {
            if (new FileInfo(file).Length > ResBundle.MaxBytes)
            {
                Logger.LogError("offline file is over the size cap, deleting it: " + file);
                return false;
            }
            if (ResBundle.TryParse(File.ReadAllBytes(file), out bundle, out var why)) return true;
            Logger.LogError("offline file is not a valid bundle (" + why + "), deleting it: " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("cannot read offline file " + file + ": " + e.Message);
        }
        return false;
    }

    public bool IsContain(string mapId) => !string.IsNullOrEmpty(mapId) && allOfflines.ContainsKey(mapId);

    /// <summary>The bundle's "prefab" template as a fresh copy, or null when none is loaded.</summary>
    public GameObject? LoadModelByAB(string mapId, Transform? parent = null)
    {
        if (!allOfflines.TryGetValue(mapId, out var b)) return null;
        foreach (int root in b.TemplateRoots())
            if (b.objects[root].name == ResBundle.PrefabName) return b.Instantiate(root, parent);
        return null;
    }

    /// <summary>A fresh copy of every template in the bundle, or null when none is loaded.</summary>
    public GameObject[]? LoadAllModelByAB(string mapId, Transform? parent = null)
    {
        if (!allOfflines.TryGetValue(mapId, out var b)) return null;
        return b.TemplateRoots().Select(r => b.Instantiate(r, parent)).ToArray();
    }

    public override void Release()
    {
        base.Release();
        allOfflines.Clear();
    }

    /// <summary>
    /// The cache file for a bundle: the id with ":" as "_", then "-" and the URL's last "-" piece
    /// with "/" as "_", or ".ab" when the URL has no "-". Anything outside [A-Za-z0-9._-] becomes
    /// "_" so a host value can never name a path outside the cache; null when no safe name results.
    /// </summary>
    public static string? CacheFile(string mapId, string url)
    {
        string name = mapId.Replace(":", "_");
        var pieces = url.Split('-');
        string fileName = pieces.Length > 1 ? name + "-" + pieces[^1].Replace("/", "_") : name + ".ab";
        var sb = new StringBuilder(fileName.Length);
        foreach (char c in fileName)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_');
        fileName = sb.ToString();
        if (fileName.Length == 0 || fileName is "." or "..") return null;
        string dir = Path.GetFullPath(localSavePath);
        string full = Path.GetFullPath(Path.Combine(dir, fileName));
        if (!full.StartsWith(dir, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != dir) return null;
        return full;
    }

    private static void WriteAtomically(string file, byte[] bytes)
    {
        string temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e)
        {
            Logger.LogError("cannot write offline file " + file + ": " + e.Message);
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) { Logger.LogError("cannot delete " + file + ": " + e.Message); }
    }
}
