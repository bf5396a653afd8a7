namespace Zub.Desktop;

/// <summary>
/// The desktop host's likes of maps and follows of users, in the host's database beside its maps.
/// Every value reaches the database as a parameter, never as part of the statement text.
/// </summary>
public sealed class HostSocialStore
{
    private readonly HostStore store;

    public HostSocialStore(HostStore store)
    {
        this.store = store;
        lock (store.gate)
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

    /// <summary>Records a like; a second like of the same map by the same user changes nothing.</summary>
    public void Like(string uid, string mapId, int callSource)
    {
        lock (store.gate)
            Exec("INSERT OR IGNORE INTO likes (uid, map_id, call_source, created) VALUES ($u, $m, $c, $t)",
                ("$u", uid), ("$m", mapId), ("$c", callSource), ("$t", Now()));
    }

    public void Follow(string uid, string toUid, string mapId)
    {
        lock (store.gate)
            Exec("INSERT OR IGNORE INTO follows (uid, to_uid, map_id, created) VALUES ($u, $o, $m, $t)",
                ("$u", uid), ("$o", toUid), ("$m", mapId), ("$t", Now()));
    }

    public bool Likes(string uid, string mapId)
    {
        lock (store.gate) return Count("SELECT COUNT(*) FROM likes WHERE uid = $u AND map_id = $m", ("$u", uid), ("$m", mapId)) > 0;
    }

    public bool Follows(string uid, string toUid)
    {
        lock (store.gate) return Count("SELECT COUNT(*) FROM follows WHERE uid = $u AND to_uid = $o", ("$u", uid), ("$o", toUid)) > 0;
    }

    public int LikeCount(string mapId)
    {
        lock (store.gate) return Count("SELECT COUNT(*) FROM likes WHERE map_id = $m", ("$m", mapId));
    }

    private int Count(string sql, params (string, object)[] args)
    {
        using var cmd = store.Command(sql, args);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = store.Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private static string Now() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
