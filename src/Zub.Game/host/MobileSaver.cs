using System.Text;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Names and writes every file handed to the host for upload, inside the host's data directory.
/// The ids in the names come from the host, so they are checked before they become paths.
/// </summary>
public static class MobileSaver
{
    /// <summary>The host's data directory (from its configuration); files are named inside it.</summary>
    public static string dataDir
    {
        get => WorldSlot<DataDirSlot, string>.Current.Value ?? "";
        set => WorldSlot<DataDirSlot, string>.Current.Value = value;
    }

    private sealed class DataDirSlot;

    // Another source of ids may be registered; the game record's are the default, not a missing part.
    private static ISavedFileIds Ids => Seams.Peek<ISavedFileIds>() ?? GameRecordFileIds.Instance;

    private const string MaterialFolder = "material";
    private static readonly object Gate = new();
    private static readonly HashSet<string> Issued = new(StringComparer.Ordinal);

    // ---- names ----

    public static string GetJsonName() => FreshName(DataRoot(), "", MapPrefix(), ".json");

    public static string GetImgName() => FreshName(DataRoot(), "", MapPrefix(), ".png");

    public static string GetEditMatJsonName() => FreshName(DataRoot(), "", MapPrefix(), "m.json");

    public static string GetRoleProfileName()
    {
        // Formed twice, once for the log line and once for the result, as the avatar scene expects.
        EngineLog.Info(FormName(RolePrefix(), Ids.TimeStamp(), ".png"));
        return FreshName(DataRoot(), "", RolePrefix(), ".png");
    }

    // ---- writers ----

    /// <summary>Writes the map document; returns the file name only.</summary>
    public static string SaveJson(string json) => WriteText(DataRoot(), "", MapPrefix(), ".json", json).name;

    /// <summary>Writes a talking prop's sound record; returns the file name only.</summary>
    public static string SaveAudioJson(string json) => WriteText(DataRoot(), "audio_", MapPrefix(), ".json", json).name;

    /// <summary>Writes a picture; returns the full path.</summary>
    public static string SaveImg(byte[] img) => WriteBytes(DataRoot(), MapPrefix(), ".png", img).path;

    /// <summary>Writes a material's edit text; returns the file name only.</summary>
    public static string SaveEditMatJson(string json) => WriteText(DataRoot(), "", MapPrefix(), "m.json", json).name;

    /// <summary>Writes a material document into the material folder; returns the full path.</summary>
    public static string SaveMatJson(string json) => WriteText(MaterialDir(), "", MapPrefix(), ".json", json).path;

    /// <summary>Writes a material picture into the material folder; returns the full path.</summary>
    public static string SaveMatImg(byte[] img) => WriteBytes(MaterialDir(), MapPrefix(), ".png", img).path;

    /// <summary>Writes the avatar scene's profile picture; returns the full path.</summary>
    public static string SaveProfileImg(byte[] img) => WriteBytes(DataRoot(), RolePrefix(), ".png", img).path;

    /// <summary>
    /// The full path of a file the host or the game names inside the data directory; throws when the
    /// name is not a plain file name or the path would leave the directory.
    /// </summary>
    public static string ResolveInDataDir(string fileName)
    {
        CheckId(fileName, "file name");
        if (fileName.Length == 0) throw new IOException("empty file name");
        return Inside(DataRoot(), fileName);
    }

    // ---- internals ----

    private static string MapPrefix()
    {
        string uid = Ids.UserId() ?? "";
        CheckId(uid, "user id");
        return uid + "_" + Ids.GameId().ToString(System.Globalization.CultureInfo.InvariantCulture) + "_";
    }

    private static string RolePrefix()
    {
        string uid = Ids.RoleUserId() ?? "";
        CheckId(uid, "avatar user id");
        return uid + "_";
    }

    private static string FormName(string prefix, long stamp, string ending) =>
        prefix + stamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + ending;

    private static string DataRoot()
    {
        if (string.IsNullOrEmpty(dataDir)) throw new IOException("no data directory given");
        return Path.GetFullPath(dataDir);
    }

    private static string MaterialDir() => Path.Combine(DataRoot(), MaterialFolder);

    /// <summary>
    /// A name no earlier save of this run used and no file in the directory has: a second save in the
    /// same second moves its time stamp on instead of replacing the first one's file.
    /// </summary>
    private static string FreshName(string folder, string namePrefix, string prefix, string ending)
    {
        lock (Gate)
        {
            long stamp = Ids.TimeStamp();
            while (true)
            {
                string name = namePrefix + FormName(prefix, stamp, ending);
                string path = Inside(folder, name);
                if (!Issued.Contains(path) && !File.Exists(path))
                {
                    Issued.Add(path);
                    return name;
                }
                stamp++;
            }
        }
    }

    private static (string name, string path) WriteText(string folder, string namePrefix, string prefix, string ending, string text) =>
        WriteBytes(folder, namePrefix, prefix, ending, Encoding.UTF8.GetBytes(text ?? ""));

    private static (string name, string path) WriteBytes(string folder, string prefix, string ending, byte[] bytes) =>
        WriteBytes(folder, "", prefix, ending, bytes);

    private static (string name, string path) WriteBytes(string folder, string namePrefix, string prefix, string ending, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        string name = FreshName(folder, namePrefix, prefix, ending);
        string path = Inside(folder, name);
        // A reader never sees half a file: write aside, then move into place.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes ?? []);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return (name, path);
    }

    private static string Inside(string folder, string name)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new IOException($"path leaves the data directory: {name}");
        return full;
    }

    private static readonly char[] Refused = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    /// <summary>Host ids become parts of file names; one that could name another place is refused.</summary>
    internal static void CheckId(string id, string what)
    {
        if (id.Contains("..", StringComparison.Ordinal) || id.IndexOfAny(Refused) >= 0 || id.Any(char.IsControl)
            || id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new IOException($"{what} is not usable in a file name: \"{id}\"");
    }

    /// <summary>Forgets the names handed out (tests).</summary>
    internal static void ResetIssued()
    {
        lock (Gate) Issued.Clear();
    }
}
