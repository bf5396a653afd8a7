namespace Zub.RoomService.Sessions;

/// <summary>
/// The key that signs game sessions. It comes from a setting (Base64, 16 bytes or more); without one, from a
/// key file that every window and service of this user on this machine shares (made on first use, readable by
/// the user alone). The key itself is never logged.
/// </summary>
public static class RoomServiceKey
{
    /// <summary>The shared key file: the user's local data directory, "zub/room-service.key".</summary>
    public static string DefaultFile => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zub", "room-service.key");

    /// <summary>The key of the setting when there is one, else that of <paramref name="file"/> (default <see cref="DefaultFile"/>).</summary>
    public static byte[] Resolve(string? base64Setting, string? file = null)
    {
        if (!string.IsNullOrWhiteSpace(base64Setting))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(base64Setting.Trim());
            }
            catch (FormatException)
            {
                throw new ArgumentException("the room service key setting is not Base64");
            }
            if (key.Length < 16) throw new ArgumentException("the room service key setting is shorter than 16 bytes");
            return key;
        }
        return FromFile(file ?? DefaultFile);
    }

    /// <summary>Reads the key file, making it first when there is none (two starting processes agree on one).</summary>
    public static byte[] FromFile(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                byte[] key = File.ReadAllBytes(path);
                if (key.Length >= 16) return key;
                if (attempt > 20) throw new IOException("the room service key file " + path + " holds fewer than 16 bytes");
                Thread.Sleep(50);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options)) stream.Write(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException)
            {
                // Another process made it first: use that one.
                File.Delete(temp);
            }
        }
    }
}
