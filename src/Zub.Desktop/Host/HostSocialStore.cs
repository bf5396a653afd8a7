using Microsoft.Data.Sqlite;

namespace Zub.Desktop;

/// <summary>
/// The desktop host's likes of maps and follows of users, in the host's database beside its maps.
/// Every value reaches the database as a parameter, never as part of the statement text.
/// </summary>
public sealed class HostSocialStore : IDisposable
{
    private readonly SqliteConnection db;
    private readonly object gate = new();

    public HostSocialStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec("PRAGMA busy_timeout = 3000");
            Exec("""
                CREATE TABLE IF NOT EXISTS likes (
                    uid TEXT NOT NULL,
                    map_id TEXT NOT NULL,
                    call_source INTEGER NOT NULL DEFAULT 0,
                    created TEXT NOT NULL,
                    PRIMARY KEY (uid, map_id));
                CREATE TABLE IF NOT EXISTS follows (
                    uid TEXT NOT NULL,
                    to_uid TEXT NOT NULL,
                    map_id TEXT NOT NULL DEFAULT '',
                    created TEXT NOT NULL,
                    PRIMARY KEY (uid, to_uid));
                """);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Records a like; a second like of the same map by the same user changes nothing.</summary>
    public void Like(string uid, string mapId, int callSource)
    {
        lock (gate)
            Exec("INSERT OR IGNORE INTO likes (uid, map_id, call_source, created) VALUES ($u, $m, $c, $t)",
                ("$u", uid), ("$m", mapId), ("$c", callSource), ("$t", Now()));
    }

    public void Follow(string uid, string toUid, string mapId)
    {
        lock (gate)
            Exec("INSERT OR IGNORE INTO follows (uid, to_uid, map_id, created) VALUES ($u, $o, $m, $t)",
                ("$u", uid), ("$o", toUid), ("$m", mapId), ("$t", Now()));
    }

    public bool Likes(string uid, string mapId)
    {
        lock (gate) return Count("SELECT COUNT(*) FROM likes WHERE uid = $u AND map_id = $m", ("$u", uid), ("$m", mapId)) > 0;
    }

    public bool Follows(string uid, string toUid)
    {
        lock (gate) return Count("SELECT COUNT(*) FROM follows WHERE uid = $u AND to_uid = $o", ("$u", uid), ("$o", toUid)) > 0;
    }

    public int LikeCount(string mapId)
    {
        lock (gate) return Count("SELECT COUNT(*) FROM likes WHERE map_id = $m", ("$m", mapId));
    }

    public void Dispose()
    {
        lock (gate) db.Dispose();
    }

    private int Count(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, (string, object)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? "");
        return cmd;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
