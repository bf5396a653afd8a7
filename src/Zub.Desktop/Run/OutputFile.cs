namespace Zub.Desktop;

/// <summary>Files a run is asked to write (a map document, a picture): checked before the run starts, written whole or not at all.</summary>
public static class OutputFile
{
    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not; the folder is made, nothing is left behind.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string probe = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            return e.Message;
        }
    }

    /// <summary>Writes beside the target and moves it into place, so a reader never sees half a file.</summary>
    public static void WriteText(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteBytes(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    public static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
